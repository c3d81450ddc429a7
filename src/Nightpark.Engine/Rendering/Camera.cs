using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Rendering;

/// <summary>A normalised screen rectangle (0..1), origin at the bottom left.</summary>
public readonly record struct ViewRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewRect Full = new(0, 0, 1, 1);
}

/// <summary>
/// A camera. Matrices follow System.Numerics row-vector use: view = world * WorldToCamera,
/// clip = view * Projection. Camera space looks along +Z with +X right and +Y up.
/// </summary>
public sealed class Camera : Component
{
    private Matrix4x4? _worldToCamera;
    private Matrix4x4? _projection;

    /// <summary>Lower depths render first; higher ones draw over them.</summary>
    public float Depth { get; set; }
    public bool Orthographic { get; set; }
    /// <summary>Half the view height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public ViewRect Viewport { get; set; } = ViewRect.Full;
    public bool ClearDepthOnly { get; set; }
    public Color Background { get; set; } = new(0.02f, 0.03f, 0.06f);

    /// <summary>Width over height of the picture; set by the renderer before culling.</summary>
    public float Aspect { get; set; } = 16f / 9f;

    public Matrix4x4 DefaultWorldToCamera
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var inv);
            return inv;
        }
    }

    /// <summary>Perspective or orthographic projection to GL clip space (z in -1..1), left-handed.</summary>
    public Matrix4x4 DefaultProjection
    {
        get
        {
            float n = NearClip, f = FarClip;
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
            return new Matrix4x4(
                t / Aspect, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    public Matrix4x4 WorldToCameraMatrix
    {
        get => _worldToCamera ?? DefaultWorldToCamera;
        set => _worldToCamera = value;
    }

    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? DefaultProjection;
        set => _projection = value;
    }

    /// <summary>Times the projection was set this camera's life; lets tests see it is not stacked.</summary>
    public bool HasCustomProjection => _projection.HasValue;

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;
    public void ResetProjectionMatrix() => _projection = null;
}
