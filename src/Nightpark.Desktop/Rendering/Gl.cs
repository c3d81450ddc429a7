using System.Runtime.InteropServices;

namespace Nightpark.Desktop.Rendering;

/// <summary>The few GL calls rlgl does not expose (texture compare state, finish), from the system's GL library.</summary>
internal static unsafe class Gl
{
    public const int Texture2D = 0x0DE1, TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, Linear = 0x2601, Nearest = 0x2600;
    public const int TextureWrapS = 0x2802, TextureWrapT = 0x2803, Repeat = 0x2901, ClampToEdge = 0x812F;
    public const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;

    private static readonly delegate* unmanaged<int, int, int, void> _texParameteri = (delegate* unmanaged<int, int, int, void>)Load("glTexParameteri");
    private static readonly delegate* unmanaged<void> _finish = (delegate* unmanaged<void>)Load("glFinish");
    private static readonly delegate* unmanaged<void> _flush = (delegate* unmanaged<void>)Load("glFlush");
    private static readonly delegate* unmanaged<int, byte*> _getString = (delegate* unmanaged<int, byte*>)Load("glGetString");
    private static readonly delegate* unmanaged<int, uint, void> _bindFramebuffer = (delegate* unmanaged<int, uint, void>)Load("glBindFramebuffer");
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Load("glBlitFramebuffer");

    public const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000;

    /// <summary>False when framebuffer blits cannot be had (then draw a textured quad instead).</summary>
    public static bool CanBlit => _bindFramebuffer != null && _blitFramebuffer != null;

    /// <summary>Copies a framebuffer's colour into another (0 the window), scaled with the given filter.</summary>
    public static void BlitColor(uint from, uint to, int srcW, int srcH, int dstW, int dstH, int filter)
        => Blit(from, to, 0, 0, srcW, srcH, dstW, dstH, ColorBufferBit, filter);

    /// <summary>Copies a rectangle of one framebuffer (from its corner x, y) into the whole of another, of the given buffers.</summary>
    public static void Blit(uint from, uint to, int srcX, int srcY, int srcW, int srcH, int dstW, int dstH, int mask, int filter)
    {
        if (!CanBlit) return;
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        _blitFramebuffer(srcX, srcY, srcX + srcW, srcY + srcH, 0, 0, dstW, dstH, mask, filter);
        _bindFramebuffer(ReadFramebuffer, 0);
        _bindFramebuffer(DrawFramebuffer, 0);
    }

    /// <summary>False when the GL library could not be opened (then the calls do nothing).</summary>
    public static bool Available => _texParameteri != null;

    public static void TexParameteri(int target, int pname, int param)
    {
        if (_texParameteri != null) _texParameteri(target, pname, param);
    }

    /// <summary>Waits until the GL has done all the work given to it (for timing passes).</summary>
    public static void Finish()
    {
        if (_finish != null) _finish();
    }

    /// <summary>Hands the GL the work given so far without waiting for it (a software GL starts shading it).</summary>
    public static void Flush()
    {
        if (_flush != null) _flush();
    }

    private const int Renderer = 0x1F01;

    /// <summary>
    /// Whether the GL rasterizes on the CPU (Mesa's llvmpipe or softpipe): there the drawing thread
    /// bins draws and worker threads shade them only once they are flushed. Needs a current context.
    /// </summary>
    public static bool IsSoftware()
    {
        if (_getString == null) return false;
        var name = _getString(Renderer);
        if (name == null) return false;
        var s = System.Runtime.InteropServices.Marshal.PtrToStringAnsi((nint)name) ?? "";
        return s.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || s.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
    }

    internal static nint Load(string name)
    {
        // GL 1.x entry points are exported by the platform's GL library itself.
        string[] libs = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var lib in libs)
        {
            if (!NativeLibrary.TryLoad(lib, out var h)) continue;
            if (NativeLibrary.TryGetExport(h, name, out var f)) return f;
            // Later entry points through the platform's loader (needs a current context, which every caller has).
            string loader = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
            if (!OperatingSystem.IsMacOS() && NativeLibrary.TryGetExport(h, loader, out var gpa))
            {
                var p = Marshal.StringToHGlobalAnsi(name);
                try
                {
                    var fn = ((delegate* unmanaged<nint, nint>)gpa)(p);
                    // wglGetProcAddress answers small numbers for failures.
                    if (fn > 3) return fn;
                }
                finally { Marshal.FreeHGlobal(p); }
            }
        }
        return 0;
    }
}
