namespace Larkmoor.Desktop;

/// <summary>
/// What the window needs to know of the display before it opens, asked on a thread of its own
/// while the program starts the game: the screen first (the window's size depends on it), then
/// whether GL runs on a graphics card, then whether the display gives the OpenGL the game draws
/// with (the slow part: it makes two contexts). One thread asks all of it, in this order, so that
/// Xlib (not set up for threads) is never used from two threads at once; the window's thread
/// touches X again only after <see cref="OpenGl"/> has answered.
/// </summary>
internal sealed class DisplayProbe
{
    private readonly TaskCompletionSource<ScreenInfo> _screen = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<bool> _card = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<string> _gl = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The screen the window opens on (null when it cannot be known).</summary>
    public ScreenInfo Screen => _screen.Task.GetAwaiter().GetResult();
    /// <summary>Whether drawing will likely run on a graphics card.</summary>
    public bool GraphicsCard => _card.Task.GetAwaiter().GetResult();
    /// <summary>Null when the display gives the game's OpenGL, else what it offers instead.</summary>
    public string OpenGl => _gl.Task.GetAwaiter().GetResult();

    public static DisplayProbe Start()
    {
        var p = new DisplayProbe();
        new Thread(p.Run) { IsBackground = true, Name = "Display probe" }.Start();
        return p;
    }

    private void Run()
    {
        try
        {
            _screen.SetResult(ScreenInfo.Query());
            _card.SetResult(DisplayCheck.LikelyHardwareGl());
            _gl.SetResult(GlCheck.CanDraw(out var reason) ? null : reason);
        }
        catch (Exception e)
        {
            // Whatever was not answered yet: no screen known, software GL, and OpenGL as far as
            // can be told (the window layer then says what is wrong).
            _screen.TrySetResult(null);
            _card.TrySetResult(false);
            _gl.TrySetResult(null);
            Console.Error.WriteLine($"larkmoor: the display could not be asked what it offers: {e.Message}");
        }
    }
}
