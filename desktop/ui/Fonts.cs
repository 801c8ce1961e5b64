using System.Diagnostics;
using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// Text fonts: a sans-serif TTF of the operating system, loaded at each pixel size it is drawn at
/// (so text stays crisp at any window size), or raylib's built-in font when none is found.
/// </summary>
internal sealed class Fonts : IDisposable
{
    private readonly string _path;
    private readonly Dictionary<int, Font> _bySize = new();
    private static readonly int[] Codepoints = BuildCodepoints();

    public bool HasTtf => _path != null;
    public string Path => _path;

    public Fonts() : this(FindSystemFont()) { }

    /// <summary>Fonts from a file found beforehand (<see cref="FindSystemFont"/>, which asks fontconfig in a process of its own); null for raylib's font.</summary>
    public Fonts(string path)
    {
        _path = path;
        if (_path == null) Console.WriteLine("No TrueType font found on this system: using raylib's built-in font.");
    }

    private static int[] BuildCodepoints()
    {
        var l = new List<int>();
        for (int c = 32; c <= 126; c++) l.Add(c);
        for (int c = 160; c <= 255; c++) l.Add(c);
        l.AddRange(new[] { 0x20AC, 0x2026, 0x2013, 0x2014, 0x2022, 0x00D7, 0x2190, 0x2191, 0x2192, 0x2193 });
        return l.ToArray();
    }

    /// <summary>The font for text drawn <paramref name="pixels"/> high (sizes are shared in small steps).</summary>
    public Font Get(float pixels, out float drawSize)
    {
        drawSize = pixels;
        if (_path == null) return Raylib.GetFontDefault();
        int key = pixels <= 24 ? (int)MathF.Round(pixels) : pixels <= 64 ? 2 * (int)MathF.Round(pixels / 2) : 8 * (int)MathF.Round(pixels / 8);
        key = Math.Clamp(key, 6, 200);
        if (!_bySize.TryGetValue(key, out var f))
        {
            f = Raylib.LoadFontEx(_path, key, Codepoints, Codepoints.Length);
            if (!Raylib.IsFontValid(f)) f = Raylib.GetFontDefault();
            else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            _bySize[key] = f;
        }
        return f;
    }

    /// <summary>A bold (else regular) sans-serif TTF: fontconfig first, then the usual folders.</summary>
    public static string FindSystemFont()
    {
        foreach (var pattern in new[] { "sans-serif:bold", "sans-serif" })
        {
            var p = FcMatch(pattern);
            if (p != null) return p;
        }
        string[] known =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
            "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial.ttf",
            Environment.ExpandEnvironmentVariables(@"%WINDIR%\Fonts\arialbd.ttf"),
            Environment.ExpandEnvironmentVariables(@"%WINDIR%\Fonts\segoeui.ttf"),
        };
        return known.FirstOrDefault(File.Exists);
    }

    private static string FcMatch(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string outp = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch { } return null; }
            bool ttf = outp.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || outp.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return ttf && File.Exists(outp) ? outp : null;
        }
        catch (Exception) { return null; }
    }

    public void Dispose()
    {
        foreach (var f in _bySize.Values)
            if (_path != null && f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _bySize.Clear();
    }
}
