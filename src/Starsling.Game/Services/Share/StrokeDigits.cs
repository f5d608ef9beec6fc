using System.Numerics;

namespace Starsling.Services.Share;

/// <summary>
/// A small stroke font of our own for numbers (digits, group and decimal separators, spaces), drawn straight
/// into RGBA pixels with round, anti-aliased strokes. Glyphs are polylines on a grid 10 wide and 16 high
/// (y down); a character without a glyph advances like a space.
/// </summary>
public static class StrokeDigits
{
    private const float GridHeight = 16f;

    private static readonly Dictionary<char, Glyph> Glyphs = BuildGlyphs();

    /// <summary>The width in pixels of <paramref name="text"/> drawn <paramref name="height"/> pixels high.</summary>
    public static float Measure(string text, float height)
    {
        ArgumentNullException.ThrowIfNull(text);
        var scale = height / GridHeight;
        var width = 0f;
        foreach (var c in text)
        {
            width += Advance(c) * scale;
        }

        return width;
    }

    /// <summary>
    /// Draws <paramref name="text"/> into <paramref name="rgba"/> (<paramref name="width"/> pixels a row) with its
    /// top-left corner at (<paramref name="x"/>, <paramref name="y"/>), <paramref name="height"/> pixels high, strokes
    /// <paramref name="stroke"/> pixels thick, blended over the picture in <paramref name="color"/> (RGBA 0..255).
    /// </summary>
    public static void Draw(byte[] rgba, int width, int heightPixels, string text, float x, float y, float height,
        float stroke, (byte R, byte G, byte B, byte A) color)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentNullException.ThrowIfNull(text);
        var scale = height / GridHeight;
        var penX = x;
        var segments = new List<(Vector2 A, Vector2 B)>();
        foreach (var c in text)
        {
            if (Glyphs.TryGetValue(c, out var glyph))
            {
                foreach (var line in glyph.Lines)
                {
                    for (var i = 0; i + 1 < line.Length; i++)
                    {
                        segments.Add((new Vector2(penX + line[i].X * scale, y + line[i].Y * scale),
                            new Vector2(penX + line[i + 1].X * scale, y + line[i + 1].Y * scale)));
                    }
                }
            }

            penX += Advance(c) * scale;
        }

        if (segments.Count == 0)
        {
            return;
        }

        // Coverage of the strokes over the text's box: each segment only visits the pixels near it, and a pixel
        // keeps the strongest coverage of any segment, so joints are not blended twice.
        var r = stroke * 0.5f;
        var minX = Math.Max(0, (int)MathF.Floor(x - r - 1));
        var maxX = Math.Min(width - 1, (int)MathF.Ceiling(penX + r + 1));
        var minY = Math.Max(0, (int)MathF.Floor(y - r - 1));
        var maxY = Math.Min(heightPixels - 1, (int)MathF.Ceiling(y + height * 1.2f + r + 1));
        if (minX > maxX || minY > maxY)
        {
            return;
        }

