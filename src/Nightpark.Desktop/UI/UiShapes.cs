using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Nightpark.Desktop.UI;

/// <summary>The procedural image shapes, drawn with Raylib's shape calls in target pixels.</summary>
internal static class UiShapes
{
    /// <summary>Draws a shape filling the rectangle; icons sit in its centred square.</summary>
    public static void Draw(ImageShape shape, Rectangle r, RColor col, float cornerRadius, float thickness, float fill, bool preserveAspect)
    {
        switch (shape)
        {
            case ImageShape.Rectangle:
                Raylib.DrawRectangleRec(Filled(r, fill), col);
                return;
            case ImageShape.RoundedRectangle:
                RoundedRect(Filled(r, fill), cornerRadius, col);
                return;
        }

        float s = MathF.Min(r.Width, r.Height);
        var box = preserveAspect ? new Rectangle(r.X + (r.Width - s) / 2, r.Y + (r.Height - s) / 2, s, s) : r;
        var c = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        float th = thickness > 0 ? thickness : s * 0.12f;
        var dark = Shade(col, 0.35f);

        switch (shape)
        {
            case ImageShape.Circle:
                if (preserveAspect || MathF.Abs(r.Width - r.Height) < 0.5f) Raylib.DrawCircleSector(c, s / 2, 0, 360, Segments(s / 2), col);
                else Raylib.DrawEllipse((int)c.X, (int)c.Y, box.Width / 2, box.Height / 2, col);
                return;
            case ImageShape.Ring:
                Raylib.DrawRing(c, s / 2 - th, s / 2, 0, 360, Segments(s / 2), col);
                return;
            case ImageShape.Star:
                Star(c, s * 0.5f, s * 0.5f * 0.45f, col);
                return;
            case ImageShape.Medal:
            {
                var ribbon = new RColor(200, 40, 50, (int)col.A);
                var ribbon2 = new RColor(40, 90, 200, (int)col.A);
                var top = c + new Vector2(0, -s * 0.12f);
                Quad(top + new Vector2(-s * 0.2f, 0), top + new Vector2(-s * 0.02f, 0), c + new Vector2(-s * 0.12f, s * 0.5f), c + new Vector2(-s * 0.3f, s * 0.42f), ribbon);
                Quad(top + new Vector2(s * 0.02f, 0), top + new Vector2(s * 0.2f, 0), c + new Vector2(s * 0.3f, s * 0.42f), c + new Vector2(s * 0.12f, s * 0.5f), ribbon2);
                Raylib.DrawCircleSector(top, s * 0.34f, 0, 360, Segments(s * 0.34f), col);
                Raylib.DrawRing(top, s * 0.27f, s * 0.3f, 0, 360, Segments(s * 0.3f), Shade(col, 0.75f));
                Star(top, s * 0.2f, s * 0.09f, Lighten(col, 0.45f));
                return;
            }
            case ImageShape.Lock:
            {
                var body = new Rectangle(c.X - s * 0.34f, c.Y - s * 0.05f, s * 0.68f, s * 0.52f);
                var sc = new Vector2(c.X, c.Y - s * 0.05f);
                float ro = s * 0.24f, ri = ro - s * 0.09f;
                Raylib.DrawRing(sc, ri, ro, 180, 360, Segments(ro), col);
                Raylib.DrawRectangleRec(new Rectangle(sc.X - ro, sc.Y - 1, ro - ri, s * 0.08f), col);
                Raylib.DrawRectangleRec(new Rectangle(sc.X + ri, sc.Y - 1, ro - ri, s * 0.08f), col);
                RoundedRect(body, s * 0.08f, col);
                Raylib.DrawCircleSector(new Vector2(c.X, body.Y + body.Height * 0.42f), s * 0.07f, 0, 360, 16, dark);
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.03f, body.Y + body.Height * 0.42f, s * 0.06f, body.Height * 0.32f), dark);
                return;
            }
            case ImageShape.Tick:
                Polyline(col, th, P(box, 0.18f, 0.54f), P(box, 0.42f, 0.76f), P(box, 0.84f, 0.28f));
                return;
            case ImageShape.Cross:
                Polyline(col, th, P(box, 0.22f, 0.22f), P(box, 0.78f, 0.78f));
                Polyline(col, th, P(box, 0.78f, 0.22f), P(box, 0.22f, 0.78f));
                return;
            case ImageShape.ArrowUp: Arrow(box, 0, col); return;
            case ImageShape.ArrowRight: Arrow(box, 1, col); return;
            case ImageShape.ArrowDown: Arrow(box, 2, col); return;
            case ImageShape.ArrowLeft: Arrow(box, 3, col); return;
            case ImageShape.Triangle:
                Tri(P(box, 0.5f, 0.12f), P(box, 0.08f, 0.86f), P(box, 0.92f, 0.86f), col);
                return;
            case ImageShape.Pause:
                RoundedRect(new Rectangle(box.X + s * 0.22f, box.Y + s * 0.18f, s * 0.2f, s * 0.64f), s * 0.05f, col);
                RoundedRect(new Rectangle(box.X + s * 0.58f, box.Y + s * 0.18f, s * 0.2f, s * 0.64f), s * 0.05f, col);
                return;
            case ImageShape.Rotate:
            {
                float ro = s * 0.38f;
                Raylib.DrawRing(c, ro - th, ro, -60, 215, Segments(ro), col);
                // Arrow head at the start of the arc, pointing along it.
                float a = -60f * MathF.PI / 180f;
                var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (ro - th / 2);
                var tangent = new Vector2(MathF.Sin(a), -MathF.Cos(a));
                var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
                float h = s * 0.2f;
                Tri(tip + tangent * h * 0.9f, tip + normal * h * 0.75f, tip - normal * h * 0.75f, col);
                return;
            }
            case ImageShape.Gear:
            {
                float ro = s * 0.33f, ri = s * 0.13f;
                // Four bars through the middle make the eight teeth.
                for (int i = 0; i < 4; i++)
                    Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, s * 0.17f, s * 0.94f), new Vector2(s * 0.085f, s * 0.47f), i * 45f, col);
                Raylib.DrawCircleSector(c, ro, 0, 360, Segments(ro), col);
                Raylib.DrawCircleSector(c, ri, 0, 360, Segments(ri), dark);
                return;
            }
            case ImageShape.Car:
            {
                var body = new Rectangle(box.X + s * 0.06f, box.Y + s * 0.42f, s * 0.88f, s * 0.28f);
                var cabin = new Rectangle(box.X + s * 0.24f, box.Y + s * 0.22f, s * 0.5f, s * 0.3f);
                RoundedRect(cabin, s * 0.1f, col);
                RoundedRect(body, s * 0.1f, col);
                Raylib.DrawRectangleRec(new Rectangle(cabin.X + s * 0.05f, cabin.Y + s * 0.06f, s * 0.18f, s * 0.14f), dark);
                Raylib.DrawRectangleRec(new Rectangle(cabin.X + s * 0.27f, cabin.Y + s * 0.06f, s * 0.18f, s * 0.14f), dark);
                Raylib.DrawCircleSector(P(box, 0.28f, 0.72f), s * 0.11f, 0, 360, 20, dark);
                Raylib.DrawCircleSector(P(box, 0.72f, 0.72f), s * 0.11f, 0, 360, 20, dark);
                Raylib.DrawCircleSector(P(box, 0.28f, 0.72f), s * 0.05f, 0, 360, 12, col);
                Raylib.DrawCircleSector(P(box, 0.72f, 0.72f), s * 0.05f, 0, 360, 12, col);
                return;
            }
            case ImageShape.Music:
            {
                var h1 = P(box, 0.3f, 0.74f); var h2 = P(box, 0.72f, 0.66f);
                Raylib.DrawEllipse((int)h1.X, (int)h1.Y, s * 0.13f, s * 0.1f, col);
                Raylib.DrawEllipse((int)h2.X, (int)h2.Y, s * 0.13f, s * 0.1f, col);
                float sw = s * 0.07f;
                Raylib.DrawRectangleRec(new Rectangle(h1.X + s * 0.13f - sw, box.Y + s * 0.22f, sw, h1.Y - box.Y - s * 0.22f), col);
                Raylib.DrawRectangleRec(new Rectangle(h2.X + s * 0.13f - sw, box.Y + s * 0.14f, sw, h2.Y - box.Y - s * 0.14f), col);
                Quad(new Vector2(h1.X + s * 0.13f - sw, box.Y + s * 0.22f), new Vector2(h2.X + s * 0.13f, box.Y + s * 0.12f),
                     new Vector2(h2.X + s * 0.13f, box.Y + s * 0.24f), new Vector2(h1.X + s * 0.13f - sw, box.Y + s * 0.34f), col);
                return;
            }
            case ImageShape.Speaker:
            {
                Raylib.DrawRectangleRec(new Rectangle(box.X + s * 0.12f, box.Y + s * 0.38f, s * 0.16f, s * 0.24f), col);
                Quad(P(box, 0.26f, 0.38f), P(box, 0.5f, 0.18f), P(box, 0.5f, 0.82f), P(box, 0.26f, 0.62f), col);
                var cc = P(box, 0.52f, 0.5f);
                float w = s * 0.06f;
                Raylib.DrawRing(cc, s * 0.14f, s * 0.14f + w, -45, 45, 16, col);
                Raylib.DrawRing(cc, s * 0.27f, s * 0.27f + w, -45, 45, 20, col);
                return;
            }
            case ImageShape.Graphics:
            {
                var frame = new Rectangle(box.X + s * 0.1f, box.Y + s * 0.18f, s * 0.8f, s * 0.64f);
                Raylib.DrawRectangleRoundedLinesEx(frame, 0.2f, 12, MathF.Max(1.5f, s * 0.07f), col);
                Tri(P(box, 0.2f, 0.72f), P(box, 0.42f, 0.42f), P(box, 0.62f, 0.72f), col);
                Tri(P(box, 0.48f, 0.72f), P(box, 0.64f, 0.52f), P(box, 0.8f, 0.72f), col);
                Raylib.DrawCircleSector(P(box, 0.68f, 0.36f), s * 0.07f, 0, 360, 16, col);
                return;
            }
            case ImageShape.Pedal:
            case ImageShape.Brake:
            {
                bool brake = shape == ImageShape.Brake;
                var pad = brake
                    ? new Rectangle(box.X + s * 0.14f, box.Y + s * 0.3f, s * 0.72f, s * 0.44f)
                    : new Rectangle(box.X + s * 0.26f, box.Y + s * 0.12f, s * 0.48f, s * 0.76f);
                RoundedRect(pad, s * 0.1f, col);
                int ridges = brake ? 3 : 4;
                for (int i = 0; i < ridges; i++)
                {
                    float y = pad.Y + pad.Height * (i + 1) / (ridges + 1);
                    Raylib.DrawRectangleRec(new Rectangle(pad.X + pad.Width * 0.18f, y - s * 0.02f, pad.Width * 0.64f, s * 0.04f), dark);
                }
                return;
            }
        }
    }

    private static Rectangle Filled(Rectangle r, float fill) => new(r.X, r.Y, r.Width * Math.Clamp(fill, 0f, 1f), r.Height);

    public static void RoundedRect(Rectangle r, float radius, RColor col)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float m = MathF.Min(r.Width, r.Height);
        float roundness = m > 0 ? Math.Clamp(2f * radius / m, 0f, 1f) : 0f;
        if (roundness <= 0f) Raylib.DrawRectangleRec(r, col);
        else Raylib.DrawRectangleRounded(r, roundness, Segments(radius), col);
    }

    public static void RoundedOutline(Rectangle r, float radius, float thick, RColor col)
    {
        float m = MathF.Min(r.Width, r.Height);
        float roundness = m > 0 ? Math.Clamp(2f * radius / m, 0f, 1f) : 0f;
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, Segments(radius), thick, col);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.6f), 8, 48);

    private static Vector2 P(Rectangle box, float u, float v) => new(box.X + box.Width * u, box.Y + box.Height * v);

    /// <summary>A triangle in either winding (Raylib culls one of them).</summary>
    public static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, col); else Raylib.DrawTriangle(a, b, c, col);
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor col)
    {
        Tri(a, b, c, col);
        Tri(a, c, d, col);
    }

    private static void Star(Vector2 c, float outer, float inner, RColor col)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rad = (i & 1) == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        for (int i = 0; i < 10; i++) Tri(c, pts[i], pts[(i + 1) % 10], col);
    }

    private static void Polyline(RColor col, float th, params Vector2[] pts)
    {
        for (int i = 0; i + 1 < pts.Length; i++) Raylib.DrawLineEx(pts[i], pts[i + 1], th, col);
        foreach (var p in pts) Raylib.DrawCircleSector(p, th / 2, 0, 360, 12, col);
    }

    /// <summary>A bold arrow: a head and a short shaft; dir 0 up, 1 right, 2 down, 3 left.</summary>
    private static void Arrow(Rectangle box, int dir, RColor col)
    {
        Vector2 R(float u, float v) => dir switch
        {
            0 => P(box, u, v),
            1 => P(box, 1 - v, u),
            2 => P(box, 1 - u, 1 - v),
            _ => P(box, v, 1 - u),
        };
        Tri(R(0.5f, 0.12f), R(0.12f, 0.56f), R(0.88f, 0.56f), col);
        Quad(R(0.36f, 0.55f), R(0.64f, 0.55f), R(0.64f, 0.86f), R(0.36f, 0.86f), col);
    }

    public static RColor Shade(RColor c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
    public static RColor Lighten(RColor c, float f) => new((byte)(c.R + (255 - c.R) * f), (byte)(c.G + (255 - c.G) * f), (byte)(c.B + (255 - c.B) * f), c.A);
}
