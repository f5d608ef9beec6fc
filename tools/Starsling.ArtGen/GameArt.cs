/*
 * Draws the sprites of the play field with Skia and gathers them in one atlas. Build names each
 * sprite, gives its size in pixels and passes the callback that paints it; most painters use fixed
 * coordinates that fit just that size. Painters work from back to front, usually glow, body,
 * clipped details, outline and glyph. Random detail comes from generators with fixed seeds, so
 * both a seed and the order of the draws from it decide how a sprite looks.
 */
using SkiaSharp;
using static Starsling.ArtGen.Gfx;
using static Starsling.ArtGen.Palette;

namespace Starsling.ArtGen;

/// <summary>Sprites of the play field: blocks in holder order, items in holder order, start area, stage line.</summary>
public static class GameArt
{
    public static Atlas Build()
    {
        var a = new Atlas("Game");
        a.Add("block_meteor_01", 100, 100, c => Meteor(c, 50, 50, 44, 101));
        a.Add("block_meteor_02", 150, 150, c => Meteor(c, 75, 75, 67, 202));
        a.Add("block_meteor_03", 210, 210, c => Meteor(c, 105, 105, 95, 303));
        a.Add("block_meteor_bar", 420, 96, MeteorBar);
        a.Add("block_fire_01", 130, 130, c => FireBlock(c, false));
        a.Add("block_fire_02", 130, 130, c => FireBlock(c, true));
        a.Add("block_fire_ring", 220, 220, FlameRing);
        a.Add("block_shooter", 130, 130, Shooter);
        a.Add("block_shooter_charge", 120, 120, Charge);
        a.Add("block_shooter_beam", 56, 512, Beam, [0, 24, 0, 24]);
        for (int i = 0; i < 4; i++)
        {
            // A for loop shares one variable between its lambdas, so each flash needs its own
            // copy. A callback run after the loop would otherwise see i as 4 instead of its frame,
            // 0 to 3.
            int k = i;
            a.Add($"block_shooter_flash_{i + 1:D2}", 128, 128, c => MuzzleFlash(c, k));
        }
        a.Add("block_metal_bar", 420, 64, MetalBar);
        a.Add("block_wormhole_in", 220, 220, c => Wormhole(c, true));
        a.Add("block_wormhole_out", 220, 220, c => Wormhole(c, false));

        a.Add("item_coin_s", 64, 64, c => Shapes.Coin(c, 32, 32, 27));
        a.Add("item_coin_l", 100, 100, c => Shapes.Coin(c, 50, 50, 43, 8));
        a.Add("item_freeze", 100, 100, Freeze);
        a.Add("item_shield", 100, 100, Shield);
        a.Add("item_fever", 100, 100, Fever);
        a.Add("item_magnet", 100, 100, Magnet);
        a.Add("item_clock", 100, 100, Clock);

        a.Add("game_start_area", 320, 320, StartArea);
        a.Add("game_stage_line", 256, 64, StageLine, [96, 0, 96, 0]);
        a.Add("game_freeze_overlay", 256, 256, c =>
        {
            UiArt.EdgeGlow(c, 256, 112, [C(0xE8FBFF), C(0x6FD8FF)]);
            var rng = new Rng(77);
            using var f = Fill(A(SKColors.White, 0.8f));
            for (int i = 0; i < 24; i++)
            {
                // Puts x in a band at the left or right edge, and the swap below turns every
                // second sparkle into one at the top or bottom. For example (20, 200) becomes
                // (200, 20), so the sparkles' centres stay out of the middle.
                float x = rng.Next() < 0.5f ? rng.Range(6, 60) : rng.Range(196, 250);
                float y = rng.Range(6, 250);
                if (i % 2 == 0) (x, y) = (y, x);
                using var s = Sparkle(x, y, rng.Range(4, 10), 1.2f);
                c.DrawPath(s, f);
            }
        }, [112, 112, 112, 112]);
        return a;
    }

    /// <summary>
    /// Makes a closed, rounded, uneven outline; the caller disposes the path. Needs at least one
    /// point. The angles may shift by 8 degrees either way, so neighbours keep their order while
    /// the spacing is above 16 degrees, as with 13 points at about 27.7.
    /// </summary>
    public static SKPath Blob(float cx, float cy, float rx, float ry, int points, float roughness, Rng rng)
    {
        var pts = new SKPoint[points];
        for (int i = 0; i < points; i++)
        {
            float ang = Rad(360f * i / points + rng.Range(-8, 8));
            // Only pulls points inward, so rx and ry are the furthest the outline can reach.
            float k = 1 - roughness * rng.Next();
            pts[i] = new SKPoint(cx + MathF.Cos(ang) * rx * k, cy + MathF.Sin(ang) * ry * k);
        }
        var p = new SKPath();
        SKPoint Mid(SKPoint u, SKPoint v) => new((u.X + v.X) / 2, (u.Y + v.Y) / 2);
        // The points serve as control points and the curve passes through the midpoints between
        // them, which leaves no corners. It starts at the midpoint of the last and first points,
        // where the last curve also ends, so the outline closes without a seam.
        p.MoveTo(Mid(pts[points - 1], pts[0]));
        for (int i = 0; i < points; i++) p.QuadTo(pts[i], Mid(pts[i], pts[(i + 1) % points]));
        p.Close();
        return p;
    }

