using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>
/// The baked walkable area: a grid of square cells over the union of the scene's surfaces.
/// A cell is walkable when its centre lies on a surface and no static obstacle, inflated by the
/// agent radius, covers it. Paths are A* over the 8 neighbours (no cutting of blocked corners),
/// then pulled straight along lines of sight. All search buffers are reused between queries.
/// </summary>
internal sealed class NavGrid
{
    public float MinX, MinZ, Cell;
    public int W, H;
    public byte[] Walk = Array.Empty<byte>();
    public float[] Floor = Array.Empty<float>();
    public float AgentRadius, AgentHeight;

    // search buffers
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int _stamp;
    private int[] _heapCell = new int[256];
    private float[] _heapF = new float[256];
    private float[] _heapH = new float[256];
    private int _heapCount;
    private int[] _cellPath = new int[256];
    private Vector2[] _points = new Vector2[256];

    private const float Sqrt2 = 1.41421356f;

    public int Count => W * H;

    public void Resize(float minX, float minZ, float cell, int w, int h)
    {
        MinX = minX; MinZ = minZ; Cell = cell; W = w; H = h;
        int n = w * h;
        if (Walk.Length != n)
        {
            Walk = new byte[n]; Floor = new float[n];
            _g = new float[n]; _parent = new int[n]; _seen = new int[n]; _closed = new int[n];
            _stamp = 0;
        }
        else
        {
            Array.Clear(Walk); Array.Clear(Floor);
        }
    }

    public int CellX(float x) => (int)MathF.Floor((x - MinX) / Cell);
    public int CellZ(float z) => (int)MathF.Floor((z - MinZ) / Cell);
    public bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < W && z < H;
    public bool Walkable(int x, int z) => x >= 0 && z >= 0 && x < W && z < H && Walk[z * W + x] != 0;
    public Vector2 CenterOf(int cell) => new(MinX + (cell % W + 0.5f) * Cell, MinZ + (cell / W + 0.5f) * Cell);

    public bool IsWalkable(Vector2 p) => Walkable(CellX(p.X), CellZ(p.Y));

    public float FloorAt(Vector2 p)
    {
        int x = Math.Clamp(CellX(p.X), 0, W - 1), z = Math.Clamp(CellZ(p.Y), 0, H - 1);
        return Floor[z * W + x];
    }

    /// <summary>The walkable cell nearest to a point (by distance from the point to the cell), or -1 if none.</summary>
    public int NearestWalkable(Vector2 p)
    {
        if (W == 0 || H == 0) return -1;
        int cx = Math.Clamp(CellX(p.X), 0, W - 1), cz = Math.Clamp(CellZ(p.Y), 0, H - 1);
        int best = -1; float bestD = float.MaxValue;
        int maxR = Math.Max(W, H);
        for (int r = 0; r <= maxR; r++)
        {
            // Cells in ring r are at least (r - 1) cells away from the point's clamped cell.
            if (best >= 0 && (r - 1) * Cell > MathF.Sqrt(bestD)) break;
            for (int dz = -r; dz <= r; dz++)
            {
                int z = cz + dz;
                if (z < 0 || z >= H) continue;
                bool edgeRow = dz == -r || dz == r;
                for (int dx = -r; dx <= r; dx += edgeRow ? 1 : 2 * r)
                {
                    int x = cx + dx;
                    if (x >= 0 && x < W && Walk[z * W + x] != 0)
                    {
                        float d = Vector2.DistanceSquared(p, ClampInto(z * W + x, p));
                        if (d < bestD) { bestD = d; best = z * W + x; }
                    }
                    if (r == 0) break;
                }
            }
        }
        return best;
    }

    /// <summary>The point of a cell's square (slightly inset) nearest to <paramref name="p"/>.</summary>
    public Vector2 ClampInto(int cell, Vector2 p)
    {
        var c = CenterOf(cell);
        float h = Cell * 0.49f;
        return new Vector2(Math.Clamp(p.X, c.X - h, c.X + h), Math.Clamp(p.Y, c.Y - h, c.Y + h));
    }

