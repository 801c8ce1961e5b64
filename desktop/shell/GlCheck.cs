using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Larkmoor.Desktop;

/// <summary>
/// Tells whether the display can give the game the OpenGL it draws with (3.3 core, GLSL 3.30).
/// raylib's window layer crashes the process when it cannot have that context (an old driver, a
/// GL version forced lower, an X server without GLX as over ssh -X), so the program asks for one
/// itself before it opens the window, and says what the display offers instead.
/// </summary>
internal static unsafe class GlCheck
{
    public const string Needs = "OpenGL 3.3 (core profile, GLSL 3.30)";

    private const string X11 = "libX11.so.6", Gl = "libGL.so.1";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(Gl)] private static extern int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
    [DllImport(Gl)] private static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attribs, out int count);
    [DllImport(Gl)] private static extern IntPtr glXGetProcAddressARB(string name);
    [DllImport(Gl)] private static extern IntPtr glXCreateNewContext(IntPtr display, IntPtr config, int renderType, IntPtr share, int direct);
    [DllImport(Gl)] private static extern IntPtr glXCreatePbuffer(IntPtr display, IntPtr config, int* attribs);
    [DllImport(Gl)] private static extern void glXDestroyPbuffer(IntPtr display, IntPtr pbuffer);
    [DllImport(Gl)] private static extern int glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);
    [DllImport(Gl)] private static extern void glXDestroyContext(IntPtr display, IntPtr context);
    [DllImport(Gl)] private static extern IntPtr glGetString(int name);

    private const int GLX_DRAWABLE_TYPE = 0x8010, GLX_RENDER_TYPE = 0x8011, GLX_X_RENDERABLE = 0x8012, GLX_RGBA_TYPE = 0x8014;
    private const int GLX_WINDOW_BIT = 1, GLX_PBUFFER_BIT = 4, GLX_RGBA_BIT = 1, GLX_DOUBLEBUFFER = 5;
    private const int GLX_RED_SIZE = 8, GLX_GREEN_SIZE = 9, GLX_BLUE_SIZE = 10, GLX_DEPTH_SIZE = 12;
    private const int GLX_PBUFFER_HEIGHT = 0x8040, GLX_PBUFFER_WIDTH = 0x8041;
    private const int GLX_CONTEXT_MAJOR_VERSION_ARB = 0x2091, GLX_CONTEXT_MINOR_VERSION_ARB = 0x2092;
    private const int GLX_CONTEXT_PROFILE_MASK_ARB = 0x9126, GLX_CONTEXT_CORE_PROFILE_BIT_ARB = 1;
    private const int GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02, GL_SHADING_LANGUAGE_VERSION = 0x8B8C;

    private static volatile int s_errors;

    // A failed context request is an X error; Xlib's own handler would end the process.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr ev) { s_errors++; return 0; }

    /// <summary>
    /// True when the display gives a context the game can draw with (or when this cannot be
    /// known here: another system, no GL library to ask); otherwise false with what it offers.
    /// </summary>
    public static bool CanDraw(out string reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        IntPtr d;
        try { d = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; } // the display check says so
        if (d == IntPtr.Zero)
        {
            reason = $"the display {Environment.GetEnvironmentVariable("DISPLAY")} stopped taking connections";
            return false;
        }
        IntPtr oldHandler = IntPtr.Zero;
        bool handlerSet = false;
        try
        {
            if (glXQueryExtension(d, out _, out _) == 0)
            {
                reason = "the X server offers no OpenGL at all (no GLX extension), as with ssh -X or some remote desktops";
                return false;
            }
            oldHandler = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
            handlerSet = true;
            var (config, pbufferOk) = ChooseConfig(d);
            if (config == IntPtr.Zero)
            {
                reason = "the X server offers no OpenGL configuration with colour, depth and double buffering";
                return false;
            }
            IntPtr pbuffer = IntPtr.Zero;
            if (pbufferOk)
            {
                int* pa = stackalloc int[] { GLX_PBUFFER_WIDTH, 4, GLX_PBUFFER_HEIGHT, 4, 0 };
                pbuffer = glXCreatePbuffer(d, config, pa);
                XSync(d, 0);
            }
            try
            {
                var create = glXGetProcAddressARB("glXCreateContextAttribsARB");
                IntPtr ctx = IntPtr.Zero;
                if (create != IntPtr.Zero)
                {
                    int* attribs = stackalloc int[] { GLX_CONTEXT_MAJOR_VERSION_ARB, 3, GLX_CONTEXT_MINOR_VERSION_ARB, 3, GLX_CONTEXT_PROFILE_MASK_ARB, GLX_CONTEXT_CORE_PROFILE_BIT_ARB, 0 };
                    ctx = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create)(d, config, IntPtr.Zero, 1, attribs);
                    XSync(d, 0);
                }
                if (ctx == IntPtr.Zero)
                {
                    // What the display does offer, from an ordinary context.
                    var legacy = glXCreateNewContext(d, config, GLX_RGBA_TYPE, IntPtr.Zero, 1);
                    XSync(d, 0);
                    string offered = legacy != IntPtr.Zero ? Describe(d, pbuffer, legacy, out _, out _) : null;
                    if (legacy != IntPtr.Zero) glXDestroyContext(d, legacy);
                    reason = offered != null ? $"the display gives no such context (an ordinary one has {offered})" : "the display gives no such context";
                    return false;
                }
                var found = Describe(d, pbuffer, ctx, out var version, out var glsl);
                glXDestroyContext(d, ctx);
                if (found != null && (version < new Version(3, 3) || glsl < new Version(3, 30)))
                {
                    reason = $"the display offers {found}";
                    return false;
                }
                return true;
            }
            finally
            {
                if (pbuffer != IntPtr.Zero) glXDestroyPbuffer(d, pbuffer);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "no OpenGL library (libGL.so.1) is installed";
            return false;
        }
        finally
        {
            XSync(d, 0);
            if (handlerSet) XSetErrorHandler(oldHandler);
            XCloseDisplay(d);
        }
    }

    /// <summary>A double-buffered RGBA configuration with depth; prefers one that can also make a small off-screen buffer to ask the context what it is.</summary>
    private static (IntPtr config, bool pbuffer) ChooseConfig(IntPtr d)
    {
        int* a = stackalloc int[]
        {
            GLX_X_RENDERABLE, 1, GLX_DRAWABLE_TYPE, 0, GLX_RENDER_TYPE, GLX_RGBA_BIT,
            GLX_RED_SIZE, 8, GLX_GREEN_SIZE, 8, GLX_BLUE_SIZE, 8, GLX_DEPTH_SIZE, 16, GLX_DOUBLEBUFFER, 1, 0,
        };
        foreach (bool pb in new[] { true, false })
        {
            a[3] = GLX_WINDOW_BIT | (pb ? GLX_PBUFFER_BIT : 0);
            var list = glXChooseFBConfig(d, XDefaultScreen(d), a, out int n);
            if (list == IntPtr.Zero) continue;
            var first = n > 0 ? *(IntPtr*)list : IntPtr.Zero;
            XFree(list);
            if (first != IntPtr.Zero) return (first, pb);
        }
        return (IntPtr.Zero, false);
    }

    /// <summary>"OpenGL 2.1 Mesa 22.3.6 (GLSL 1.20) on llvmpipe", made current on the off-screen buffer; null when it cannot be asked.</summary>
    private static string Describe(IntPtr d, IntPtr pbuffer, IntPtr ctx, out Version version, out Version glsl)
    {
        version = glsl = null;
        if (pbuffer == IntPtr.Zero || glXMakeContextCurrent(d, pbuffer, pbuffer, ctx) == 0) return null;
        try
        {
            string v = Marshal.PtrToStringUTF8(glGetString(GL_VERSION)) ?? "";
            string s = Marshal.PtrToStringUTF8(glGetString(GL_SHADING_LANGUAGE_VERSION)) ?? "";
            string r = Marshal.PtrToStringUTF8(glGetString(GL_RENDERER)) ?? "";
            version = LeadingVersion(v);
            glsl = LeadingVersion(s) ?? new Version(1, 10);
            return $"OpenGL {v} (GLSL {(s.Length > 0 ? s : "1.10")}){(r.Length > 0 ? " on " + r : "")}";
        }
        finally { glXMakeContextCurrent(d, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero); }
    }

    /// <summary>The "major.minor" a GL version string starts with ("4.5 (Core Profile) Mesa 22.3.6" gives 4.5, "1.30" gives 1.30).</summary>
    internal static Version LeadingVersion(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        int i = 0;
        while (i < text.Length && (char.IsAsciiDigit(text[i]) || text[i] == '.')) i++;
        var parts = text[..i].Split('.', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int major)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int minor)) return null;
        return new Version(major, minor);
    }

    /// <summary>What the player can do about it, naming the variables that force a lower version when they are set.</summary>
    public static string WhatToDo()
    {
        var forced = new[] { "MESA_GL_VERSION_OVERRIDE", "MESA_GLSL_VERSION_OVERRIDE" }
            .Where(v => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(v))).ToArray();
        string unset = forced.Length == 0 ? "" : $"Unset {string.Join(" and ", forced)}, which {(forced.Length == 1 ? "forces" : "force")} a lower version.\n";
        return unset + "Update the graphics driver (Mesa 10.6 or newer has OpenGL 3.3), or run the game on the\n" +
               "machine's own desktop rather than through ssh -X. Without a window it runs with:\n" +
               "  dotnet run --project desktop -- --headless --frames 600";
    }
}
