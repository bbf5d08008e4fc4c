using System.Runtime.InteropServices;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>Opens the game's window with the settings every window of the program uses (game and benchmarks).</summary>
internal static class WindowSetup
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The OpenGL renderer's name as the driver reports it ("llvmpipe (LLVM 15.0.6, 256 bits)"), or "".</summary>
    public static string RendererName { get; private set; } = "";

    /// <summary>Opens the window; false when there is no display to open it on.</summary>
    public static bool Open(int width, int height, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        RendererName = QueryRendererName();
        return true;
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