    /// <summary>
    /// Paints rock on any closed outline; b must be that outline's bounds, since shading and
    /// craters are placed from it. It goes on drawing from the caller's generator, so a change to
    /// the outline's draws also moves the craters.
    /// </summary>
    private static void RockSurface(SKCanvas c, SKPath shape, SKRect b, Rng rng, int craters)
    {
        float cx = b.MidX, cy = b.MidY, r = Math.Max(b.Width, b.Height) / 2;
        using (var f = Radial(cx - b.Width * 0.22f, cy - b.Height * 0.25f, r * 1.35f, [C(0xA7B6D6), Rock, RockDark, C(0x252B45)], [0, 0.35f, 0.75f, 1]))
            c.DrawPath(shape, f);
        // Craters are kept within the bounds but not within the uneven outline, so the clip cuts
        // off what sticks out.
        c.Save();
        c.ClipPath(shape, antialias: true);
        for (int i = 0; i < craters; i++)
        {
            float s = Math.Min(b.Width, b.Height);
            float cr = rng.Range(0.07f, 0.16f) * s;
            float x = rng.Range(b.Left + cr, b.Right - cr), y = rng.Range(b.Top + cr, b.Bottom - cr);
            using var dark = Fill(A(C(0x2A3152), 0.55f));
            c.DrawOval(x, y, cr, cr * 0.85f, dark);
            using var lit = Stroke(A(C(0xC8D6F2), 0.45f), Math.Max(1.5f, cr * 0.18f));
            // Skia's angles run clockwise from the right, so 20 to 160 degrees lights the lower
            // lip of the crater.
            c.DrawArc(new SKRect(x - cr, y - cr * 0.85f, x + cr, y + cr * 0.85f), 20, 140, false, lit);
        }
        // rim light from the upper left
        using (var rim = Stroke(A(C(0xD5E4FF), 0.5f), 3))
        {
            // Moved down and right, the stroke shows just inside the upper left edge, while its
            // lower right part falls outside the clip.
            c.Translate(2, 2);
            c.DrawPath(shape, rim);
        }
        // Drops the clip and the shift together, so the dark outline below lies on the true edge
        // at its full width.
        c.Restore();
        using var o = Stroke(C(0x1B2038), 3.5f);
        c.DrawPath(shape, o);
    }

    private static void Meteor(SKCanvas c, float cx, float cy, float r, ulong seed)
    {
        var rng = new Rng(seed);
        using var shape = Blob(cx, cy, r, r, 13, 0.14f, rng);
        // Bigger rocks get more craters: radius 44 gives 4, 67 gives 5 and 95 gives 6.
        RockSurface(c, shape, shape.Bounds, rng, 3 + (int)(r / 30));
    }

