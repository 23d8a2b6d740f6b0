using System.Runtime.InteropServices;

namespace Stickmob.Desktop.Rendering;

/// <summary>
/// Hands the commands issued so far to the graphics driver to start on. A software renderer
/// colours no pixel until it is told to, so flushing after a pass lets its worker threads fill
/// that pass's pixels while this thread prepares the next one. Where the system's OpenGL library
/// cannot be found this does nothing and the frame is only slower.
/// </summary>
internal static unsafe class GpuFlush
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    public static void Now()
    {
        if (Flush != null)
        {
            Flush();
        }
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in libraries)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var flush))
            {
                return (delegate* unmanaged<void>)flush;
            }
        }

        return null;
    }
}