    /// <summary>
    /// Finds a smoothed path from <paramref name="from"/> to <paramref name="to"/>. Writes the corner
    /// points after the start into <paramref name="corners"/> (grown when needed) and returns their
    /// count, or -1 when the start has no walkable cell. <paramref name="partial"/> is set when the
    /// target is not reachable and the path ends at the reachable point nearest to it.
    /// </summary>
    public int FindPath(Vector2 from, Vector2 to, ref Vector3[] corners, out bool partial)
    {
        partial = false;
        int startCell = CellIndexOrNearest(from, out bool startSnapped);
        if (startCell < 0) return -1;
        Vector2 startPoint = startSnapped ? ClampInto(startCell, from) : from;

        int goalCell = CellIndexOrNearest(to, out bool goalSnapped);
        Vector2 endPoint = goalSnapped ? ClampInto(goalCell, to) : to;

        int pathLen;
        if (startCell == goalCell) pathLen = WriteTrivial(startCell);
        else
        {
            int reached = Search(startCell, goalCell, to);
            if (reached != goalCell)
            {
                partial = true;
                goalCell = reached;
                endPoint = reached == startCell && !startSnapped && Vector2.DistanceSquared(from, to) <= Vector2.DistanceSquared(ClampInto(reached, to), to)
                    ? from
                    : ClampInto(reached, to);
            }
            pathLen = Reconstruct(startCell, goalCell);
        }
        // Points: the start, the centres of the inner cells, the end (which lies in the last cell).
        if (_points.Length < pathLen + 2) _points = new Vector2[Math.Max(pathLen + 2, _points.Length * 2)];
        int np = 0;
        _points[np++] = startPoint;
        for (int i = 1; i < pathLen - 1; i++) _points[np++] = CenterOf(_cellPath[i]);
        _points[np++] = endPoint;

        // String pulling: from each corner, go on to the farthest point still in sight.
        int count = 0;
        if (startSnapped) Add(ref corners, ref count, startPoint);
        int anchor = 0;
        for (int j = 1; j < np; j++)
        {
            if (j == np - 1) { Add(ref corners, ref count, _points[j]); break; }
            if (!LineOfSight(_points[anchor], _points[j + 1])) { Add(ref corners, ref count, _points[j]); anchor = j; }
        }
        return count;
    }

    private void Add(ref Vector3[] corners, ref int count, Vector2 p)
    {
        if (count > 0 && Vector2.DistanceSquared(new Vector2(corners[count - 1].X, corners[count - 1].Z), p) < 1e-10f) return;
        if (count == corners.Length) Array.Resize(ref corners, corners.Length * 2);
        corners[count++] = new Vector3(p.X, FloorAt(p), p.Y);
    }

    private int CellIndexOrNearest(Vector2 p, out bool snapped)
    {
        int x = CellX(p.X), z = CellZ(p.Y);
        if (Walkable(x, z)) { snapped = false; return z * W + x; }
        snapped = true;
        return NearestWalkable(p);
    }

    private int WriteTrivial(int cell) { _cellPath[0] = cell; return 1; }

    private int Reconstruct(int start, int goal)
    {
        int n = 0;
        for (int c = goal; ; c = _parent[c])
        {
            if (n == _cellPath.Length) Array.Resize(ref _cellPath, n * 2);
            _cellPath[n++] = c;
            if (c == start) break;
        }
        Array.Reverse(_cellPath, 0, n);
        return n;
    }

