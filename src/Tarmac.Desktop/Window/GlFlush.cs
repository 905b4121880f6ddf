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
    private static readonly delegate* unmanaged<void> Fn = Load("glFlush");
    private static readonly delegate* unmanaged<void> FinishFn = Load("glFinish");
    private static readonly delegate* unmanaged<uint, uint, void> BindTextureFn = (delegate* unmanaged<uint, uint, void>)Load("glBindTexture");
    private static readonly delegate* unmanaged<uint, uint, int, void> TexParameteriFn = (delegate* unmanaged<uint, uint, int, void>)Load("glTexParameteri");

    /// <summary>
    /// Makes a depth texture compare itself with the depth a shader asks about, with bilinear filtering, so one
    /// read gives the share of four texels in light (raylib sets neither). False where GL is not reached.
    /// </summary>
    public static bool MakeShadowCompare(uint texture)
    {
        if (BindTextureFn == null || TexParameteriFn == null) return false;
        const uint Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, CompareMode = 0x884C, CompareFunc = 0x884D;
        const int Linear = 0x2601, CompareRefToTexture = 0x884E, Lequal = 0x0203;
        BindTextureFn(Texture2D, texture);
        TexParameteriFn(Texture2D, MinFilter, Linear);
        TexParameteriFn(Texture2D, MagFilter, Linear);
        TexParameteriFn(Texture2D, CompareMode, CompareRefToTexture);
        TexParameteriFn(Texture2D, CompareFunc, Lequal);
        BindTextureFn(Texture2D, 0);
        return true;
    }

    public static void Now()
    {
        if (Fn != null) Fn();
    }

    /// <summary>glFinish: waits until the frame so far is drawn (to time the drawing itself, apart from a vsync wait).</summary>
    public static void Finish()
    {
        if (FinishFn != null) FinishFn();
    }

    private static delegate* unmanaged<void> Load(string function)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (string name in names)
            if (NativeLibrary.TryLoad(name, out IntPtr lib) && NativeLibrary.TryGetExport(lib, function, out IntPtr fn))
                return (delegate* unmanaged<void>)fn;
        return null;
    }
}
