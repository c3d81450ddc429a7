using System.Numerics;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// Baked lamp light packed into a vertex's second UVs: 11 bits a channel of the square root of
/// light / <see cref="Range"/> (finer steps in the dark), red and green in U, blue in V. Meshes
/// without second UVs read zero: no baked light. The lit vertex shader decodes it. Ground tiles
/// keep it in a lightmap instead, read per pixel.
/// </summary>
internal static class BakedLight
{
    public const float Range = 8f;
    private const float Steps = 2047f;

    public static Vector2 Encode(Vector3 light)
    {
        float R(float c) => MathF.Round(MathF.Sqrt(Math.Clamp(c / Range, 0f, 1f)) * Steps);
        return new Vector2(R(light.X) * 2048f + R(light.Y), R(light.Z));
    }

    /// <summary>A lightmap texel: the square root of light / <see cref="Range"/> in 8 bits a channel.</summary>
    public static (byte R, byte G, byte B) EncodeTexel(Vector3 light)
    {
        static byte C(float c) => (byte)MathF.Round(MathF.Sqrt(Math.Clamp(c / Range, 0f, 1f)) * 255f);
        return (C(light.X), C(light.Y), C(light.Z));
    }

    public static Vector3 Decode(Vector2 packed)
    {
        float r = MathF.Floor(packed.X / 2048f), g = packed.X - r * 2048f, b = packed.Y;
        var v = new Vector3(r, g, b) / Steps;
        return v * v * Range;
    }
}
