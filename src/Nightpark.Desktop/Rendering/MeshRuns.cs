/*
 * Draws chosen index ranges of one mesh with the shader, uniforms and textures bound once, then
 * unbinds them. The view, projection and model matrices come from rlgl's current state, so the
 * caller sets the camera up before Draw. Offsets and counts are in indices, three to a triangle;
 * an empty span still does the binding but draws nothing.
 */
using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// Draws runs of an uploaded world-space mesh's indices with a material, setting up the shader as
/// Raylib's own mesh draw does for the whole mesh (identity model matrix), in one binding.
/// </summary>
internal static unsafe class MeshRuns
{
    /// <summary>
    /// Maps is a raw pointer without bounds checks, so this must not exceed the number of maps a
    /// material holds.
    /// </summary>
    private const int MaxMaterialMaps = 12;

    public static void Draw(Mesh mesh, RMaterial mat, ReadOnlySpan<(int Offset, int Count)> runs)
    {
        var shader = mat.Shader;
        int* locs = shader.Locs;
        Rlgl.EnableShader(shader.Id);
        int loc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        // A location of -1 means the shader has no such uniform. Colour bytes are scaled to 0..1,
        // so 51 becomes 0.2.
        if (loc != -1)
        {
            var c = mat.Maps[0].Color;
            var v = new Vector4(c.R, c.G, c.B, c.A) / 255f;
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], proj);
        var model = Rlgl.GetMatrixTransform();
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], model);
        // The inverse transpose keeps normals perpendicular to their faces when the model matrix
        // scales unevenly.
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        for (int i = 0; i < MaxMaterialMaps; i++)
        {
            if (mat.Maps[i].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(mat.Maps[i].Texture.Id);
            // The sampler uniform takes the texture unit's number, not the texture's id.
            int slot = i;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        // Raymath applies the left matrix first: model, then view, then projection.
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), proj));
        foreach (var (offset, count) in runs) Rlgl.DrawVertexArrayElements(offset, count, null);
        for (int i = 0; i < MaxMaterialMaps; i++)
        {
            if (mat.Maps[i].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(proj);
    }
}
