using System.Runtime.InteropServices;

namespace Nightpark.Desktop.Rendering;

/// <summary>The few GL calls rlgl does not expose (texture compare state), from the system's GL library.</summary>
internal static unsafe class Gl
{
    public const int Texture2D = 0x0DE1, TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, Linear = 0x2601, Nearest = 0x2600;
    public const int TextureWrapS = 0x2802, TextureWrapT = 0x2803, Repeat = 0x2901, ClampToEdge = 0x812F;
    public const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;

    private static readonly delegate* unmanaged<int, int, int, void> _texParameteri = (delegate* unmanaged<int, int, int, void>)Load("glTexParameteri");

    /// <summary>False when the GL library could not be opened (then the calls do nothing).</summary>
    public static bool Available => _texParameteri != null;

    public static void TexParameteri(int target, int pname, int param)
    {
        if (_texParameteri != null) _texParameteri(target, pname, param);
    }

    internal static nint Load(string name)
    {
        // GL 1.x entry points are exported by the platform's GL library itself.
        string[] libs = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var lib in libs)
            if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, name, out var f))
                return f;
        return 0;
    }
}
