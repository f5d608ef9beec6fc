/*
 * Renders the game's large pictures in code: skies, tiling star layers, the share picture and the
 * icon. Backgrounds walks the table of skies and hands each entry to Background, which computes
 * fractal noise per pixel at half size, scales it up, then lets Feature, pinpoint stars, a
 * vignette and Dither work on the full-size bitmap in that order. Hash feeds ValueNoise, which
 * feeds Fbm. ShareImage and Icon compose bitmaps passed in by the caller. Random choices come from
 * seeds fixed in the code or the table, and no mutable state is shared between calls.
 */
using SkiaSharp;
using static Starsling.ArtGen.Gfx;
using static Starsling.ArtGen.Palette;

namespace Starsling.ArtGen;

/// <summary>Full-screen skies, the parallax star layers, the share picture and the window icon.</summary>
public static class SkyArt
{
    /// <summary>
    /// Both sizes must stay even, because Background works on exactly half of each (512 by 910).
    /// Feature places its shapes in pixels of this size and ShareImage crops rows 398 to 1422 of
    /// it, so a new size means moving those numbers too.
    /// </summary>
    public const int Width = 1024;
    public const int Height = 1820;

    /// <summary>One sky: gradient ends, two nebula tints with their centres, and an optional feature.</summary>
    private sealed record Sky(string Name, uint Top, uint Bottom, uint Neb1, uint Neb2, float X1, float Y1, float X2, float Y2, float Density, string Feature, ulong Seed);

    /// <summary>
    /// X1, Y1, X2 and Y2 are fractions of width and height, not pixels. Seed drives the clouds, the
    /// pinpoint stars and the dither, so changing it redraws the whole sky. Feature has to match a
    /// case label in the Feature method; a text without a case draws nothing extra.
    /// </summary>
    private static readonly Sky[] Skies =
    [
        new("BG_01", 0x0A0A2E, 0x25135A, 0x4A3AC8, 0x2A8AD8, 0.3f, 0.35f, 0.75f, 0.75f, 0.8f, "", 1),
        new("BG_02", 0x0C0826, 0x3A1468, 0xB04AD8, 0x5A3AE8, 0.65f, 0.3f, 0.25f, 0.7f, 1.0f, "", 2),
        new("BG_03", 0x06122A, 0x1A1C58, 0x1AD8B8, 0x3A6AE8, 0.5f, 0.25f, 0.6f, 0.8f, 0.85f, "aurora", 3),
        new("BG_04", 0x140826, 0x4A1450, 0xE84AA8, 0x8A3AD8, 0.35f, 0.6f, 0.8f, 0.25f, 1.0f, "", 4),
        new("BG_05", 0x060A24, 0x14246A, 0x2A6AE8, 0x6A4AD8, 0.7f, 0.6f, 0.2f, 0.3f, 0.7f, "planet", 5),
        new("BG_06", 0x100A2A, 0x40185E, 0x8A4AE8, 0xE86A9A, 0.4f, 0.4f, 0.7f, 0.85f, 0.8f, "moon", 6),
        new("BG_07", 0x080824, 0x2A1058, 0x3AB8E8, 0xD84AC8, 0.25f, 0.3f, 0.75f, 0.65f, 1.0f, "", 7),
        new("BG_Fever", 0x2A0638, 0x8A1A4A, 0xFF6A3A, 0xFF3AB8, 0.5f, 0.55f, 0.5f, 0.2f, 1.3f, "burst", 8),
    ];

    /// <summary>
    /// Lazy: a sky is rendered when the caller asks for the next item, so enumerating twice renders
    /// twice. Each bitmap is left for the caller to dispose.
    /// </summary>
    public static IEnumerable<(string Name, SKBitmap Bitmap)> Backgrounds()
    {
        foreach (var s in Skies) yield return (s.Name, Background(s));
    }