    /// <summary>A* from start to goal; returns the goal, or the reached cell nearest to <paramref name="target"/> when the goal is cut off.</summary>
    private int Search(int start, int goal, Vector2 target)
    {
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _stamp = 1; }
        int gx = goal % W, gz = goal / W;
        _heapCount = 0;
        _g[start] = 0; _parent[start] = start; _seen[start] = _stamp;
        Push(start, Heuristic(start % W, start / W, gx, gz), Heuristic(start % W, start / W, gx, gz));
        int best = start; float bestD = float.MaxValue; float bestG = 0;
        while (_heapCount > 0)
        {
            int c = Pop();
            if (_closed[c] == _stamp) continue;
            _closed[c] = _stamp;
            if (c == goal) return goal;
            float d = Vector2.DistanceSquared(ClampInto(c, target), target);
            if (d < bestD - 1e-9f || (MathF.Abs(d - bestD) <= 1e-9f && _g[c] < bestG)) { bestD = d; best = c; bestG = _g[c]; }
            int cx = c % W, cz = c / W;
            float gc = _g[c];
            // The grid has a blocked border, so the neighbours of a walkable cell are in range.
            var walk = Walk;
            bool e = walk[c + 1] != 0, wv = walk[c - 1] != 0, nn = walk[c + W] != 0, sv = walk[c - W] != 0;
            if (e) Relax(c + 1, gc + 1f, cx + 1, cz, gx, gz, c);
            if (wv) Relax(c - 1, gc + 1f, cx - 1, cz, gx, gz, c);
            if (nn) Relax(c + W, gc + 1f, cx, cz + 1, gx, gz, c);
            if (sv) Relax(c - W, gc + 1f, cx, cz - 1, gx, gz, c);
            if (e && nn && walk[c + W + 1] != 0) Relax(c + W + 1, gc + Sqrt2, cx + 1, cz + 1, gx, gz, c);
            if (wv && nn && walk[c + W - 1] != 0) Relax(c + W - 1, gc + Sqrt2, cx - 1, cz + 1, gx, gz, c);
            if (e && sv && walk[c - W + 1] != 0) Relax(c - W + 1, gc + Sqrt2, cx + 1, cz - 1, gx, gz, c);
            if (wv && sv && walk[c - W - 1] != 0) Relax(c - W - 1, gc + Sqrt2, cx - 1, cz - 1, gx, gz, c);
        }
        return best;
    }

    private void Relax(int n, float ng, int nx, int nz, int gx, int gz, int from)
    {
        if (_closed[n] == _stamp) return;
        if (_seen[n] == _stamp && ng >= _g[n]) return;
        _seen[n] = _stamp; _g[n] = ng; _parent[n] = from;
        float h = Heuristic(nx, nz, gx, gz);
        Push(n, ng + h, h);
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int mn = Math.Min(dx, dz), mx = Math.Max(dx, dz);
        return (mx - mn + mn * Sqrt2) * 1.001f;
    }

    private static bool Less(float fa, float ha, int ca, float fb, float hb, int cb) =>
        fa < fb || (fa == fb && (ha < hb || (ha == hb && ca < cb)));

    private void Push(int cell, float f, float h)
    {
        if (_heapCount == _heapCell.Length)
        {
            Array.Resize(ref _heapCell, _heapCount * 2);
            Array.Resize(ref _heapF, _heapCount * 2);
            Array.Resize(ref _heapH, _heapCount * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(f, h, cell, _heapF[p], _heapH[p], _heapCell[p])) break;
            _heapCell[i] = _heapCell[p]; _heapF[i] = _heapF[p]; _heapH[i] = _heapH[p];
            i = p;
        }
        _heapCell[i] = cell; _heapF[i] = f; _heapH[i] = h;
    }

    private int Pop()
    {
        int top = _heapCell[0];
        int last = --_heapCount;
        if (last == 0) return top;
        int cell = _heapCell[last]; float f = _heapF[last], h = _heapH[last];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= last) break;
            int r = l + 1;
            int m = r < last && Less(_heapF[r], _heapH[r], _heapCell[r], _heapF[l], _heapH[l], _heapCell[l]) ? r : l;
            if (!Less(_heapF[m], _heapH[m], _heapCell[m], f, h, cell)) break;
            _heapCell[i] = _heapCell[m]; _heapF[i] = _heapF[m]; _heapH[i] = _heapH[m];
            i = m;
        }
        _heapCell[i] = cell; _heapF[i] = f; _heapH[i] = h;
        return top;
    }

    /// <summary>
    /// True when the straight segment crosses only walkable cells. Where it passes exactly through
    /// a cell corner, both cells beside the corner must be walkable.
    /// </summary>
    public bool LineOfSight(Vector2 a, Vector2 b)
    {
        float x0 = (a.X - MinX) / Cell, z0 = (a.Y - MinZ) / Cell;
        float x1 = (b.X - MinX) / Cell, z1 = (b.Y - MinZ) / Cell;
        int ix = (int)MathF.Floor(x0), iz = (int)MathF.Floor(z0);
        int ex = (int)MathF.Floor(x1), ez = (int)MathF.Floor(z1);
        float dx = x1 - x0, dz = z1 - z0;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tdx = sx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tmx = sx > 0 ? (ix + 1 - x0) * tdx : sx < 0 ? (x0 - ix) * tdx : float.PositiveInfinity;
        float tmz = sz > 0 ? (iz + 1 - z0) * tdz : sz < 0 ? (z0 - iz) * tdz : float.PositiveInfinity;
        int guard = Math.Abs(ex - ix) + Math.Abs(ez - iz) + 4;
        while (true)
        {
            if (!Walkable(ix, iz)) return false;
            if (ix == ex && iz == ez) return true;
            if (guard-- <= 0) return true;
            if (MathF.Abs(tmx - tmz) < 1e-5f)
            {
                if (tmx > 1f) return true;
                if (!Walkable(ix + sx, iz) || !Walkable(ix, iz + sz)) return false;
                ix += sx; iz += sz; tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { if (tmx > 1f) return true; ix += sx; tmx += tdx; }
            else { if (tmz > 1f) return true; iz += sz; tmz += tdz; }
        }
    }
}
