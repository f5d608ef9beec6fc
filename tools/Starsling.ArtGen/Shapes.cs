/*
 * Draws motifs that several sprites share, scaled from a centre and size or, for the crown, a box.
 * Some methods return a bare path for the caller to paint and dispose, often through Glyph; others
 * paint the finished motif in layers from back to front. Order matters in those: glow first, then
 * body, then outline and highlights, since later layers hide the edges of earlier ones. Colours
 * come from Palette and paints from Gfx.
 */
using SkiaSharp;
using static Starsling.ArtGen.Gfx;
using static Starsling.ArtGen.Palette;

namespace Starsling.ArtGen;

/// <summary>Drawn motifs used in more than one sprite: coins, hearts, locks, crowns, stars, glyphs.</summary>
public static class Shapes
{
    /// <summary>
    /// With sides at 0 the coin is round. Otherwise it is a polygon turned by half a step so a flat
    /// edge faces up: six sides turn by 30 degrees.
    /// </summary>
    public static void Coin(SKCanvas c, float cx, float cy, float r, int sides = 0)
    {
        using var rim = sides == 0 ? Circle(cx, cy, r) : Polygon(cx, cy, sides, r, 180f / sides);
        using var face = sides == 0 ? Circle(cx, cy, r * 0.78f) : Polygon(cx, cy, sides, r * 0.78f, 180f / sides);
        Glow(c, rim, A(Gold, 0.55f), r * 0.18f);
        using (var p = Linear(cx, cy - r, cx, cy + r, [C(0xFFF0A0), Gold, GoldDark])) c.DrawPath(rim, p);
        // This gradient runs dark to light, the reverse of the rim's, which makes the face look
        // sunk into the coin.
        using (var p = Linear(cx, cy - r, cx, cy + r, [C(0xE49A22), C(0xFFE070)])) c.DrawPath(face, p);
        using (var star = Star(cx, cy + r * 0.02f, 5, r * 0.5f, r * 0.22f))
        {
            using var sp = Linear(cx, cy - r * 0.5f, cx, cy + r * 0.5f, [C(0xFFF6C8), C(0xFFC83A)]);
            c.DrawPath(star, sp);
            using var so = Stroke(A(GoldDark, 0.6f), Math.Max(1, r * 0.05f));
            c.DrawPath(star, so);
        }
        // Half of this stroke lies outside r. Its width stops shrinking at 1.5, which happens for
        // r below about 21.
        using (var o = Stroke(C(0x8A4A0C), Math.Max(1.5f, r * 0.07f))) c.DrawPath(rim, o);
        // shine
        using var shine = Fill(A(SKColors.White, 0.55f));
        c.DrawOval(cx - r * 0.42f, cy - r * 0.5f, r * 0.22f, r * 0.12f, shine);
    }

