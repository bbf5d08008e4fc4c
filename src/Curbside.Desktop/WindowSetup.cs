using System.Runtime.InteropServices;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>Opens the game's window with the settings every window of the program uses (game and benchmarks).</summary>
internal static class WindowSetup
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The OpenGL renderer's name as the driver reports it ("llvmpipe (LLVM 15.0.6, 256 bits)"), or "".</summary>
    public static string RendererName { get; private set; } = "";

    /// <summary>Names the environment variable that chooses antialiasing: "1" always on, "0" always off.</summary>
    public const string AntialiasingVariable = "CURBSIDE_MSAA";

    /// <summary>True when the open window draws with 4x multisampling.</summary>
    public static bool Antialiased { get; private set; }

    /// <summary>
    /// Opens the window, hidden until its drawing surface is settled: 4x multisampling on a graphics card, none on a
    /// software renderer (where it costs about a third of every frame) unless <see cref="AntialiasingVariable"/> asks
    /// for it. The surface's sample count is fixed when the window is made and the renderer is known only after, so
    /// the renderer is first guessed from the machine (no graphics device to render on means a software renderer);
    /// a wrong guess of a graphics card reopens the window without multisampling. False when there is no display.
    /// </summary>
    public static bool Open(int width, int height, string title)
    {
        if (!HasDisplay())
        {
            return false;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool? asked = Environment.GetEnvironmentVariable(AntialiasingVariable) switch
        {
            "1" or "on" or "true" => true,
            "0" or "off" or "false" => false,
            _ => null,
        };
        if (!OpenHidden(width, height, title, asked ?? !LooksSoftware()))
        {
            return false;
        }

        RendererName = QueryRendererName();
        if (asked is null && Antialiased && IsSoftware(RendererName))
        {
            Raylib.CloseWindow();
            if (!OpenHidden(width, height, title, antialiased: false))
            {
                return false;
            }
        }

        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    /// <summary>
    /// False when a window surely cannot open: on Linux and the BSDs, neither an X display nor a Wayland display is
    /// named, where the window library would crash the process instead of reporting the failure.
    /// </summary>
    public static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return true;
        }

        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// Before any window exists: true when the drawing will surely be done on the processor (software rendering asked
    /// of the driver, or on Linux no render device at all).
    /// </summary>
    public static bool LooksSoftware()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true"
            || Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is "llvmpipe" or "softpipe")
        {
            return true;
        }

        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            bool renderNode = Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any();
            return !renderNode && !File.Exists("/dev/nvidia0");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Mesa's and Microsoft's CPU rasterisers, named as their drivers report themselves.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    private static bool OpenHidden(int width, int height, string title, bool antialiased)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(antialiased ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(width, height, title);
        Antialiased = antialiased;
        return Raylib.IsWindowReady();
    }

    // Asked of the current context directly; raylib keeps the string to its log.
    private static string QueryRendererName()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS()
            ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        try
        {
            if (!NativeLibrary.TryLoad(library, out nint handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out nint export))
            {
                return "";
            }

            unsafe
            {
                var getString = (delegate* unmanaged<uint, nint>)export;
                return Marshal.PtrToStringUTF8(getString(GlRenderer)) ?? "";
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "";
        }
    }
}
