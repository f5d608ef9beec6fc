/*
 * Builds the colours, paints and paths that sprite code draws with, and draws a few effects
 * straight onto a canvas. Paint and path builders return a new object that the caller must
 * dispose, while the drawing helpers dispose what they create and leave canvas and arguments to
 * the caller. Layered effects rest on the small helpers: Neon goes through Glow, Stroke, Shade and
 * A, SoftDot through Radial, and RoundStar through Star. Coordinates are canvas units with y
 * growing downwards, and no state is kept between calls.
 */
using SkiaSharp;

namespace Starsling.ArtGen;

/// <summary>Drawing helpers shared by every sprite: colours, gradients, glows and common shapes.</summary>
public static class Gfx
{
    /// <summary>
    /// Splits 0xRRGGBB by shifting and keeping the low byte each time: 0x4FF2FF gives red 0x4F,
    /// green 0xF2, blue 0xFF.
    /// </summary>
    public static SKColor C(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>
    /// Replaces the alpha instead of multiplying it; 0.55 becomes 140, and values outside 0 to 1
    /// are clamped.
    /// </summary>
    public static SKColor A(SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(alpha * 255f, 0f, 255f));

    /// <summary>
    /// Blends alpha too and truncates: 100 to 200 at t = 0.25 gives 125. t is not clamped, so keep
    /// it within 0 to 1 or channels can wrap.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>Scales the colour towards black (f &lt; 1) or white (f &gt; 1).</summary>
    public static SKColor Shade(SKColor c, float f) => f <= 1f
        ? new SKColor((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha)
        : Mix(c, new SKColor(255, 255, 255, c.Alpha), Math.Min(1f, f - 1f));

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The width straddles the path, and round caps lengthen an open line by half the width at each
    /// end.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Points are in canvas space, not relative to the shape. Without pos the colours are spread
    /// evenly, and clamping continues the end colours past both points.
    /// </summary>
    public static SKPaint Linear(float x0, float y0, float x1, float y1, SKColor[] colors, float[]? pos = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, pos, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// The floor of 0.01 keeps the gradient radius positive when a caller passes zero.
    /// </summary>
    public static SKPaint Radial(float cx, float cy, float r, SKColor[] colors, float[]? pos = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(r, 0.01f), colors, pos, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Colours run by angle from the positive x axis, so the first and last meet there; give both
    /// the same colour to avoid a seam.
    /// </summary>
    public static SKPaint Sweep(float cx, float cy, SKColor[] colors, float[]? pos = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateSweepGradient(new SKPoint(cx, cy), colors, pos),
    };

    /// <summary>A soft glow: the path filled (or stroked) with a blurred mask.</summary>
    public static void Glow(SKCanvas canvas, SKPath path, SKColor color, float sigma, float strokeWidth = 0)
    {
        // A strokeWidth of 0 selects the filled form. The blur spreads past the path, so leave
        // room around the shape.
        using var p = new SKPaint
        {
            IsAntialias = true, Color = color,
            Style = strokeWidth > 0 ? SKPaintStyle.Stroke : SKPaintStyle.Fill, StrokeWidth = strokeWidth,
            StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
        };
        canvas.DrawPath(path, p);
    }

    /// <summary>A neon outline: wide blurred halo, crisp colour stroke and a pale core.</summary>
    public static void Neon(SKCanvas canvas, SKPath path, SKColor color, float width, float glowSigma)
    {
        // The halo goes first so the crisp lines stay on top. With width 3 the halo is 6.6 wide
        // and the core 1.05; the core is never thinner than 1.
        Glow(canvas, path, A(color, 0.85f), glowSigma, width * 2.2f);
        using var s = Stroke(color, width);
        canvas.DrawPath(path, s);
        using var core = Stroke(A(Shade(color, 1.6f), 0.9f), Math.Max(1f, width * 0.35f));
        canvas.DrawPath(path, core);
    }

    public static void SoftDot(SKCanvas canvas, float cx, float cy, float r, SKColor color, float coreFraction = 0.15f)
    {
        // The middle stop carries 35% of the colour's own alpha, so translucent colours fade in
        // proportion. Stops must ascend, so keep coreFraction below 0.8; the default puts the
        // middle stop at 0.35.
        using var p = Radial(cx, cy, r, [color, A(color, color.Alpha / 255f * 0.35f), A(color, 0)], [0, coreFraction + 0.2f, 1]);
        canvas.DrawCircle(cx, cy, r, p);
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var path = new SKPath();
        path.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return path;
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var path = new SKPath();
        path.AddCircle(cx, cy, r);
        return path;
    }

    /// <summary>Regular polygon; rotation in degrees, 0 puts a corner straight up.</summary>
    public static SKPath Polygon(float cx, float cy, int n, float r, float rotation = 0)
    {
        var path = new SKPath();
        for (int i = 0; i < n; i++)
        {
            // Subtracting 90 moves the start from the right to the top, and corners then run
            // clockwise: n = 4 gives top, right, bottom, left.
            double a = (rotation + 360.0 * i / n - 90) * Math.PI / 180;
            var pt = new SKPoint(cx + (float)(Math.Cos(a) * r), cy + (float)(Math.Sin(a) * r));
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        return path;
    }

    public static SKPath Star(float cx, float cy, int points, float outer, float inner, float rotation = 0)
    {
        var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Tips and valleys alternate at half the tip spacing, so five points step by 36
            // degrees.
            double a = (rotation + 180.0 * i / points - 90) * Math.PI / 180;
            float r = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(cx + (float)(Math.Cos(a) * r), cy + (float)(Math.Sin(a) * r));
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        return path;
    }

    /// <summary>Star with rounded tips: the sharp star stroked with round joins and filled.</summary>
    public static void RoundStar(SKCanvas canvas, float cx, float cy, int points, float outer, float inner, SKPaint fill, float rounding, float rotation = 0)
    {
        // The stroke adds half its width outside the path, so the tips are pulled in by that much
        // and end at outer.
        using var path = Star(cx, cy, points, outer - rounding * 0.5f, inner, rotation);
        // The paint belongs to the caller, so the three properties changed here are saved and put
        // back after drawing.
        var style = fill.Style;
        float sw = fill.StrokeWidth;
        var join = fill.StrokeJoin;
        fill.Style = SKPaintStyle.StrokeAndFill;
        fill.StrokeWidth = rounding;
        fill.StrokeJoin = SKStrokeJoin.Round;
        canvas.DrawPath(path, fill);
        fill.Style = style;
        fill.StrokeWidth = sw;
        fill.StrokeJoin = join;
    }

    /// <summary>A four-point sparkle, long thin rays.</summary>
    public static SKPath Sparkle(float cx, float cy, float r, float waist)
    {
        var path = new SKPath();
        path.MoveTo(cx, cy - r);
        // The control point bends each side towards the centre. A waist of r / 2 lies on the
        // straight chord and gives a plain diamond; smaller values give thinner rays.
        path.QuadTo(cx + waist, cy - waist, cx + r, cy);
        path.QuadTo(cx + waist, cy + waist, cx, cy + r);
        path.QuadTo(cx - waist, cy + waist, cx - r, cy);
        path.QuadTo(cx - waist, cy - waist, cx, cy - r);
        path.Close();
        return path;
    }

    /// <summary>Glossy highlight across the upper part of a shape (clip to the shape first).</summary>
    public static void Gloss(SKCanvas canvas, SKRect bounds, float strength = 0.35f)
    {
        // The fade ends 55% down, and clamping keeps the rest transparent, so filling the whole
        // bounds leaves the lower part unchanged.
        using var p = Linear(0, bounds.Top, 0, bounds.Top + bounds.Height * 0.55f,
            [A(SKColors.White, strength), A(SKColors.White, 0)]);
        canvas.DrawRect(bounds, p);
    }

    /// <summary>Draws a bitmap (or part of it) scaled into a rectangle with cubic sampling.</summary>
    public static void Draw(SKCanvas canvas, SKBitmap bmp, SKRect? src, SKRect dst)
    {
        using var img = SKImage.FromBitmap(bmp);
        canvas.DrawImage(img, src ?? new SKRect(0, 0, bmp.Width, bmp.Height), dst, new SKSamplingOptions(SKCubicResampler.Mitchell));
    }

    public static float Rad(float deg) => deg * MathF.PI / 180f;
}
