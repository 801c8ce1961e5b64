using Larkmoor.Content;

namespace Larkmoor.Tests.Items;

/// <summary>
/// A cut piece that comes to rest where the player cannot reach it goes back to its board as if it
/// had been picked, so the board still refills; the pizzeria has no gap behind its cafe.
/// </summary>
public class PieceReachTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly ChoppingZoneBase _board;

    public PieceReachTests()
    {
        Catalog.RegisterAll();
        _host = new HeadlessHost(seed: 3, store: new MemoryPreferenceStore());
        _host.Load(LevelsManager.SCENE_LEVEL_03);
        _host.Step();
        _board = Level3Kitchen.Built.SalamiBoard;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Cuts the next piece off the board and drops it, at rest, at a point.</summary>
    private PickableResource CutAndDrop(Vector3 at)
    {
        var piece = _board._pieces[_board.ChoppedPiecesCount];
        _board.Chop(_board.Transform.Position, Quaternion.Identity, _board.Transform.Position + new Vector3(2, 0, 0));
        _host.Step();
        piece.Transform.Position = at;
        piece.Body.Velocity = Vector3.Zero;
        piece.Body.AngularVelocity = Vector3.Zero;
        return piece;
    }

    [Fact]
    public void A_piece_at_rest_out_of_reach_goes_back_to_its_board_and_one_in_reach_stays()
    {
        var onTheCafe = CutAndDrop(new Vector3(0.6f, 2.0f, 8.2f));   // on the roof of the cafe model
        var onTheFloor = CutAndDrop(new Vector3(-3f, 0.3f, -5f));     // on open floor
        _host.StepSeconds(PickableResource.RestBeforeCheck + 4f);

        Assert.False(onTheCafe.GameObject.ActiveSelf);
        Assert.True(onTheFloor.GameObject.ActiveSelf);
        Assert.Null(onTheFloor.Transform.Parent);
        Assert.Equal(1, _board.DeletedPiecesCount);
        Assert.Contains(_host.Logs.Lines, l => l.Contains("came to rest out of reach"));
    }

    [Fact]
    public void A_board_whose_last_piece_lies_out_of_reach_refills()
    {
        var pieces = _board._pieces.Count;
        // Every piece but the last is taken the usual way; the last one lands out of reach.
        for (int i = 0; i < pieces - 1; i++)
        {
            var p = CutAndDrop(new Vector3(-3f, 0.3f, -5f));
            p.Pick();
            p.Delete();
        }
        CutAndDrop(new Vector3(0.6f, 2.0f, 8.2f));
        Assert.False(_board.HasPieces());
        _host.StepSeconds(PickableResource.RestBeforeCheck + 2f + ChoppingZoneBase.RESTORE_DELAY + 2f);
        Assert.True(_board.HasPieces());
        Assert.Equal(0, _board.ChoppedPiecesCount);
    }

    [Fact]
    public void The_cafe_stands_against_the_back_wall_with_no_gap_behind_it()
    {
        var cafe = _host.Find("CafeModel");
        float back = cafe.GetComponentsInChildren<BoxCollider>().Max(c => c.Bounds.max.Z);
        Assert.True(back >= LevelCommon.HallHalfSize - 0.01f, $"the cafe's back ends at z = {back}");
        // Nowhere behind the house can the player stand.
        for (float x = -1.4f; x <= 1.4f; x += 0.2f)
            Assert.False(_host.Engine.Navigation.IsWalkable(new Vector3(x, 0, LevelCommon.HallHalfSize - 0.35f)));
    }
}