    private static void MeteorBar(SKCanvas c)
    {
        var rng = new Rng(404);
        var pts = new List<SKPoint>();
        // a long slab: walk around a rounded rectangle with a rough edge
        const int n = 28;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n * MathF.Tau;
            float x = MathF.Cos(t), y = MathF.Sin(t);
            // The power of 0.35 pushes the circle's coordinates towards 1 and so squares it off:
            // at 45 degrees 0.71 becomes about 0.89. The sign is put back separately because a
            // negative number to a fractional power is NaN.
            float sx = MathF.Sign(x) * MathF.Pow(MathF.Abs(x), 0.35f), sy = MathF.Sign(y) * MathF.Pow(MathF.Abs(y), 0.35f);
            float k = 1 - 0.08f * rng.Next();
            // At most 202 and 40 from the centre, so the slab keeps 8 pixels free on each side of
            // its 420 by 96 sprite.
            pts.Add(new SKPoint(210 + sx * 202 * k, 48 + sy * 40 * k));
        }
        using var p = new SKPath();
        SKPoint Mid(SKPoint u, SKPoint v) => new((u.X + v.X) / 2, (u.Y + v.Y) / 2);
        p.MoveTo(Mid(pts[n - 1], pts[0]));
        for (int i = 0; i < n; i++) p.QuadTo(pts[i], Mid(pts[i], pts[(i + 1) % n]));
        p.Close();
        RockSurface(c, p, p.Bounds, rng, 7);
    }

    /// <summary>
    /// Paints both fire blocks, which differ in outline and seed. The square takes no random draws
    /// for its outline, so its cracks begin with the generator's first numbers.
    /// </summary>
    private static void FireBlock(SKCanvas c, bool square)
    {
        var rng = new Rng(square ? 909UL : 808UL);
        using var shape = square ? RoundRect(17, 17, 96, 96, 26) : Blob(65, 65, 50, 50, 12, 0.08f, rng);
        Glow(c, shape, A(C(0xFF5A1E), 0.95f), 10);
        using (var f = Radial(65, 62, 60, [C(0xFFB04A), C(0xD8401A), C(0x6A1208), C(0x3A0A06)], [0, 0.35f, 0.8f, 1])) c.DrawPath(shape, f);
        c.Save();
        c.ClipPath(shape, antialias: true);
        // glowing cracks running out from the core
        using var vein = Stroke(C(0xFFD25A), 3.5f);
        using var veinGlow = Stroke(A(C(0xFF7A1E), 0.9f), 9);
        veinGlow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
        // Seven cracks about 51.4 degrees apart go once round the core. Each starts 14 from the
        // centre and takes four steps of 13, so it can reach 66, past the edge, where the clip
        // ends it.
        for (int i = 0; i < 7; i++)
        {
            using var crack = new SKPath();
            float ang = Rad(i * 51.4f + rng.Range(-12, 12));
            float x = 65 + MathF.Cos(ang) * 14, y = 65 + MathF.Sin(ang) * 14;
            crack.MoveTo(x, y);
            for (int k = 0; k < 4; k++)
            {
                // The turns add up, so a crack wanders instead of shaking about one straight line.
                ang += rng.Range(-0.5f, 0.5f);
                x += MathF.Cos(ang) * 13;
                y += MathF.Sin(ang) * 13;
                crack.LineTo(x, y);
            }
            c.DrawPath(crack, veinGlow);
            c.DrawPath(crack, vein);
        }
        SoftDot(c, 65, 62, 34, A(C(0xFFF0B0), 0.9f), 0.25f);
        c.Restore();
        using var o = Stroke(C(0x3A0604), 3.5f);
        c.DrawPath(shape, o);
        // hazard read without colour: a bright flame glyph in the centre
        using var flame = FlameShape(65, 74, 17, 30);
        // Drawn before the fill, which covers the inner half of the stroke and leaves a rim of
        // about 2 pixels.
        using var fo = Stroke(C(0x7A1A08), 4);
        c.DrawPath(flame, fo);
        using var ff = Linear(0, 44, 0, 80, [SKColors.White, C(0xFFF0A0)]);
        c.DrawPath(flame, ff);
    }

    /// <summary>
    /// The tip is h above baseY, but the rounded bottom sinks about 0.21 h below it. With a base of
    /// 74 and a height of 30 the flame runs from 44 to about 80, the range the fire block's
    /// gradient covers. The two sides curve a little differently on purpose of shape, so they are
    /// not mirror images. The caller disposes the path.
    /// </summary>
    public static SKPath FlameShape(float cx, float baseY, float w, float h)
    {
        var p = new SKPath();
        p.MoveTo(cx, baseY - h);
        p.CubicTo(cx + w * 0.2f, baseY - h * 0.55f, cx + w, baseY - h * 0.45f, cx + w * 0.8f, baseY - h * 0.05f);
        p.CubicTo(cx + w * 0.6f, baseY + h * 0.3f, cx - w * 0.6f, baseY + h * 0.3f, cx - w * 0.8f, baseY - h * 0.05f);
        p.CubicTo(cx - w, baseY - h * 0.4f, cx - w * 0.3f, baseY - h * 0.6f, cx, baseY - h);
        p.Close();
        return p;
    }

    private static void FlameRing(SKCanvas c)
    {
        const float cx = 110, cy = 110;
        using (var halo = Stroke(A(C(0xFF6A1E), 0.55f), 30))
        {
            halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10);
            c.DrawCircle(cx, cy, 80, halo);
        }
        // flame tongues leaning the way the ring turns, so the turning reads
        for (int layer = 0; layer < 2; layer++)
        {
            int n = layer == 0 ? 14 : 14;
            for (int i = 0; i < n; i++)
            {
                // The second layer is turned by half a step, 180 / 14 or about 12.9 degrees, so
                // its smaller tongues stand in the gaps of the first.
                float ang = 360f * i / n + (layer == 0 ? 0 : 180f / n);
                float len = layer == 0 ? 44 : 30;
                float w = layer == 0 ? 17 : 11;
                c.Save();
                // Points go through these transforms in reverse order: skew, move out by 66, turn,
                // then move to the centre. The tall tongue's tip at y -30 shifts 13.5 to the left
                // and ends 96 above the centre, inside the 110 available.
                c.Translate(cx, cy);
                c.RotateDegrees(ang);
                c.Translate(0, -66);
                c.Skew(0.45f, 0);
                using var tongue = FlameShape(0, 14, w, len);
                var cols = layer == 0
                    ? new[] { C(0xFFE27A), C(0xFF7A24), C(0xD92A14) }
                    : new[] { C(0xFFFFFF), C(0xFFF0A0), C(0xFFB23A) };
                // The gradient runs from tip to base, so the colours are taken backwards to put
                // the palest at the root.
                using var f = Linear(0, 14 - len, 0, 14, [cols[2], cols[1], cols[0]]);
                if (layer == 0) Glow(c, tongue, A(C(0xFF4A14), 0.6f), 4);
                c.DrawPath(tongue, f);
                c.Restore();
            }
        }
        using var inner = Stroke(A(C(0xFFD36A), 0.9f), 4);
        c.DrawCircle(cx, cy, 68, inner);
    }

    /// <summary>
    /// Sixteen arcs of 22.5 degrees fill the circle, starting at the top. The number has to be even
    /// for the two colours to keep alternating where the ring closes.
    /// </summary>
    private static void HazardRing(SKCanvas c, float cx, float cy, float r, float width)
    {
        for (int i = 0; i < 16; i++)
        {
            using var s = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = i % 2 == 0 ? C(0xFFCF3A) : C(0x1E1A2E) };
            c.DrawArc(new SKRect(cx - r, cy - r, cx + r, cy + r), i * 22.5f - 90, 22.5f, false, s);
        }
    }

    /// <summary>
    /// The body is painted over the barrel, which runs from 4 to 62, and hides it from y 20 down,
    /// so the two look joined.
    /// </summary>
    private static void Shooter(SKCanvas c)
    {
        const float cx = 65, cy = 72;
        // barrel pointing up
        using var barrel = RoundRect(50, 4, 30, 58, 10);
        using (var bf = Linear(50, 0, 80, 0, [C(0x5A6478), C(0xD8E0EC), C(0x5A6478)])) c.DrawPath(barrel, bf);
        using (var bo = Stroke(C(0x1B2038), 3)) c.DrawPath(barrel, bo);
        using var tip = Fill(C(0xFF3B4E));
        c.DrawRoundRect(48, 4, 34, 10, 4, 4, tip);
        using var body = Circle(cx, cy, 52);
        using (var f = Radial(cx - 14, cy - 18, 70, [C(0xD8E0EC), C(0x7A869C), C(0x3A4258)])) c.DrawPath(body, f);
        // A radius of 42 and a width of 9 cover 37.5 to 46.5, which leaves the ring between the
        // eye at 24 and the edge of the body at 52.
        HazardRing(c, cx, cy, 42, 9);
        using (var o = Stroke(C(0x1B2038), 3.5f)) c.DrawPath(body, o);
        // red eye, the lens the beam comes from
        using var eye = Circle(cx, cy, 24);
        Glow(c, eye, A(Red, 0.8f), 6);
        using (var ef = Radial(cx - 6, cy - 8, 30, [C(0xFFD0D6), C(0xFF3B4E), C(0x7A0A1A)], [0, 0.4f, 1])) c.DrawPath(eye, ef);
        using (var eo = Stroke(C(0x2A0A12), 3)) c.DrawPath(eye, eo);
        using var hl = Fill(A(SKColors.White, 0.8f));
        c.DrawOval(cx - 8, cy - 9, 6, 4, hl);
    }

    private static void Charge(SKCanvas c)
    {
        SoftDot(c, 60, 60, 60, A(C(0xFF2A4A), 0.85f), 0.1f);
        using var ring = Stroke(A(C(0xFFB0C0), 0.9f), 4);
        c.DrawCircle(60, 60, 38, ring);
        using var dash = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = A(SKColors.White, 0.8f), PathEffect = SKPathEffect.CreateDash([10, 8], 0) };
        c.DrawCircle(60, 60, 48, dash);
        SoftDot(c, 60, 60, 24, A(SKColors.White, 0.95f), 0.3f);
    }

    /// <summary>
    /// Three bars, 56, 28 and 16 wide, share the middle line x = 28 and fade out sideways. Their
    /// colours change only across the width, so the beam looks the same along its length apart from
    /// the rounded ends.
    /// </summary>
    private static void Beam(SKCanvas c)
    {
        using (var outer = Linear(0, 0, 56, 0, [A(C(0xFF1A3A), 0), A(C(0xFF1A3A), 0.55f), A(C(0xFF2A4A), 0.9f), A(C(0xFF1A3A), 0.55f), A(C(0xFF1A3A), 0)], [0, 0.25f, 0.5f, 0.75f, 1]))
            c.DrawRoundRect(0, 0, 56, 512, 28, 24, outer);
        using (var mid = Linear(14, 0, 42, 0, [A(C(0xFF5A7A), 0), C(0xFF6A86), A(C(0xFF5A7A), 0)]))
            c.DrawRoundRect(14, 6, 28, 500, 14, 14, mid);
        using var core = Linear(20, 0, 36, 0, [A(SKColors.White, 0), SKColors.White, A(SKColors.White, 0)]);
        c.DrawRoundRect(20, 10, 16, 492, 8, 8, core);
    }

    /// <summary>
    /// Expects frames 0 to 3. Over them the star's radius grows from 30 to 60 while the opacity
    /// falls from 1 to 0.45, so the flash spreads as it fades; another number of frames needs
    /// another divisor.
    /// </summary>
    private static void MuzzleFlash(SKCanvas c, int frame)
    {
        float t = frame / 3f;
        float r = 30 + 30 * t;
        float alpha = 1 - 0.55f * t;
        SoftDot(c, 64, 64, r + 14, A(C(0xFF2A4A), alpha * 0.9f), 0.2f);
        c.Save();
        c.RotateDegrees(frame * 22.5f, 64, 64);
        using var star = Sparkle(64, 64, r, r * 0.22f);
        Glow(c, star, A(C(0xFF4A6A), alpha), 4);
        using var f = Fill(A(C(0xFFE8EC), alpha));
        c.DrawPath(star, f);
        // Adds to the turn already made for this frame, so the smaller star always stands 45
        // degrees from the larger one.
        c.RotateDegrees(45, 64, 64);
        using var star2 = Sparkle(64, 64, r * 0.62f, r * 0.16f);
        using var f2 = Fill(A(SKColors.White, alpha));
        c.DrawPath(star2, f2);
        c.Restore();
        SoftDot(c, 64, 64, 22 * (1 - 0.5f * t), A(SKColors.White, alpha), 0.4f);
        using var ring = Stroke(A(C(0xFF6A86), alpha), 5 - 3 * t);
        c.DrawCircle(64, 64, r * 0.85f, ring);
    }

    private static void MetalBar(SKCanvas c)
    {
        using var bar = RoundRect(3, 3, 414, 58, 16);
        using (var f = Linear(0, 3, 0, 61, [C(0xF2F6FA), C(0xB7C3D3), C(0x7D8AA0), C(0xA8B4C6), C(0x4E5870)], [0, 0.3f, 0.55f, 0.75f, 1])) c.DrawPath(bar, f);
        c.Save();
        c.ClipPath(bar, antialias: true);
        var rng = new Rng(55);
        using var brush = Stroke(A(SKColors.White, 0.12f), 1);
        // A scratch can start at 300 and be 140 long, which passes the bar's right end, so these
        // lines need the clip.
        for (int i = 0; i < 40; i++)
        {
            float y = rng.Range(6, 58);
            float x = rng.Range(0, 300);
            c.DrawLine(x, y, x + rng.Range(60, 140), y, brush);
        }
        // bevelled stripes show steel in greyscale too
        using var groove = Stroke(A(C(0x3A4258), 0.5f), 2);
        c.DrawLine(40, 20, 380, 20, groove);
        c.DrawLine(40, 44, 380, 44, groove);
        c.Restore();
        using (var o = Stroke(C(0x252B3D), 3.5f)) c.DrawPath(bar, o);
        // The rivets lie 188 either side of the middle at 210. Each gradient's centre is 2 pixels
        // up and left of its rivet, which puts the highlight there.
        foreach (float x in new float[] { 22, 398 })
        {
            using var rv = Radial(x - 2, 30, 9, [C(0xFFFFFF), C(0x8A96AC), C(0x3A4258)]);
            c.DrawCircle(x, 32, 7, rv);
            using var ro = Stroke(C(0x252B3D), 1.5f);
            c.DrawCircle(x, 32, 7, ro);
        }
    }

    /// <summary>
    /// Paints both ends of a wormhole. The flag picks the colours, the way the arms turn, the core
    /// and the way the arrows point, so the two can be told apart by shape as well as by colour.
    /// </summary>
    private static void Wormhole(SKCanvas c, bool entry)
    {
        const float cx = 110, cy = 110;
        var outer = entry ? C(0xB45BFF) : C(0x3FF2E0);
        var inner = entry ? C(0xFF6FE0) : C(0xC8FFF6);
        SoftDot(c, cx, cy, 108, A(outer, 0.45f), 0.05f);
        // spiral arms: dots along logarithmic spirals; the entry winds inward to a dark core, the exit opens to a bright one
        for (int arm = 0; arm < 4; arm++)
        {
            for (int i = 0; i < 60; i++)
            {
                float t = i / 60f;
                float r = 12 + 84 * t;
                // The arms start a quarter turn apart and each sweeps up to 4.2 radians, about 240
                // degrees. The sign mirrors the exit's spiral.
                float ang = arm * MathF.PI / 2 + (entry ? 1 : -1) * t * 4.2f;
                float x = cx + MathF.Cos(ang) * r, y = cy + MathF.Sin(ang) * r;
                float size = 2.5f + 7 * t;
                var col = Mix(inner, outer, t);
                // Dots are strongest near the core: the entry's fade from 1.0 to about 0.41 along
                // the arm, and the exit's start at 0.88.
                using var f = Fill(A(col, 0.25f + 0.6f * (1 - t) * (entry ? 1 : 0.8f) + 0.15f));
                f.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
                c.DrawCircle(x, y, size, f);
            }
        }
        using var rim = Circle(cx, cy, 92);
        Neon(c, rim, outer, 4, 6);
        if (entry)
        {
            // Painted after the arms, so the dark centre covers their inner dots.
            using var core = Radial(cx, cy, 34, [C(0x05010F), C(0x1A0638), A(C(0x3A0A6A), 0)]);
            c.DrawCircle(cx, cy, 34, core);
            // arrows pointing inward
            for (int i = 0; i < 4; i++)
            {
                c.Save();
                c.RotateDegrees(45 + i * 90, cx, cy);
                using var ch = new SKPath();
                // The point of the arrow lies 66 from the centre and its ends 78, so it aims
                // inward; the exit swaps the two distances.
                ch.MoveTo(cx - 10, cy - 78); ch.LineTo(cx, cy - 66); ch.LineTo(cx + 10, cy - 78);
                using var s = Stroke(A(SKColors.White, 0.9f), 4);
                c.DrawPath(ch, s);
                c.Restore();
            }
        }
        else
        {
            SoftDot(c, cx, cy, 40, A(SKColors.White, 0.95f), 0.3f);
            for (int i = 0; i < 4; i++)
            {
                c.Save();
                c.RotateDegrees(45 + i * 90, cx, cy);
                using var ch = new SKPath();
                ch.MoveTo(cx - 10, cy - 66); ch.LineTo(cx, cy - 78); ch.LineTo(cx + 10, cy - 66);
                using var s = Stroke(A(SKColors.White, 0.9f), 4);
                c.DrawPath(ch, s);
                c.Restore();
            }
        }
    }

    private static void Freeze(SKCanvas c)
    {
        using var hex = Polygon(50, 50, 6, 44);
        Glow(c, hex, A(Ice, 0.8f), 5);
        using (var f = Linear(0, 6, 0, 94, [C(0xE8FDFF), C(0x7FD8FF), C(0x2F7BD6)])) c.DrawPath(hex, f);
        // The gloss is given the whole 100 by 100 square, so the clip is what keeps it inside the
        // hexagon.
        c.Save();
        c.ClipPath(hex, antialias: true);
        Gloss(c, new SKRect(0, 0, 100, 100), 0.35f);
        c.Restore();
        using (var o = Stroke(C(0x123A7A), 3)) c.DrawPath(hex, o);
        using var flake = Stroke(SKColors.White, 5);
        using var branch = Stroke(SKColors.White, 3.5f);
        for (int i = 0; i < 6; i++)
        {
            // Starts at -90 degrees so that one arm points straight up. Each arm is 30 long and
            // carries two branches at 19, turned 0.8 radians, about 46 degrees, to either side.
            float ang = Rad(i * 60 - 90);
            float dx = MathF.Cos(ang), dy = MathF.Sin(ang);
            c.DrawLine(50, 50, 50 + dx * 30, 50 + dy * 30, flake);
            float bx = 50 + dx * 19, by = 50 + dy * 19;
            float a1 = ang + 0.8f, a2 = ang - 0.8f;
            c.DrawLine(bx, by, bx + MathF.Cos(a1) * 10, by + MathF.Sin(a1) * 10, branch);
            c.DrawLine(bx, by, bx + MathF.Cos(a2) * 10, by + MathF.Sin(a2) * 10, branch);
        }
    }

    /// <summary>
    /// Goes down the right side and back up the left with the same offsets mirrored and in reverse
    /// order, so a change to one side must be made to the other as well. The caller disposes the
    /// path.
    /// </summary>
    public static SKPath ShieldShape(float cx, float top, float w, float h)
    {
        var p = new SKPath();
        p.MoveTo(cx, top);
        p.CubicTo(cx + w * 0.3f, top + h * 0.1f, cx + w * 0.45f, top + h * 0.08f, cx + w * 0.5f, top + h * 0.12f);
        p.CubicTo(cx + w * 0.52f, top + h * 0.6f, cx + w * 0.3f, top + h * 0.85f, cx, top + h);
        p.CubicTo(cx - w * 0.3f, top + h * 0.85f, cx - w * 0.52f, top + h * 0.6f, cx - w * 0.5f, top + h * 0.12f);
        p.CubicTo(cx - w * 0.45f, top + h * 0.08f, cx - w * 0.3f, top + h * 0.1f, cx, top);
        p.Close();
        return p;
    }

    private static void Shield(SKCanvas c)
    {
        using var s = ShieldShape(50, 6, 82, 88);
        Glow(c, s, A(C(0x4BFFB0), 0.7f), 5);
        using (var f = Linear(0, 6, 0, 94, [C(0xB8FFE0), C(0x2ED69A), C(0x0E7A66)])) c.DrawPath(s, f);
        using var inner = ShieldShape(50, 18, 56, 64);
        using (var fi = Linear(0, 18, 0, 82, [C(0x7FFFD0), C(0x1AA884)])) c.DrawPath(inner, fi);
        c.Save();
        c.ClipPath(s, antialias: true);
        // Lightens the left half up to x = 50, the shield's middle; the clip trims the rectangle
        // to the shield.
        using (var g = Fill(A(SKColors.White, 0.3f))) c.DrawRect(0, 0, 50, 100, g);
        c.Restore();
        using (var o = Stroke(C(0x0A4A3E), 3)) c.DrawPath(s, o);
        using var ck = Shapes.Check(50, 50, 30);
        using var cs = Stroke(SKColors.White, 6);
        c.DrawPath(ck, cs);
    }

    /// <summary>
    /// The fever star: a cool blue-violet star with a white twinkle and an icy halo, so it never reads as the orange
    /// and red of the fire blocks.
    /// </summary>
    private static void Fever(SKCanvas c)
    {
        SoftDot(c, 50, 52, 50, A(C(0x7FC8FF), 0.55f), 0.1f);
        using var star = Star(50, 53, 5, 44, 20);
        using var widened = new SKPath();
        // Turns the star and a 9 wide stroke round it into one outline, so the star grows by 4.5
        // on each side and its points become round.
        using (var rp = new SKPaint { Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 9, StrokeJoin = SKStrokeJoin.Round }) rp.GetFillPath(star, widened);
        // Merges the overlapping contours, which would otherwise show as extra lines when the
        // outline is stroked. Simplify gives null when it fails; a copy is used then, so that both
        // variables own a path of their own to dispose.
        using var rounded = widened.Simplify() ?? new SKPath(widened);
        Glow(c, rounded, A(C(0x9A7BFF), 0.9f), 6);
        using (var f = Linear(0, 4, 0, 98, [C(0xE8FBFF), C(0x6FD6FF), C(0x7A4DFF)], [0, 0.45f, 1])) c.DrawPath(rounded, f);
        c.Save();
        c.ClipPath(rounded, antialias: true);
        Gloss(c, new SKRect(0, 0, 100, 100), 0.4f);
        c.Restore();
        using (var o = Stroke(C(0x24126A), 3)) c.DrawPath(rounded, o);

        // A four-point twinkle in the middle.
        using var twinkle = Star(50, 55, 4, 20, 5);
        Glow(c, twinkle, A(SKColors.White, 0.8f), 3);
        using var tf = Fill(C(0xFFFFFF));
        c.DrawPath(twinkle, tf);
    }

    private static void Magnet(SKCanvas c)
    {
        SoftDot(c, 50, 50, 50, A(C(0xFF4A6A), 0.4f));
        using var u = new SKPath();
        // From 0 clockwise to 180 degrees is the lower half of the oval. Its ends at y 52 are
        // where the two legs begin.
        u.AddArc(new SKRect(22, 24, 78, 80), 0, 180);
        using var body = Stroke(C(0xE8304A), 22);
        body.StrokeCap = SKStrokeCap.Butt;
        using var shadow = Stroke(C(0x6A0A1A), 28);
        shadow.StrokeCap = SKStrokeCap.Butt;
        using var legs = new SKPath();
        legs.MoveTo(22, 52); legs.LineTo(22, 22);
        legs.MoveTo(78, 52); legs.LineTo(78, 22);
        // Both dark parts go down before both red ones, so no dark edge crosses the joins. At 28
        // wide against 22 they show as a 3 pixel border.
        c.DrawPath(u, shadow);
        c.DrawPath(legs, shadow);
        using (var grad = Linear(0, 20, 0, 90, [C(0xFF8A9A), C(0xE8304A), C(0xA8142E)]))
        {
            grad.Style = SKPaintStyle.Stroke;
            // One gradient paint strokes the bend and the legs, so their colours match where they
            // meet.
            grad.StrokeWidth = 22;
            c.DrawPath(u, grad);
            c.DrawPath(legs, grad);
        }
        using var tipP = Linear(0, 8, 0, 24, [C(0xFFFFFF), C(0xB7C3D3)]);
        using var tipO = Stroke(C(0x3A4258), 2.5f);
        foreach (float x in new float[] { 22, 78 })
        {
            // Each tip is 26 wide and reaches down to 24, so it covers the end of the leg at 22.
            c.DrawRoundRect(x - 13, 8, 26, 16, 4, 4, tipP);
            c.DrawRoundRect(x - 13, 8, 26, 16, 4, 4, tipO);
        }
        using var hl = Stroke(A(SKColors.White, 0.45f), 4);
        c.DrawArc(new SKRect(16, 18, 84, 86), 120, 40, false, hl);
    }

    private static void Clock(SKCanvas c)
    {
        Glow(c, Circle(50, 54, 40), A(C(0x9A86FF), 0.7f), 5);
        using var bell = Linear(0, 6, 0, 30, [C(0xFFF2A0), C(0xE0A020)]);
        c.DrawCircle(22, 22, 13, bell);
        c.DrawCircle(78, 22, 13, bell);
        using var bo = Stroke(C(0x6A3A0A), 2.5f);
        c.DrawCircle(22, 22, 13, bo);
        c.DrawCircle(78, 22, 13, bo);
        using var legs = Stroke(C(0x4A3AA0), 6);
        c.DrawLine(28, 82, 20, 94, legs);
        c.DrawLine(72, 82, 80, 94, legs);
        // Comes last so that the face lies over the parts of the bells that reach behind it.
        Shapes.ClockFace(c, 50, 56, 34, C(0x7A5BFF));
    }

    private static void StartArea(SKCanvas c)
    {
        const float cx = 160, cy = 160;
        SoftDot(c, cx, cy, 150, A(Cyan, 0.22f), 0.2f);
        using var ring = Circle(cx, cy, 138);
        Neon(c, ring, Cyan, 4, 7);
        // The round caps add 2 pixels at each end, so a dash of 18 looks 22 long and the gap of 14
        // looks 10.
        using var dash = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = A(C(0xC8FBFF), 0.8f), PathEffect = SKPathEffect.CreateDash([18, 14], 0), StrokeCap = SKStrokeCap.Round };
        c.DrawCircle(cx, cy, 112, dash);
        using var tick = Stroke(A(SKColors.White, 0.75f), 4);
        for (int i = 0; i < 4; i++)
        {
            float ang = Rad(i * 90);
            // The ticks run from 124 to 150, so they cross the neon ring at 138 and stay clear of
            // the dashed circle at 112.
            c.DrawLine(cx + MathF.Cos(ang) * 124, cy + MathF.Sin(ang) * 124, cx + MathF.Cos(ang) * 150, cy + MathF.Sin(ang) * 150, tick);
        }
    }

    /// <summary>
    /// Three bars 20, 8 and 3 high share the middle line y = 32, so a height can change only
    /// together with its top edge. All fade over the outer 0.3 of the width, about 77 pixels at
    /// each end, which keeps the ends soft.
    /// </summary>
    private static void StageLine(SKCanvas c)
    {
        using var glow = Linear(0, 0, 256, 0, [A(Gold, 0), A(Gold, 0.6f), A(Gold, 0.6f), A(Gold, 0)], [0, 0.3f, 0.7f, 1]);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
        c.DrawRect(0, 22, 256, 20, glow);
        using var line = Linear(0, 0, 256, 0, [A(C(0xFFE890), 0), C(0xFFE890), C(0xFFE890), A(C(0xFFE890), 0)], [0, 0.3f, 0.7f, 1]);
        c.DrawRect(0, 28, 256, 8, line);
        using var core = Linear(0, 0, 256, 0, [A(SKColors.White, 0), SKColors.White, SKColors.White, A(SKColors.White, 0)], [0, 0.3f, 0.7f, 1]);
        c.DrawRect(0, 30.5f, 256, 3, core);
    }
}
