using System.Runtime.InteropServices;

namespace Desktop.Hosting;

/// <summary>
/// Asks the X server, from this process, whether it makes what the game window needs with 4x
/// multisampling: a frame-buffer configuration with 4 samples, an OpenGL 3.3 core context on it and
/// a (hidden, never shown) window for it; the steps where a server that cannot multisample refuses.
/// Every X error on the way is caught by an error handler of our own for the length of the question,
/// so a refusal is a "no" instead of the end of the process, as with the default handler. The context
/// is never made current, which is where a software renderer spends most of its set-up: the question
/// costs about as much as loading the graphics libraries, which the window then finds loaded, where
/// a child process opening a hidden window costs about as much as a whole start.
/// </summary>
public static unsafe partial class GlxMultisampleCheck
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    private const int GlxXRenderable = 0x8012;
    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxWindowBit = 0x1;
    private const int GlxRgbaBit = 0x1;
    private const int GlxRgbaType = 0x8014;
    private const int GlxDoubleBuffer = 5;
    private const int GlxRedSize = 8;
    private const int GlxGreenSize = 9;
    private const int GlxBlueSize = 10;
    private const int GlxDepthSize = 12;
    private const int GlxSampleBuffers = 100000;
    private const int GlxSamples = 100001;
    private const int GlxContextMajorVersion = 0x2091;
    private const int GlxContextMinorVersion = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 0x1;

    private const nuint CwBorderPixel = 1 << 3;
    private const nuint CwColormap = 1 << 13;
    private const uint InputOutput = 1;

    private static readonly Lock Gate = new();
    private static int _errors;

    /// <summary>
    /// True when the display made a multisampled context and window, false when it refused, null when
    /// this process cannot ask (no X display, no GLX 1.3, the libraries missing).
    /// </summary>
    public static bool? Ask()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        try
        {
            lock (Gate)
            {
                return AskLocked();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static bool? AskLocked()
    {
        nint display = XOpenDisplay(0);
        if (display == 0)
        {
            return null;
        }

        var previous = XSetErrorHandler(&OnError);
        _errors = 0;
        try
        {
            if (GlxQueryVersion(display, out int major, out int minor) == 0 || major < 1 || (major == 1 && minor < 3))
            {
                return null;
            }

            return TryMultisampledWindow(display);
        }
        finally
        {
            _ = XSync(display, 0);
            _ = XSetErrorHandler(previous);
            _ = XCloseDisplay(display);
        }
    }

    private static bool TryMultisampledWindow(nint display)
    {
        int screen = XDefaultScreen(display);
        int* wanted = stackalloc int[]
        {
            GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1,
            GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, GlxDepthSize, 24, GlxSampleBuffers, 1, GlxSamples, 4, 0,
        };
        nint* configs = GlxChooseFBConfig(display, screen, wanted, out int count);
        if (configs is null || count <= 0)
        {
            Free(configs);
            return false;
        }

        nint config = configs[0];
        Free(configs);
        var visual = (XVisualInfo*)GlxGetVisualFromFBConfig(display, config);
        if (visual is null)
        {
            return false;
        }

        nint colormap = 0, window = 0, glxWindow = 0, context = 0;
        try
        {
            nint root = XRootWindow(display, screen);
            colormap = XCreateColormap(display, root, visual->Visual, 0);
            var attributes = new XSetWindowAttributes { Colormap = colormap };
            window = XCreateWindow(display, root, 0, 0, 64, 64, 0, visual->Depth, InputOutput, visual->Visual, CwBorderPixel | CwColormap, &attributes);
            if (!Synced(display) || window == 0)
            {
                return false;
            }

            context = CreateContext(display, config);
            if (!Synced(display) || context == 0)
            {
                return false;
            }

            glxWindow = GlxCreateWindow(display, config, window, null);
            return Synced(display) && glxWindow != 0;
        }
        finally
        {
            if (glxWindow != 0)
            {
                GlxDestroyWindow(display, glxWindow);
            }

            if (context != 0)
            {
                GlxDestroyContext(display, context);
            }

            if (window != 0)
            {
                _ = XDestroyWindow(display, window);
            }

            if (colormap != 0)
            {
                _ = XFreeColormap(display, colormap);
            }

            Free(visual);
        }
    }

    /// <summary>An OpenGL 3.3 core context, as the window asks for, where the server offers the way to ask; else a plain one.</summary>
    private static nint CreateContext(nint display, nint config)
    {
        var createWithAttributes = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)(void*)ProcAddress("glXCreateContextAttribsARB"u8);
        if (createWithAttributes is not null)
        {
            int* attributes = stackalloc int[]
            {
                GlxContextMajorVersion, 3, GlxContextMinorVersion, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0,
            };
            nint context = createWithAttributes(display, config, 0, 1, attributes);
            if (context != 0)
            {
                return context;
            }

            // A server without that version answers with an error: the plain context is asked for instead.
            _ = XSync(display, 0);
            _errors = 0;
        }

        return GlxCreateNewContext(display, config, GlxRgbaType, 0, 1);
    }

    /// <summary>Waits for the server to have answered every request so far: true when none was refused.</summary>
    private static bool Synced(nint display)
    {
        _ = XSync(display, 0);
        return Volatile.Read(ref _errors) == 0;
    }

    private static void Free(void* pointer)
    {
        if (pointer is not null)
        {
            _ = XFree(pointer);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint error)
    {
        Interlocked.Increment(ref _errors);
        return 0;
    }

    private static nint ProcAddress(ReadOnlySpan<byte> name)
    {
        fixed (byte* pointer = name)
        {
            return GetProcAddress(pointer);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XVisualInfo
    {
        public nint Visual;
        public nuint VisualId;
        public int Screen;
        public int Depth;
        public int Class;
        public nuint RedMask;
        public nuint GreenMask;
        public nuint BlueMask;
        public int ColormapSize;
        public int BitsPerRgb;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XSetWindowAttributes
    {
        public nint BackgroundPixmap;
        public nuint BackgroundPixel;
        public nint BorderPixmap;
        public nuint BorderPixel;
        public int BitGravity;
        public int WinGravity;
        public int BackingStore;
        public nuint BackingPlanes;
        public nuint BackingPixel;
        public int SaveUnder;
        public nint EventMask;
        public nint DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Colormap;
        public nint Cursor;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(X11)]
    private static partial nint XRootWindow(nint display, int screen);

    [LibraryImport(X11)]
    private static partial nint XCreateColormap(nint display, nint window, nint visual, int alloc);

    [LibraryImport(X11)]
    private static partial int XFreeColormap(nint display, nint colormap);

    [LibraryImport(X11)]
    private static partial nint XCreateWindow(nint display, nint parent, int x, int y, uint width, uint height, uint borderWidth, int depth, uint windowClass, nint visual, nuint valueMask, XSetWindowAttributes* attributes);

    [LibraryImport(X11)]
    private static partial int XDestroyWindow(nint display, nint window);

    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    [LibraryImport(Gl, EntryPoint = "glXQueryVersion")]
    private static partial int GlxQueryVersion(nint display, out int major, out int minor);

    [LibraryImport(Gl, EntryPoint = "glXChooseFBConfig")]
    private static partial nint* GlxChooseFBConfig(nint display, int screen, int* attributes, out int count);

    [LibraryImport(Gl, EntryPoint = "glXGetVisualFromFBConfig")]
    private static partial nint GlxGetVisualFromFBConfig(nint display, nint config);

    [LibraryImport(Gl, EntryPoint = "glXCreateNewContext")]
    private static partial nint GlxCreateNewContext(nint display, nint config, int renderType, nint shareList, int direct);

    [LibraryImport(Gl, EntryPoint = "glXDestroyContext")]
    private static partial void GlxDestroyContext(nint display, nint context);

    [LibraryImport(Gl, EntryPoint = "glXCreateWindow")]
    private static partial nint GlxCreateWindow(nint display, nint config, nint window, int* attributes);

    [LibraryImport(Gl, EntryPoint = "glXDestroyWindow")]
    private static partial void GlxDestroyWindow(nint display, nint window);

    [LibraryImport(Gl, EntryPoint = "glXGetProcAddressARB")]
    private static partial nint GetProcAddress(byte* name);
}
