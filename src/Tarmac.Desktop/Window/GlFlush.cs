using System.Runtime.InteropServices;

namespace Tarmac.Desktop;

/// <summary>
/// glFlush, which raylib does not expose. A software renderer bins a frame's triangles on the
/// drawing thread and only rasterises when flushed: flushing part-way through a frame lets its
/// worker threads fill the pixels drawn so far while the rest is still being submitted. The
/// picture is the same; where no GL library is found this does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Fn = Load();

    public static void Now()
    {
        if (Fn != null) Fn();
    }

    private static delegate* unmanaged<void> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (string name in names)
            if (NativeLibrary.TryLoad(name, out IntPtr lib) && NativeLibrary.TryGetExport(lib, "glFlush", out IntPtr fn))
                return (delegate* unmanaged<void>)fn;
        return null;
    }
}