        var boxW = maxX - minX + 1;
        var coverage = new float[boxW * (maxY - minY + 1)];
        foreach (var (a, b) in segments)
        {
            var x0 = Math.Max(minX, (int)MathF.Floor(MathF.Min(a.X, b.X) - r - 1));
            var x1 = Math.Min(maxX, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + r + 1));
            var y0 = Math.Max(minY, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - r - 1));
            var y1 = Math.Min(maxY, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + r + 1));
            for (var py = y0; py <= y1; py++)
            {
                for (var px = x0; px <= x1; px++)
                {
                    var c = Math.Clamp(r - DistanceToSegment(new Vector2(px + 0.5f, py + 0.5f), a, b) + 0.5f, 0f, 1f);
                    ref var slot = ref coverage[(py - minY) * boxW + (px - minX)];
                    if (c > slot)
                    {
                        slot = c;
                    }
                }
            }
        }

        for (var py = minY; py <= maxY; py++)
        {
            for (var px = minX; px <= maxX; px++)
            {
                var c = coverage[(py - minY) * boxW + (px - minX)];
                if (c > 0f)
                {
                    Blend(rgba, (py * width + px) * 4, color, c);
                }
            }
        }
    }

    private static void Blend(byte[] rgba, int o, (byte R, byte G, byte B, byte A) color, float coverage)
    {
        var a = color.A / 255f * coverage;
        rgba[o] = (byte)MathF.Round(rgba[o] + (color.R - rgba[o]) * a);
        rgba[o + 1] = (byte)MathF.Round(rgba[o + 1] + (color.G - rgba[o + 1]) * a);
        rgba[o + 2] = (byte)MathF.Round(rgba[o + 2] + (color.B - rgba[o + 2]) * a);
        rgba[o + 3] = (byte)MathF.Round(rgba[o + 3] + (255 - rgba[o + 3]) * a);
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len <= 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float Advance(char c) => Glyphs.TryGetValue(c, out var g) ? g.Advance : 6f;

    private static Dictionary<char, Glyph> BuildGlyphs()
    {
        var glyphs = new Dictionary<char, Glyph>
        {
            ['0'] = new(12f, Arc(5, 8, 4, 7, 0, 360, 24)),
            ['1'] = new(12f, L((2, 4), (6, 1), (6, 15)), L((3, 15), (9, 15))),
            ['2'] = new(12f, Join(Arc(5, 5, 4, 4, 200, 380, 10), L((9, 5.6f), (1, 15), (9, 15)))),
            ['3'] = new(12f, Arc(5, 4.5f, 3.8f, 3.5f, 210, 450, 12), Arc(5, 11.5f, 4.2f, 3.5f, 270, 510, 12)),
            ['4'] = new(12f, L((7, 15), (7, 1), (1, 11), (10, 11))),
            ['5'] = new(12f, L((9, 1), (2, 1), (1.5f, 7.2f)), Arc(5, 10.5f, 4.2f, 4.5f, 230, 490, 14)),
            ['6'] = new(12f, Join(L((8.5f, 1.5f), (4, 5), (1.4f, 9.5f)), Arc(5, 11, 4, 4, 180, 540, 20))),
            ['7'] = new(12f, L((1, 1), (9, 1), (4, 15))),
            ['8'] = new(12f, Arc(5, 4.5f, 3.5f, 3.5f, 0, 360, 18), Arc(5, 11.5f, 4.2f, 3.5f, 0, 360, 18)),
            ['9'] = new(12f, Join(Arc(5, 5, 4, 4, 0, 360, 20), L((9, 5), (7, 11), (2.5f, 15)))),
            [','] = new(5f, L((2.5f, 13.5f), (1, 17))),
            ['.'] = new(5f, L((2, 14.6f), (2.2f, 14.8f))),
            ['\''] = new(5f, L((2.5f, 1), (2, 4))),
            [' '] = new(6f),
            ['\u00A0'] = new(6f),
            ['\u202F'] = new(4f),
        };
        return glyphs;
    }

    private static Vector2[] L(params (float X, float Y)[] points)
    {
        var line = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            line[i] = new Vector2(points[i].X, points[i].Y);
        }

        return line;
    }

    /// <summary>An elliptical arc around (cx, cy) from one angle to another in degrees (0 = right, 90 = down).</summary>
    private static Vector2[] Arc(float cx, float cy, float rx, float ry, float from, float to, int steps)
    {
        var line = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var a = (from + (to - from) * i / steps) * (MathF.PI / 180f);
            line[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }

        return line;
    }

    private static Vector2[] Join(Vector2[] first, Vector2[] second)
    {
        var line = new Vector2[first.Length + second.Length];
        first.CopyTo(line, 0);
        second.CopyTo(line, first.Length);
        return line;
    }

    private sealed class Glyph
    {
        public Glyph(float advance, params Vector2[][] lines)
        {
            Advance = advance;
            Lines = lines;
        }

        public float Advance { get; }

        public Vector2[][] Lines { get; }
    }
}
