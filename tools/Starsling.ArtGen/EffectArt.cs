/*
 * Draws sparks, confetti, bursts, swirls and broken pieces from paths, gradients and soft dots.
 * Build registers them in one atlas under numbered names; the animated sets call SkinSparkle,
 * WarpSwirl or Boom once per frame with a time t between 0 and 1, from which size, place and
 * opacity follow. Random details come from an Rng created inside the drawing code with a fixed
 * number, so they do not depend on which sprites were drawn before. BoundFrame stands apart: it
 * returns a single frame as its own bitmap and divides time into tenths.
 */
using SkiaSharp;
using static Starsling.ArtGen.Gfx;
using static Starsling.ArtGen.Palette;

namespace Starsling.ArtGen;

/// <summary>Effect sprites (atlas) and the bounce frames (single textures).</summary>
public static class EffectArt
{
    public const int Frames = 8;

    public static Atlas Build()
    {
        var a = new Atlas("Effect");
        a.Add("efx_item_spark", 64, 64, c => { SoftDot(c, 32, 32, 30, A(C(0xFFF2A0), 0.6f)); using var s = Sparkle(32, 32, 30, 5); using var f = Fill(SKColors.White); c.DrawPath(s, f); });
        a.Add("efx_coin", 48, 48, c => Shapes.Coin(c, 24, 24, 20));
        a.Add("efx_star", 48, 48, c => { SoftDot(c, 24, 24, 24, A(Gold, 0.5f)); using var f = Linear(0, 4, 0, 44, [SKColors.White, Gold]); Gfx.RoundStar(c, 24, 25, 5, 19, 8, f, 4); });
        uint[] confetti = [0xFF5FD2, 0x4FF2FF, 0xFFD23A];
        for (int i = 0; i < 3; i++)
        {
            var col = C(confetti[i]);
            a.Add($"efx_confetti_{i + 1:D2}", 24, 40, c => { using var p = RoundRect(4, 4, 16, 32, 4); using var f = Linear(4, 0, 20, 0, [Shade(col, 1.3f), col, Shade(col, 0.7f)]); c.DrawPath(p, f); });
        }
        for (int i = 0; i < Frames; i++)
        {
            // Takes the middle of each of the eight time slices: 0.0625 for the first frame,
            // 0.9375 for the last. No frame is spent on t = 1, where the fading parts are fully
            // transparent. Declared inside the loop, t is also a separate variable for each
            // lambda.
            float t = (i + 0.5f) / Frames;
            a.Add($"efx_skin_{i + 1:D2}", 256, 256, c => SkinSparkle(c, t));
        }
        for (int i = 0; i < Frames; i++)
        {
            float t = (i + 0.5f) / Frames;
            a.Add($"efx_warp_{i + 1:D2}", 256, 256, c => WarpSwirl(c, t));
        }
        a.Add("efx_flash", 256, 256, c => { SoftDot(c, 128, 128, 128, SKColors.White, 0.3f); });
        for (int i = 0; i < Frames; i++)
        {
            float t = (i + 0.5f) / Frames;
            a.Add($"efx_boom_{i + 1:D2}", 256, 256, c => Boom(c, t));
        }
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one i shared by all its lambdas; the copy gives this lambda its own
            // number even if it runs after i has moved on.
            int k = i;
            a.Add($"efx_shard_{i + 1:D2}", 48, 48, c => Shard(c, k));
        }
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            a.Add($"efx_debris_{i + 1:D2}", 48, 48, c =>
            {
                var rng = new Rng(600 + (ulong)k);
                using var rock = GameArt.Blob(24, 24, 16 + k * 2, 13 + k, 7, 0.3f, rng);
                using var f = Radial(18, 16, 26, [C(0xA7B6D6), Rock, RockDark]);
                c.DrawPath(rock, f);
                using var o = Stroke(C(0x1B2038), 2.5f);
                c.DrawPath(rock, o);
            });
        }
        a.Add("efx_ring", 256, 256, c => { using var r = Circle(128, 128, 112); Neon(c, r, C(0xBFF4FF), 5, 8); });
        return a;
    }

    private static void SkinSparkle(SKCanvas c, float t)
    {
        // a burst ring that grows and fades, with sparkles that pop and twinkle out
        float ring = 40 + 80 * t;
        using var rp = Circle(128, 128, ring);
        Glow(c, rp, A(Gold, (1 - t) * 0.8f), 6, 8);
        using (var s = Stroke(A(C(0xFFF6D0), 1 - t), 4 * (1 - t) + 1)) c.DrawPath(rp, s);
        SoftDot(c, 128, 128, 90, A(C(0xFFE890), 0.5f * (1 - t)));
        var rng = new Rng(31);
        for (int i = 0; i < 10; i++)
        {
            float ang = rng.Range(0, MathF.Tau), dist = rng.Range(30, 110), phase = rng.Range(0, 0.6f);
            // A sparkle lives for 0.4 of the animation, starting at its phase: with phase 0.3, the
            // frame at t = 0.4375 gives local = 0.34. Phases end at 0.6, so the last sparkle is
            // over by t = 1. A clamped 0 or 1 means not yet born or already gone.
            float local = Math.Clamp((t - phase) / 0.4f, 0, 1);
            if (local <= 0 || local >= 1) continue;
            float size = MathF.Sin(local * MathF.PI) * rng.Range(12, 24);
            float x = 128 + MathF.Cos(ang) * dist, y = 128 + MathF.Sin(ang) * dist;
            using var sp = Sparkle(x, y, size, size * 0.18f);
            Glow(c, sp, A(Gold, 0.8f), 3);
            using var f = Fill(SKColors.White);
            c.DrawPath(sp, f);
        }
    }

    private static void WarpSwirl(SKCanvas c, float t)
    {
        // spiral arms contracting into the centre while the whole swirl turns
        float scale = 1 - 0.7f * t, alpha = t < 0.8f ? 1 : (1 - t) / 0.2f;
        SoftDot(c, 128, 128, 120 * scale + 10, A(C(0xB45BFF), 0.5f * alpha));
        for (int arm = 0; arm < 5; arm++)
        {
            for (int i = 0; i < 40; i++)
            {
                float u = i / 40f;
                float r = (14 + 104 * u) * scale;
                // Three angles add up: the arm's place in fifths of a circle, a twist of up to
                // about 3.5 radians along the arm, and the turn over time, 0.625 radians from one
                // frame to the next.
                float ang = arm * MathF.Tau / 5 + u * 3.6f + t * 5f;
                var col = Mix(C(0xFFFFFF), C(0xB45BFF), u);
                using var f = Fill(A(col, alpha * (0.9f - 0.6f * u)));
                f.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
                c.DrawCircle(128 + MathF.Cos(ang) * r, 128 + MathF.Sin(ang) * r, 3 + 6 * u * scale, f);
            }
        }
        SoftDot(c, 128, 128, 30 + 20 * t, A(SKColors.White, alpha));
    }

    private static void Boom(SKCanvas c, float t)
    {
        // The square root makes the ring fast at first and slow later: radius 52.5 in the first
        // frame, about 117 in the last.
        float r = 30 + 90 * MathF.Sqrt(t), fade = 1 - t;
        SoftDot(c, 128, 128, r + 20, A(C(0xFF7A3A), 0.8f * fade));
        using var ring = Circle(128, 128, r);
        Glow(c, ring, A(C(0xFFD06A), fade), 6, 10 * fade + 2);
        // Starts from the same number in each frame and is read three times per puff with no
        // skipping, so a puff keeps its direction and its share of r and rides outward with the
        // ring. A conditional read here would make puffs jump between frames.
        var rng = new Rng(99);
        for (int i = 0; i < 9; i++)
        {
            float ang = rng.Range(0, MathF.Tau), d = r * rng.Range(0.3f, 0.8f), pr = rng.Range(18, 34) * (1 - 0.5f * t);
            using var puff = Radial(128 + MathF.Cos(ang) * d, 128 + MathF.Sin(ang) * d, pr,
                [A(Mix(C(0xFFF6C8), C(0x6A4A8A), t), fade), A(Mix(C(0xFF6A2A), C(0x3A2A5A), t), 0.7f * fade), A(C(0x3A2A5A), 0)]);
            c.DrawCircle(128 + MathF.Cos(ang) * d, 128 + MathF.Sin(ang) * d, pr, puff);
        }
        // Ends at 0.5, where 1 - 2 * t reaches 0; a later t would give a negative opacity.
        if (t < 0.5f) SoftDot(c, 128, 128, 50 * (1 - t), A(SKColors.White, 1 - 2 * t));
        using var sparks = Stroke(A(C(0xFFF2A0), fade), 3);
        for (int i = 0; i < 12; i++)
        {
            float ang = Rad(i * 30 + 10);
            float r0 = r * 0.9f, r1 = r * 1.15f + 10;
            c.DrawLine(128 + MathF.Cos(ang) * r0, 128 + MathF.Sin(ang) * r0, 128 + MathF.Cos(ang) * r1, 128 + MathF.Sin(ang) * r1, sparks);
        }
    }

    private static void Shard(SKCanvas c, int k)
    {
        using var p = new SKPath();
        switch (k)
        {
            case 0: p.MoveTo(24, 4); p.LineTo(40, 30); p.LineTo(18, 44); p.Close(); break;
            case 1: p.MoveTo(8, 12); p.LineTo(42, 8); p.LineTo(30, 40); p.Close(); break;
            default: p.MoveTo(10, 24); p.LineTo(26, 6); p.LineTo(42, 26); p.LineTo(24, 42); p.Close(); break;
        }
        Glow(c, p, A(C(0x6FFFE0), 0.7f), 3);
        using var f = Linear(0, 4, 0, 44, [A(C(0xE8FFFA), 0.95f), A(C(0x6FFFE0), 0.7f)]);
        c.DrawPath(p, f);
        using var s = Stroke(A(SKColors.White, 0.9f), 1.5f);
        c.DrawPath(p, s);
    }

    /// <summary>One bounce frame: a flash that pops out, leaves an expanding ring and fades.</summary>
    public static SKBitmap BoundFrame(int index)
    {
        // Time runs in tenths, so index must lie in 0 to 9, giving t = 0.05 to 0.95. From 10 on, t
        // exceeds 1 and fade turns negative.
        float t = (index + 0.5f) / 10f;
        return Atlas.Render(192, 192, c =>
        {
            const float cx = 96, cy = 96;
            float r = 20 + 66 * MathF.Sqrt(t), fade = 1 - t;
            if (t < 0.5f) SoftDot(c, cx, cy, 50 * (1 - t * 1.6f) + 10, A(SKColors.White, 1 - t * 2));
            using var ring = Circle(cx, cy, r);
            Glow(c, ring, A(Cyan, fade * 0.9f), 5, 6 * fade + 2);
            using (var s = Stroke(A(C(0xE8FDFF), fade), 4 * fade + 1)) c.DrawPath(ring, s);
            for (int i = 0; i < 6; i++)
            {
                float ang = Rad(i * 60 + 15);
                float d = r * 0.75f + 10;
                float size = 14 * fade + 2;
                using var sp = Sparkle(cx + MathF.Cos(ang) * d, cy + MathF.Sin(ang) * d, size, size * 0.2f);
                using var f = Fill(A(SKColors.White, fade));
                c.DrawPath(sp, f);
            }
        });
    }
}