    /// <summary>
    /// Runs from the bottom tip up the left side to the notch and back down the right. The curves
    /// do not reach their control points: halfway along, each side is 0.825 s from the centre line.
    /// </summary>
    public static SKPath Heart(float cx, float cy, float s)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy + s * 0.9f);
        p.CubicTo(cx - s * 1.25f, cy + s * 0.05f, cx - s * 0.95f, cy - s * 0.95f, cx, cy - s * 0.45f);
        p.CubicTo(cx + s * 0.95f, cy - s * 0.95f, cx + s * 1.25f, cy + s * 0.05f, cx, cy + s * 0.9f);
        p.Close();
        return p;
    }

    public static void Lock(SKCanvas c, float cx, float cy, float w, SKColor body, SKColor shackle)
    {
        // For w = 100, h is 80 and the body spans 12 above cy to 52 below it. The shackle legs end
        // 8 above cy, so the body drawn later covers their ends.
        float h = w * 0.8f;
        using (var s = Stroke(shackle, w * 0.16f))
        {
            using var arc = new SKPath();
            arc.MoveTo(cx - w * 0.3f, cy - h * 0.1f);
            arc.LineTo(cx - w * 0.3f, cy - h * 0.45f);
            // Starts at the left, sweeps over the top to the right; false joins it to the leg
            // instead of starting a new contour.
            arc.ArcTo(new SKRect(cx - w * 0.3f, cy - h * 0.95f, cx + w * 0.3f, cy - h * 0.05f), 180, 180, false);
            arc.LineTo(cx + w * 0.3f, cy - h * 0.1f);
            c.DrawPath(arc, s);
        }
        using var bodyPath = RoundRect(cx - w / 2, cy - h * 0.15f, w, h * 0.8f, w * 0.16f);
        using (var p = Linear(0, cy - h * 0.15f, 0, cy + h * 0.65f, [Shade(body, 1.3f), body, Shade(body, 0.7f)])) c.DrawPath(bodyPath, p);
        using (var o = Stroke(Shade(body, 0.45f), w * 0.05f)) c.DrawPath(bodyPath, o);
        using var hole = Fill(Shade(body, 0.35f));
        c.DrawCircle(cx, cy + h * 0.18f, w * 0.1f, hole);
        c.DrawRect(cx - w * 0.04f, cy + h * 0.2f, w * 0.08f, h * 0.2f, hole);
    }

    /// <summary>
    /// The box fixes the corners of the outline only: the glow, strokes and tip balls reach past
    /// it, so leave a margin. Blur, outline and band corner radius are fixed sizes that do not
    /// scale with w.
    /// </summary>
    public static void Crown(SKCanvas c, float x, float y, float w, float h)
    {
        using var p = new SKPath();
        p.MoveTo(x + w * 0.08f, y + h * 0.85f);
        p.LineTo(x, y + h * 0.22f);
        p.LineTo(x + w * 0.3f, y + h * 0.5f);
        p.LineTo(x + w * 0.5f, y + h * 0.05f);
        p.LineTo(x + w * 0.7f, y + h * 0.5f);
        p.LineTo(x + w, y + h * 0.22f);
        p.LineTo(x + w * 0.92f, y + h * 0.85f);
        p.Close();
        Glow(c, p, A(Gold, 0.6f), 5);
        using (var f = Linear(0, y, 0, y + h, [C(0xFFF2A8), Gold, GoldDark]))
        {
            f.StrokeJoin = SKStrokeJoin.Round;
            // Stroking as well as filling rounds the corners and thickens the shape by 2.5% of w
            // on each side.
            f.Style = SKPaintStyle.StrokeAndFill;
            f.StrokeWidth = w * 0.05f;
            c.DrawPath(p, f);
        }
        using (var o = Stroke(C(0x8A4A0C), 2.5f)) c.DrawPath(p, o);
        using var band = Fill(Shade(GoldDark, 0.9f));
        // Starts and ends level with the two bottom corners and covers the base edge at 0.85 h.
        c.DrawRoundRect(x + w * 0.08f, y + h * 0.72f, w * 0.84f, h * 0.16f, 3, 3, band);
        using var gem = Fill(C(0xFF4F8B));
        c.DrawCircle(x + w * 0.5f, y + h * 0.55f, w * 0.06f, gem);
        using var gem2 = Fill(Cyan);
        c.DrawCircle(x + w * 0.26f, y + h * 0.64f, w * 0.04f, gem2);
        c.DrawCircle(x + w * 0.74f, y + h * 0.64f, w * 0.04f, gem2);
        using var tip = Fill(C(0xFFF6D0));
        c.DrawCircle(x, y + h * 0.22f, w * 0.045f, tip);
        c.DrawCircle(x + w * 0.5f, y + h * 0.05f, w * 0.05f, tip);
        c.DrawCircle(x + w, y + h * 0.22f, w * 0.045f, tip);
    }

    /// <summary>
    /// The path is open, so draw it with a stroke; a fill would turn it into a triangle.
    /// </summary>
    public static SKPath Check(float cx, float cy, float s)
    {
        var p = new SKPath();
        p.MoveTo(cx - s * 0.5f, cy + s * 0.02f);
        p.LineTo(cx - s * 0.14f, cy + s * 0.36f);
        p.LineTo(cx + s * 0.52f, cy - s * 0.34f);
        return p;
    }

    public static SKPath Gear(float cx, float cy, float r, int teeth)
    {
        var p = new SKPath();
        // Each tooth takes four points, two on the outer radius and two on the inner. With 8 teeth
        // the step is 11.25 degrees and the pattern repeats every 45.
        int n = teeth * 4;
        for (int i = 0; i < n; i++)
        {
            float a = Rad(360f * i / n - 90 + 360f / n / 2);
            float rr = (i % 4) < 2 ? r : r * 0.78f;
            var pt = new SKPoint(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        p.AddCircle(cx, cy, r * 0.34f, SKPathDirection.CounterClockwise);
        // Even-odd filling counts the centre as covered twice, which leaves the hole open.
        p.FillType = SKPathFillType.EvenOdd;
        return p;
    }

    /// <summary>Small rocket silhouette, nose up.</summary>
    public static SKPath Rocket(float cx, float cy, float s)
    {
        // s is the distance from centre to nose; the fins reach 0.9 s down and 0.62 s sideways.
        // The porthole is a real hole, so the background shows through.
        var p = new SKPath();
        p.MoveTo(cx, cy - s);
        p.CubicTo(cx + s * 0.45f, cy - s * 0.6f, cx + s * 0.42f, cy + s * 0.2f, cx + s * 0.3f, cy + s * 0.55f);
        p.LineTo(cx + s * 0.62f, cy + s * 0.9f);
        p.LineTo(cx + s * 0.1f, cy + s * 0.72f);
        p.LineTo(cx - s * 0.1f, cy + s * 0.72f);
        p.LineTo(cx - s * 0.62f, cy + s * 0.9f);
        p.LineTo(cx - s * 0.3f, cy + s * 0.55f);
        p.CubicTo(cx - s * 0.42f, cy + s * 0.2f, cx - s * 0.45f, cy - s * 0.6f, cx, cy - s);
        p.Close();
        p.AddCircle(cx, cy - s * 0.25f, s * 0.17f, SKPathDirection.CounterClockwise);
        p.FillType = SKPathFillType.EvenOdd;
        return p;
    }

    /// <summary>A glyph in white with a soft dark shadow, for icons laid on buttons.</summary>
    public static void Glyph(SKCanvas c, SKPath path, float strokeWidth = 0, SKColor? color = null)
    {
        var col = color ?? SKColors.White;
        c.Save();
        // Only the shadow is shifted down; the restore puts the glyph itself back in place.
        c.Translate(0, 3);
        if (strokeWidth > 0) Glow(c, path, A(Outline, 0.55f), 2, strokeWidth);
        else Glow(c, path, A(Outline, 0.55f), 2);
        c.Restore();
        // Open paths such as Check need a positive strokeWidth. The shadow uses the same width so
        // that it matches the glyph.
        if (strokeWidth > 0)
        {
            using var s = Stroke(col, strokeWidth);
            c.DrawPath(path, s);
        }
        else
        {
            using var f = Fill(col);
            c.DrawPath(path, f);
        }
    }

    /// <summary>Clock face with two hands.</summary>
    public static void ClockFace(SKCanvas c, float cx, float cy, float r, SKColor rim)
    {
        using (var f = Radial(cx, cy - r * 0.3f, r * 1.2f, [SKColors.White, C(0xE4E8FF)])) c.DrawCircle(cx, cy, r, f);
        using (var s = Stroke(rim, r * 0.16f)) c.DrawCircle(cx, cy, r, s);
        using var tick = Stroke(C(0x3B3270), r * 0.07f);
        for (int i = 0; i < 12; i++)
        {
            // Angles count clockwise from twelve o'clock, hence sine for x and minus cosine for y:
            // i = 3 points right.
            float a = Rad(i * 30);
            // Quarter marks start further in, so they are 0.18 r long against 0.08 r for the
            // others.
            float r0 = i % 3 == 0 ? r * 0.62f : r * 0.72f;
            c.DrawLine(cx + MathF.Sin(a) * r0, cy - MathF.Cos(a) * r0, cx + MathF.Sin(a) * r * 0.8f, cy - MathF.Cos(a) * r * 0.8f, tick);
        }
        using var hand = Stroke(C(0x2A2160), r * 0.11f);
        c.DrawLine(cx, cy, cx, cy - r * 0.55f, hand);
        c.DrawLine(cx, cy, cx + r * 0.38f, cy + r * 0.12f, hand);
        using var pin = Fill(Red);
        // Comes last to cover the joint of the hands.
        c.DrawCircle(cx, cy, r * 0.09f, pin);
    }
}
