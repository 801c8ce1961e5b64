using System.Runtime.InteropServices;

namespace Larkmoor.Desktop;

/// <summary>
/// What the desktop knows the game's window by: its title, its X11 class (WM_CLASS, which the
/// launcher entry's StartupWMClass names, so the dock groups the window under the game's entry and
/// icon) and the application id the launcher entry, the icons and the metainfo are named after.
/// </summary>
internal static class WindowIdentity
{
    public const string Title = "Larkmoor";
    public const string AppId = "org.larkmoor.Larkmoor";
    /// <summary>WM_CLASS as (instance, class): the window library takes the class from the title and the instance from RESOURCE_NAME.</summary>
    public const string InstanceName = "larkmoor", ClassName = Title;

    /// <summary>The icon sizes written for the launcher (16 to 512 px); the window gets those up to 256.</summary>
    public static readonly int[] IconSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    [DllImport("libc", EntryPoint = "setenv")] private static extern int SetNativeEnv(string name, string value, int overwrite);

    /// <summary>
    /// Before the window is made: the window library names the X11 window's instance after the
    /// process environment's RESOURCE_NAME (read natively, so it is set there, not only in .NET's copy).
    /// A RESOURCE_NAME the player set is kept.
    /// </summary>
    public static void BeforeWindow()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetNativeEnv("RESOURCE_NAME", InstanceName, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
