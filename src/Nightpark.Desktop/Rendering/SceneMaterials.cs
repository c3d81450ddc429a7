/*
 * Picks the material for each part of a mesh and offers the matrix, transparency and scale helpers
 * used when drawing it. A part's baked material wins; otherwise its reference is resolved through
 * the renderer and the model and loaded from Resources. Where no material is found, a shared grey
 * one is used, so Resolve gives a drawable result.
 */
using System.Numerics;
using Nightpark.Engine.Content;
using Nightpark.Engine.Rendering;
using EColor = Nightpark.Engine.Core.Color;
using EMaterial = Nightpark.Engine.Rendering.Material;

namespace Nightpark.Desktop.Rendering;

/// <summary>The material each part of a renderer draws with, and the object matrices and tests the passes share.</summary>
internal sealed class SceneMaterials
{
    private readonly Resources _resources;
    private readonly EMaterial _fallback = new("fallback") { Color = new EColor(0.7f, 0.7f, 0.7f) };

    public SceneMaterials(Resources resources)
    {
        _resources = resources;
        Resolver = (part, mr, model) => Resolve(part, mr, model);
    }

    /// <summary><see cref="Resolve(in GpuPart, MeshRenderer, GpuModel)"/> as a delegate, made once.</summary>
    public Func<GpuPart, MeshRenderer, GpuModel, EMaterial> Resolver { get; }

    public EMaterial Resolve(in GpuPart part, MeshRenderer mr, GpuModel model)
        => part.Baked ?? Resolve(part.MaterialRef, mr, model);

    private EMaterial Resolve(string reference, MeshRenderer mr, GpuModel model)
    {
        // "$0" stands for the renderer's first material, or the model's default if it has none. An
        // empty default goes straight to the fallback without a load.
        if (reference == "$0")
        {
            if (mr.Materials.Count > 0) return mr.Materials[0];
            reference = model.DefaultMaterial;
            if (reference.Length == 0) return _fallback;
        }
        return _resources.Load<EMaterial>(reference) ?? _fallback;
    }

    public static bool IsTransparent(EMaterial m) => m.Transparent || m.Color.A < 0.999f;

    /// <summary>A material's "_EmissionStrength" float scales its emission above 1 (glowing lamp heads).</summary>
    public static float EmissionBoost(EMaterial m) => m.HasFloat("_EmissionStrength") ? m.GetFloat("_EmissionStrength") : 1f;

    /// <summary>
    /// Row-vector order: size first, then offset, then the transform. Offset is therefore not
    /// multiplied by Size, but the transform's scale does apply to it.
    /// </summary>
    public static Matrix4x4 ObjectMatrix(MeshRenderer mr)
        => Matrix4x4.CreateScale(mr.Size) * Matrix4x4.CreateTranslation(mr.Offset) * mr.Transform.LocalToWorld;

    public static float MaxScale(Matrix4x4 m)
    {
        // The rows are the transformed axes, so scale (1, 3, 2) gives 3 even when rotated.
        float sx = new Vector3(m.M11, m.M12, m.M13).Length(), sy = new Vector3(m.M21, m.M22, m.M23).Length(), sz = new Vector3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(sx, MathF.Max(sy, sz));
    }

    public static Vector3 ToVec3(EColor c) => new(c.R, c.G, c.B);
}
