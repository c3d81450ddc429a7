using System.Numerics;
using Raylib_cs;

namespace Nightpark.Desktop.Rendering;

/// <summary>Loads matrices into rlgl (row-vector matrices: their memory is rlgl's column-major layout).</summary>
internal static unsafe class GlMatrices
{
    public static void Load(Matrix4x4 proj, Matrix4x4 view)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
    }

    /// <summary>Back to the 2D pixel projection of the render target (origin top left).</summary>
    public static void LoadScreen(int w, int h)
    {
        var ortho = new Matrix4x4(
            2f / w, 0, 0, 0,
            0, -2f / h, 0, 0,
            0, 0, -2f, 0,
            -1, 1, -1, 1);
        Load(ortho, Matrix4x4.Identity);
    }
}