    /// <summary>
    /// Maps a lattice point and a seed to a repeatable value from 0 up to but not including 1. The
    /// cast through uint gives negative coordinates a defined bit pattern, and the products simply
    /// wrap.
    /// </summary>
    private static float Hash(int x, int y, ulong seed)
    {
        ulong h = (ulong)(uint)x * 0x9E3779B1UL ^ (ulong)(uint)y * 0x85EBCA77UL ^ seed * 0xC2B2AE3DUL;
        h ^= h >> 15;
        h *= 0x2C1B3C6DUL;
        h ^= h >> 12;
        h *= 0x297A2D39UL;
        h ^= h >> 15;
        // Keeps 24 bits because a float holds them exactly; the largest result is 0xFFFFFF /
        // 0x1000000, so rounding cannot reach 1.
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>
    /// Blends the hashes of the four lattice corners around the point. Floor is used instead of a
    /// plain cast, which would round -0.5 to 0 and leave a negative fraction.
    /// </summary>
    private static float ValueNoise(float x, float y, ulong seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float xf = x - xi, yf = y - yi;
        // Smoothstep flattens the slope at the cell borders, so the lattice does not show as
        // creases. For example xf = 0.25 gives u = 0.15625.
        float u = xf * xf * (3 - 2 * xf), v = yf * yf * (3 - 2 * yf);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        // Bilinear blend written out as a polynomial: u = v = 0 gives a, and u = v = 1 cancels
        // down to d.
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    /// <summary>
    /// Sums octaves of noise, each at half the weight of the one before, and divides by the total
    /// weight, so the result stays in the 0 to 1 range for any octave count from 1 up. Three
    /// octaves weigh 0.5, 0.25 and 0.125 and are divided by 0.875.
    /// </summary>
    public static float Fbm(float x, float y, ulong seed, int octaves = 5)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += ValueNoise(x, y, seed + (ulong)i * 101) * amp;
            norm += amp;
            // The factor just over 2 and the offset keep the lattices of successive octaves from
            // lining up, which would show as a grid.
            x = x * 2.03f + 17.1f;
            y = y * 2.03f + 9.7f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static SKBitmap Background(Sky s)
    {
        // The noise runs on a quarter of the pixels, 465,920 instead of 1,863,680. Clouds are soft
        // enough to be scaled up; sharp details are drawn later at full size.
        const int hw = Width / 2, hh = Height / 2;
        using var half = new SKBitmap(new SKImageInfo(hw, hh, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var px = half.GetPixelSpan();
        var top = C(s.Top);
        var bottom = C(s.Bottom);
        var n1 = C(s.Neb1);
        var n2 = C(s.Neb2);
        for (int y = 0; y < hh; y++)
        {
            float fy = y / (float)hh;
            for (int x = 0; x < hw; x++)
            {
                float fx = x / (float)hw;
                float r = top.Red + (bottom.Red - top.Red) * fy, g = top.Green + (bottom.Green - top.Green) * fy, b = top.Blue + (bottom.Blue - top.Blue) * fy;
                // domain-warped clouds, masked around two centres
                float wx = Fbm(fx * 3, fy * 5.3f, s.Seed * 13, 3), wy = Fbm(fx * 3 + 5, fy * 5.3f + 3, s.Seed * 17, 3);
                // Bending the sample position by wx and wy turns round noise blobs into wisps. The
                // second cloud swaps the two offsets and uses another seed, so the tints do not
                // follow the same shapes.
                float cloud = Fbm(fx * 3.2f + wx * 1.6f, fy * 5.7f + wy * 1.6f, s.Seed);
                float cloud2 = Fbm(fx * 4.5f + wy * 2f + 11, fy * 8f + wx * 2f, s.Seed + 50);
                // The unequal factors offset the tall format: the mask falls to 1/e at about 547
                // px sideways and 607 px up or down, so it is nearly round on screen.
                float m1 = MathF.Exp(-((fx - s.X1) * (fx - s.X1) * 3.5f + (fy - s.Y1) * (fy - s.Y1) * 9f));
                float m2 = MathF.Exp(-((fx - s.X2) * (fx - s.X2) * 3.5f + (fy - s.Y2) * (fy - s.Y2) * 9f));
                // Noise of 0.35 or less leaves the sky clear and about 0.80 gives full strength;
                // 0.6 gives 0.55 to the power 1.6, or 0.38. The clamp must come before Pow, since
                // a negative base with this exponent yields NaN.
                float d1 = MathF.Pow(Math.Clamp((cloud - 0.35f) * 2.2f, 0, 1), 1.6f) * m1 * s.Density;
                float d2 = MathF.Pow(Math.Clamp((cloud2 - 0.38f) * 2.2f, 0, 1), 1.6f) * m2 * s.Density;
                // dark dust lanes
                float dust = Math.Clamp((Fbm(fx * 6 + 3, fy * 10, s.Seed + 99, 4) - 0.55f) * 2.5f, 0, 1) * (m1 + m2) * 0.5f;
                r = Screen(r, n1.Red, d1); g = Screen(g, n1.Green, d1); b = Screen(b, n1.Blue, d1);
                r = Screen(r, n2.Red, d2); g = Screen(g, n2.Green, d2); b = Screen(b, n2.Blue, d2);
                // Squaring the sum favours dense or overlapping clouds: a sum of 1 adds about 54
                // to red, a sum of 0.5 only about 13.
                float glow = (d1 + d2) * (d1 + d2) * 0.35f;
                r += 255 * glow * 0.6f; g += 255 * glow * 0.5f; b += 255 * glow * 0.7f;
                float k = 1 - dust * 0.45f;
                int i = (y * hw + x) * 4;
                // Glow can push a channel past 255, so it is clamped before the cast to byte.
                px[i] = (byte)Math.Clamp(r * k, 0, 255);
                px[i + 1] = (byte)Math.Clamp(g * k, 0, 255);
                px[i + 2] = (byte)Math.Clamp(b * k, 0, 255);
                px[i + 3] = 255;
            }
        }
        // The pixels were written straight into memory, so Skia has to be told before an image is
        // made from the bitmap.
        half.NotifyPixelsChanged();

        var full = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas is closed before Dither touches the raw pixels. Inside, order matters: the
        // feature lies over the clouds, the pinpoint stars over the feature, and the vignette
        // darkens them together.
        using (var canvas = new SKCanvas(full))
        {
            using var img = SKImage.FromBitmap(half);
            canvas.DrawImage(img, new SKRect(0, 0, Width, Height), new SKSamplingOptions(SKCubicResampler.Mitchell));
            Feature(canvas, s);
            var rng = new Rng(s.Seed * 1000 + 7);
            for (int i = 0; i < 260; i++)
            {
                float x = rng.Range(0, Width), y = rng.Range(0, Height), r = rng.Range(0.5f, 1.4f);
                using var f = Fill(A(SKColors.White, rng.Range(0.25f, 0.7f)));
                canvas.DrawCircle(x, y, r, f);
            }
            // vignette keeps the edges calm behind the UI
            using var vig = Radial(Width / 2f, Height / 2f, Height * 0.75f, [A(SKColors.Black, 0), A(SKColors.Black, 0.35f)], [0.55f, 1]);
            canvas.DrawRect(0, 0, Width, Height, vig);
        }
        Dither(full, s.Seed);
        return full;
    }

    /// <summary>
    /// Screen blend, mixed in by amount, which never darkens. With base 100 and tint 200 the full
    /// blend is 221.6, so amount 0.5 gives 160.8. The clamp is needed because a Density above 1 can
    /// raise the amount past 1.
    /// </summary>
    private static float Screen(float baseValue, float tint, float amount) =>
        baseValue + (255 - (255 - baseValue) * (255 - tint) / 255 - baseValue) * Math.Clamp(amount, 0, 1);

    /// <summary>
    /// Shifts each pixel by -1, 0 or 1 to break up visible steps in the slow gradients. The same
    /// shift goes to the three colour bytes, so hue barely moves, and the alpha byte is skipped.
    /// Expects four bytes per pixel with alpha last.
    /// </summary>
    private static void Dither(SKBitmap bmp, ulong seed)
    {
        var rng = new Rng(seed + 4242);
        var px = bmp.GetPixelSpan();
        for (int i = 0; i < px.Length; i += 4)
        {
            int n = (int)(rng.NextULong() % 3) - 1;
            for (int k = 0; k < 3; k++) px[i + k] = (byte)Math.Clamp(px[i + k] + n, 0, 255);
        }
        bmp.NotifyPixelsChanged();
    }

    private static void Feature(SKCanvas c, Sky s)
    {
        switch (s.Feature)
        {
            case "planet":
            {
                const float cx = 800, cy = 1380, r = 150;
                SoftDot(c, cx, cy, r * 1.6f, A(C(0x5A8AFF), 0.35f), 0.3f);
                // The upper half of the ring goes down before the body and the lower half after
                // it, so the ring appears to pass around the planet. Both halves must use the same
                // rectangle to meet at the sides.
                using (var back = Stroke(A(C(0xC8D8FF), 0.35f), 10))
                    c.DrawArc(new SKRect(cx - r * 1.9f, cy - r * 0.45f, cx + r * 1.9f, cy + r * 0.45f), 180, 180, false, back);
                using (var body = Radial(cx - 50, cy - 60, r * 1.4f, [C(0x9AB8FF), C(0x4A5AC8), C(0x1A1A58)], [0, 0.5f, 1])) c.DrawCircle(cx, cy, r, body);
                c.Save();
                // The bands are 180 px to each side of the centre, wider than the planet's radius
                // of 150, so they are clipped to its disc. The clip must be lifted before the
                // front ring, which reaches outside.
                using (var clip = Circle(cx, cy, r)) c.ClipPath(clip, antialias: true);
                using (var band = Fill(A(C(0xC8B8FF), 0.18f)))
                    for (int i = 0; i < 4; i++) c.DrawOval(cx, cy - 80 + i * 48, r * 1.2f, 12, band);
                c.Restore();
                using var front = Stroke(A(C(0xE0E8FF), 0.7f), 10);
                c.DrawArc(new SKRect(cx - r * 1.9f, cy - r * 0.45f, cx + r * 1.9f, cy + r * 0.45f), 0, 180, false, front);
                break;
            }
            case "moon":
            {
                const float cx = 230, cy = 330, r = 90;
                SoftDot(c, cx, cy, r * 2.2f, A(C(0xFFE8F0), 0.35f), 0.2f);
                using (var body = Radial(cx - 30, cy - 30, r * 1.3f, [C(0xFFF6FA), C(0xE8D0F0), C(0xA890C8)])) c.DrawCircle(cx, cy, r, body);
                using var crater = Fill(A(C(0x9A80C0), 0.35f));
                c.DrawCircle(cx + 25, cy + 20, 18, crater);
                c.DrawCircle(cx - 30, cy + 35, 10, crater);
                c.DrawCircle(cx + 10, cy - 40, 12, crater);
                break;
            }
            case "aurora":
            {
                for (int band = 0; band < 3; band++)
                {
                    using var path = new SKPath();
                    float baseY = 420 + band * 90;
                    // The ribbon runs from x = -20 to 1040, past both edges of the sky, so its
                    // ends stay out of view.
                    path.MoveTo(-20, baseY);
                    for (int x = 0; x <= 1044; x += 40)
                        path.LineTo(x, baseY + MathF.Sin(x * 0.006f + band * 1.7f) * 80 + MathF.Sin(x * 0.017f + band) * 20);
                    using var p = Stroke(A(band == 1 ? C(0x6AFFD0) : C(0x4AD8FF), 0.22f), 70 - band * 15);
                    p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 30);
                    c.DrawPath(path, p);
                }
                break;
            }
            case "burst":
            {
                for (int i = 0; i < 18; i++)
                {
                    using var ray = new SKPath();
                    // Eighteen rays at 20 degree steps, each 8 degrees wide, leave 12 degree gaps.
                    // They reach 1400 px while their colour fades out at 1200, so the outer ends
                    // do not show.
                    float a0 = Rad(i * 20 - 4), a1 = Rad(i * 20 + 4);
                    const float cx = 512, cy = 1000;
                    ray.MoveTo(cx, cy);
                    ray.LineTo(cx + MathF.Cos(a0) * 1400, cy + MathF.Sin(a0) * 1400);
                    ray.LineTo(cx + MathF.Cos(a1) * 1400, cy + MathF.Sin(a1) * 1400);
                    ray.Close();
                    using var p = Radial(cx, cy, 1200, [A(C(0xFFD08A), 0.28f), A(C(0xFF6AB8), 0)]);
                    p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 20);
                    c.DrawPath(ray, p);
                }
                SoftDot(c, 512, 1000, 420, A(C(0xFFC08A), 0.35f), 0.1f);
                break;
            }
        }
    }

    /// <summary>A star layer 1024 square that tiles in both directions (stars near an edge are drawn on the far side too).</summary>
    public static SKBitmap StarLayer(int layer)
    {
        var rng = new Rng(9000 + (ulong)layer);
        // Layer 1 has many small faint stars, layer 2 fewer and larger ones, and any other number
        // gets the sparse bright set.
        int count = layer switch { 1 => 480, 2 => 170, _ => 46 };
        return Atlas.Render(1024, 1024, c =>
        {
            for (int i = 0; i < count; i++)
            {
                float x = rng.Range(0, 1024), y = rng.Range(0, 1024);
                float tint = rng.Next();
                var col = tint < 0.15f ? C(0xBFD8FF) : tint < 0.25f ? C(0xFFD8F0) : tint < 0.3f ? C(0xFFF0C0) : SKColors.White;
                float r = layer switch { 1 => rng.Range(0.6f, 1.3f), 2 => rng.Range(1.1f, 2.2f), _ => rng.Range(2f, 3.6f) };
                float alpha = layer switch { 1 => rng.Range(0.3f, 0.75f), 2 => rng.Range(0.55f, 0.95f), _ => rng.Range(0.8f, 1f) };
                // The sparkle draw is taken for layer 3 alone; the other layers skip it and
                // consume one random number less per star.
                bool sparkle = layer == 3 && rng.Next() < 0.5f;
                for (int ox = -1; ox <= 1; ox++)
                for (int oy = -1; oy <= 1; oy++)
                {
                    float px = x + ox * 1024, py = y + oy * 1024;
                    // Of the nine shifted copies, those near the tile are kept. A star at x = 10
                    // is also drawn at 1034, so its glow continues across the seam. The 40 px
                    // margin exceeds the widest reach, a sparkle of 3.6 * 5 = 18 px.
                    if (px < -40 || px > 1064 || py < -40 || py > 1064) continue;
                    if (layer >= 2) SoftDot(c, px, py, r * 4, A(col, alpha * 0.35f));
                    using var f = Fill(A(col, alpha));
                    c.DrawCircle(px, py, r, f);
                    if (sparkle)
                    {
                        using var sp = Sparkle(px, py, r * 5, r * 0.5f);
                        using var sf = Fill(A(col, alpha * 0.7f));
                        c.DrawPath(sp, sf);
                    }
                }
            }
        });
    }

    /// <summary>
    /// The share picture: the sky, the logo, and the first ship drawn from its shapes at the picture's own
    /// resolution (not its 128-pixel sprite scaled up) with its trail ending above the band the score is written on
    /// (the lower third, see the game's share composer).
    /// </summary>
    public static SKBitmap ShareImage(SKBitmap sky, SKBitmap logo)
    {
        return Atlas.Render(1024, 1024, c =>
        {
            // Takes the middle square of the sky: (1820 - 1024) / 2 = 398 rows are cut at top and
            // bottom.
            Draw(c, sky, new SKRect(0, 398, 1024, 1422), new SKRect(0, 0, 1024, 1024));
            using var stars = StarLayer(3);
            c.DrawBitmap(stars, 0, 0);
            using (var trail = new SKPath())
            {
                trail.MoveTo(40, 684);
                trail.CubicTo(200, 682, 380, 672, 505, 622);
                Glow(c, trail, A(Cyan, 0.7f), 14, 30);
                using var ts = Stroke(A(C(0xE8FDFF), 0.8f), 8);
                c.DrawPath(trail, ts);
            }
            // The transforms act on the ship in reverse order: its 128 px box is centred on the
            // origin, scaled to 360 px, turned 40 degrees and moved to (600, 515). Restore must
            // come before the logo is placed in plain pixels.
            c.Save();
            c.Translate(600, 515);
            c.RotateDegrees(40);
            SoftDot(c, 0, 0, 220, A(C(0x9A7BFF), 0.45f));
            c.Scale(360f / 128f);
            c.Translate(-64f, -64f);
            ShipArt.DrawSkin(c, 0);
            c.Restore();
            Draw(c, logo, null, new SKRect(62, 60, 962, 390));
        });
    }

    /// <summary>
    /// Takes the finished ship sprite and leaves it undisposed. Glows and dots are clipped to the
    /// rounded tile, and the clip is lifted before the rim so that the outer half of its stroke
    /// survives.
    /// </summary>
    public static SKBitmap Icon(SKBitmap ship)
    {
        return Atlas.Render(256, 256, c =>
        {
            using var tile = RoundRect(8, 8, 240, 240, 56);
            using (var f = Linear(0, 8, 0, 248, [C(0x2A1A7A), C(0x0B0B2A)])) c.DrawPath(tile, f);
            c.Save();
            c.ClipPath(tile, antialias: true);
            SoftDot(c, 170, 80, 140, A(C(0xB04AD8), 0.55f));
            SoftDot(c, 70, 200, 120, A(C(0x2A8AD8), 0.45f));
            var rng = new Rng(256);
            using var sf = Fill(A(SKColors.White, 0.8f));
            for (int i = 0; i < 30; i++) c.DrawCircle(rng.Range(10, 246), rng.Range(10, 246), rng.Range(0.8f, 2f), sf);
            c.Restore();
            using (var rim = Stroke(A(Cyan, 0.9f), 6)) c.DrawPath(tile, rim);
            c.Save();
            c.Translate(128, 134);
            c.RotateDegrees(30);
            Draw(c, ship, null, new SKRect(-92, -92, 92, 92));
            c.Restore();
            using var star = Linear(0, 20, 0, 90, [C(0xFFFBE0), Gold]);
            Gfx.RoundStar(c, 196, 62, 5, 30, 13, star, 6, 12);
        });
    }
}
