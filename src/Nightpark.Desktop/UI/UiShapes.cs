/*
 * Turns a shape name and a rectangle in target pixels into Raylib draw calls. Draw settles the
 * rectangle shapes, circle and ring itself and looks other names up in the icon set, handing each
 * part to DrawPart in list order, so later parts cover earlier ones. Part positions are fractions
 * of the icon's box, while radii and widths are fractions of its shorter side. UiRenderer also
 * calls RoundedRect and RoundedOutline directly for scrollbars and the focus ring. No state is
 * kept between calls.
 */
using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Nightpark.Desktop.UI;

/// <summary>The plain image shapes and the icon set's icons, drawn with Raylib's shape calls in target pixels.</summary>
internal static class UiShapes
{
    /// <summary>Draws a shape filling the rectangle; icons sit in its centred square. Unknown icon names draw nothing.</summary>
    public static void Draw(string shape, IconSet icons, Rectangle r, RColor col, float cornerRadius, float thickness, float fill, bool preserveAspect)
    {
        // The rectangles return early because they alone use fill, and they cover r itself rather
        // than the box worked out below.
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
        // With preserveAspect a 200 by 100 rectangle gives a 100 by 100 box starting 50 pixels in.
        // Without it the box is all of r but s stays 100, so part positions spread out while radii
        // do not.
        var box = preserveAspect ? new Rectangle(r.X + (r.Width - s) / 2, r.Y + (r.Height - s) / 2, s, s) : r;
        var c = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        float th = thickness > 0 ? thickness : s * 0.12f;

        switch (shape)
        {
            case ImageShape.Circle:
                if (preserveAspect || MathF.Abs(r.Width - r.Height) < 0.5f) Raylib.DrawCircleSector(c, s / 2, 0, 360, Segments(s / 2), col);
                else Raylib.DrawEllipse((int)c.X, (int)c.Y, box.Width / 2, box.Height / 2, col);
                return;
            case ImageShape.Ring:
                Raylib.DrawRing(c, s / 2 - th, s / 2, 0, 360, Segments(s / 2), col);
                return;
        }

        var parts = icons.Get(shape);
        if (parts == null) return;
        foreach (var part in parts) DrawPart(part, box, s, th, col);
    }

    private static void DrawPart(IconPart p, Rectangle box, float s, float th, RColor col)
    {
        // A fixed colour replaces only red, green and blue; alpha still comes from the caller, so
        // the part fades with the rest.
        var pc = p.Fixed is { } f ? new RColor((byte)f.X, (byte)f.Y, (byte)f.Z, col.A) : col;
        // Shade must come before Lighten: at 0.5 each, a channel of 200 becomes 100 and then 177,
        // but 113 the other way round.
        if (p.Shade != 1f) pc = Shade(pc, p.Shade);
        if (p.Lighten > 0f) pc = Lighten(pc, p.Lighten);
        var c = P(box, p.Center.X, p.Center.Y);
        float width = p.Width > 0 ? p.Width * s : th;
        switch (p.Kind)
        {
            case IconPartKind.Circle:
                Raylib.DrawCircleSector(c, p.Radius * s, 0, 360, Segments(p.Radius * s), pc);
                return;
            case IconPartKind.Ellipse:
                Raylib.DrawEllipse((int)c.X, (int)c.Y, p.Radii.X * s, p.Radii.Y * s, pc);
                return;
            case IconPartKind.Ring:
                Raylib.DrawRing(c, p.Radius * s - width, p.Radius * s, p.From, p.To, Segments(p.Radius * s), pc);
                return;
            case IconPartKind.Star:
                Star(c, p.Radius * s, p.Inner * s, pc);
                return;
            case IconPartKind.Rect:
                RoundedRect(BoxOf(box, p.Box), p.Corner * s, pc);
                return;
            case IconPartKind.Outline:
                RoundedOutline(BoxOf(box, p.Box), p.Corner * s, MathF.Max(1.5f, width), pc);
                return;
            case IconPartKind.Bar:
                // Here Box.X and Box.Y are the bar's size, unlike in BoxOf. The half-size origin
                // puts its middle on c and makes it turn about that point.
                Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, p.Box.X * s, p.Box.Y * s), new Vector2(p.Box.X * s / 2, p.Box.Y * s / 2), p.Angle, pc);
                return;
            case IconPartKind.Polygon:
            {
                var a = P(box, p.Points[0].X, p.Points[0].Y);
                // A fan from the first point: five points give three triangles. It fills correctly
                // when the polygon is convex.
                for (int i = 1; i + 1 < p.Points.Length; i++)
                    Tri(a, P(box, p.Points[i].X, p.Points[i].Y), P(box, p.Points[i + 1].X, p.Points[i + 1].Y), pc);
                return;
            }
            case IconPartKind.Line:
            {
                for (int i = 0; i + 1 < p.Points.Length; i++)
                    Raylib.DrawLineEx(P(box, p.Points[i].X, p.Points[i].Y), P(box, p.Points[i + 1].X, p.Points[i + 1].Y), width, pc);
                // Discs of the line's width round the ends and fill the gaps at the joints.
                foreach (var q in p.Points) Raylib.DrawCircleSector(P(box, q.X, q.Y), width / 2, 0, 360, 12, pc);
                return;
            }
        }
    }

    private static Rectangle BoxOf(Rectangle box, Vector4 b) => new(box.X + b.X * box.Width, box.Y + b.Y * box.Height, b.Z * box.Width, b.W * box.Height);

    private static Rectangle Filled(Rectangle r, float fill) => new(r.X, r.Y, r.Width * Math.Clamp(fill, 0f, 1f), r.Height);

    public static void RoundedRect(Rectangle r, float radius, RColor col)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float m = MathF.Min(r.Width, r.Height);
        // Raylib takes roundness as a share of half the shorter side: radius 10 on a 100 by 40
        // rectangle gives 0.5, and 20 or more gives fully round ends.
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

    /// <summary>
    /// Radius 10 gets the minimum of 8, 40 gets 24, and 80 or more stays at 48.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.6f), 8, 48);

    private static Vector2 P(Rectangle box, float u, float v) => new(box.X + box.Width * u, box.Y + box.Height * v);

    /// <summary>A triangle in either winding (Raylib culls one of them).</summary>
    public static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        // With y growing downwards a positive cross product means clockwise on screen, so b and c
        // swap to give Raylib counter-clockwise order.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, col); else Raylib.DrawTriangle(a, b, c, col);
    }

    private static void Star(Vector2 c, float outer, float inner, RColor col)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees, even points on the outer radius and odd
            // ones on the inner.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rad = (i & 1) == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        for (int i = 0; i < 10; i++) Tri(c, pts[i], pts[(i + 1) % 10], col);
    }

    public static RColor Shade(RColor c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
    public static RColor Lighten(RColor c, float f) => new((byte)(c.R + (255 - c.R) * f), (byte)(c.G + (255 - c.G) * f), (byte)(c.B + (255 - c.B) * f), c.A);
}
