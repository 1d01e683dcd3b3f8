using System.Runtime.InteropServices;

namespace Tracklayer.Desktop.Rendering;

/// <summary>
/// Waits for the GPU to finish what it was given (glFinish), so that a frame timed after its swap is really on screen:
/// a driver may return from the swap with the picture still queued. Raylib does not export the call; it is taken from
/// the system's OpenGL library, which the window has already loaded. Where it cannot be found, waiting does nothing.
/// </summary>
internal static unsafe class GpuFinish
{
    private static readonly delegate* unmanaged<void> Finish = Find();

    public static bool Available => Finish != null;

    public static void Wait()
    {
        if (Finish != null)
        {
            Finish();
        }
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFinish", out var address))
            {
                return (delegate* unmanaged<void>)address;
            }
        }

        return null;
    }
}
