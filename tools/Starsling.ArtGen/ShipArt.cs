/*
 * Draws the ships as layered vector shapes in a 128-unit square, plus separate overlay pictures,
 * and gathers them in one atlas. A row of the skin table picks a hull shape, three colours and a
 * trim, and the trim in turn picks the extra parts. Build and DrawSkin both end in DrawShip, which
 * paints from back to front: glows and fins, the hull from HullPath, the markings from Details
 * clipped to it, then the outline and the canopy from Window. Coordinates in those methods are
 * tuned to one another, so a hull reshaped in one must be followed in the others.
 */
using SkiaSharp;
using static Starsling.ArtGen.Gfx;
using static Starsling.ArtGen.Palette;

namespace Starsling.ArtGen;

/// <summary>Ship bodies of every skin (nose up) and the ship's overlays.</summary>
public static class ShipArt
{
    /// <summary>
    /// A new hull needs its own branch in HullPath, Details and Window. Without one it falls to
    /// their default cases and comes out as a crystal with the rocket's window.
    /// </summary>
    private enum Hull { Rocket, Saucer, Dart, Pod, Twin, Swept, Critter, Crystal }

    private enum Trim { None, Stars, Stripes, Aura }

    /// <summary>
    /// Primary fills the hull and also seeds the scatter of stars. Secondary colours the markings,
    /// fins, stripes and stars. Accent tints the canopy glass, the aura and the exhaust trails.
    /// </summary>
    private sealed record Skin(Hull Hull, uint Primary, uint Secondary, uint Accent, Trim Trim);

    /// <summary>
    /// Position is identity: index i becomes sprite ship_(i+1), so index 10, the dark dart with
    /// stripes, is ship_11. Inserting or reordering rows renames the sprites after them, and the
    /// first row also supplies the window icon. Each page repeats the eight hulls in the same
    /// order, but the look of a page comes from the Trim in its rows, not from the index.
    /// </summary>
    private static readonly Skin[] Skins =
    [
        // page 1: the classics
        new(Hull.Rocket, 0xF4F1FF, 0xFF4F6A, 0x5FD8FF, Trim.None),
        new(Hull.Saucer, 0xC8D2E8, 0x7A5BFF, 0x6FFFE8, Trim.None),
        new(Hull.Dart, 0x3F7BFF, 0xFFD23A, 0xBFF4FF, Trim.None),
        new(Hull.Pod, 0xFF9A3D, 0x2ED6C6, 0xE8FDFF, Trim.None),
        new(Hull.Twin, 0x4BE38A, 0xF4F1FF, 0x7FE0FF, Trim.None),
        new(Hull.Swept, 0x9A5BFF, 0xFF7FD6, 0xFFF2A0, Trim.None),
        new(Hull.Critter, 0x9CF04A, 0x3A8A2A, 0xFFFFFF, Trim.None),
        new(Hull.Crystal, 0x5FE8FF, 0x2F6BFF, 0xFFFFFF, Trim.None),
        // page 2: patterned
        new(Hull.Rocket, 0xFF8AD8, 0xF4F1FF, 0xFFF2A0, Trim.Stars),
        new(Hull.Saucer, 0xFFCF4A, 0xE8304A, 0xFFF6D0, Trim.Stripes),
        new(Hull.Dart, 0x2A2A40, 0x5BFF8A, 0x5BFF8A, Trim.Stripes),
        new(Hull.Pod, 0xFFD23A, 0x2A2138, 0xBFF4FF, Trim.Stripes),
        new(Hull.Twin, 0xFF4F5A, 0xF4F1FF, 0xFFE890, Trim.Stars),
        new(Hull.Swept, 0x2ED6C6, 0xFF8A3D, 0xE8FDFF, Trim.Stripes),
        new(Hull.Critter, 0xFF9AD0, 0xC2388A, 0xFFFFFF, Trim.Stars),
        new(Hull.Crystal, 0xC07BFF, 0x5A2AB8, 0xFFE0FF, Trim.Stars),
        // page 3: glowing editions
        new(Hull.Rocket, 0xFFD86A, 0xB8741A, 0xFFFFFF, Trim.Aura),
        new(Hull.Saucer, 0x7A5BFF, 0x4FF2FF, 0xFF7FD6, Trim.Aura),
        new(Hull.Dart, 0xFF5A2A, 0xFFD23A, 0xFFF6C8, Trim.Aura),
        new(Hull.Pod, 0xCFF6FF, 0x6FB8FF, 0xFFFFFF, Trim.Aura),
        new(Hull.Twin, 0x2A2140, 0xFF3B4E, 0xFF3B4E, Trim.Aura),
        new(Hull.Swept, 0xFFB23A, 0xFF4F3A, 0xFFF2A0, Trim.Aura),
        new(Hull.Critter, 0xF0F4FF, 0xA8B8FF, 0x7AE0FF, Trim.Aura),
        new(Hull.Crystal, 0xFF7FD6, 0x4FF2FF, 0xFFF2A0, Trim.Aura),
    ];

    /// <summary>
    /// Valid indexes for DrawSkin run from 0 to SkinCount - 1; anything else throws from the array
    /// access.
    /// </summary>
    public static int SkinCount => Skins.Length;

    /// <summary>Skin <paramref name="index"/> (from 0) drawn from its shapes into the 128-unit square at the origin, at whatever scale the canvas has.</summary>
    public static void DrawSkin(SKCanvas c, int index) => DrawShip(c, Skins[index]);

    public static Atlas Build()
    {
        var a = new Atlas("Ship");
        for (int i = 0; i < Skins.Length; i++)
        {
            // A local per pass gives each lambda its own skin. Capturing i instead would share one
            // loop variable, which is past the end of the table once the loop is done.
            var s = Skins[i];
            a.Add($"ship_{i + 1:D2}", 128, 128, c => DrawShip(c, s));
        }
        a.Add("ship_shield", 220, 220, ShieldBubble);
        a.Add("ship_fever", 240, 320, FeverAura);
        a.Add("ship_magnet", 480, 480, MagnetField);
        a.Add("ship_trail", 48, 48, c => SoftDot(c, 24, 24, 24, A(C(0xBFF4FF), 0.9f), 0.2f));
        // The small cream core goes on second so that it lies over the wide pink halo.
        a.Add("ship_fever_trail", 96, 96, c => { SoftDot(c, 48, 48, 48, A(C(0xFF6FB8), 0.85f), 0.1f); SoftDot(c, 48, 48, 22, A(C(0xFFF2C0), 0.95f), 0.3f); });
        a.Add("ship_arrow_dot", 32, 32, c => { SoftDot(c, 16, 16, 16, A(Cyan, 0.6f)); using var f = Fill(C(0xE8FDFF)); c.DrawCircle(16, 16, 7, f); });
        a.Add("ship_arrow_head", 64, 64, c =>
        {
            // An arrowhead pointing up, with its tail notched to y = 40. The corners stay 6 units
            // inside the 64-unit square to leave room for the stroke and some of the glow.
            using var p = new SKPath();
            p.MoveTo(32, 6); p.LineTo(58, 50); p.LineTo(32, 40); p.LineTo(6, 50); p.Close();
            Glow(c, p, A(Cyan, 0.8f), 4);
            using var f = Linear(0, 6, 0, 50, [SKColors.White, C(0x8FF4FF)]);
            // Stroking along with the fill rounds the sharp corners; a width of 4 grows the shape
            // by 2 units on every side.
            f.Style = SKPaintStyle.StrokeAndFill; f.StrokeWidth = 4; f.StrokeJoin = SKStrokeJoin.Round;
            c.DrawPath(p, f);
        });
        return a;
    }

    /// <summary>
    /// What sets a page's ships apart beyond their colours: the first page is the plain hulls; the patterned page adds
    /// swept side fins and a visor canopy; the glowing page a dome canopy and twin exhaust trails.
    /// </summary>
    private enum Kit { Plain, Finned, Domed }

    /// <summary>
    /// DrawShip and Window both ask here, so fins go with the visor and exhaust trails with the
    /// dome. A trim not listed gives the plain kit.
    /// </summary>
    private static Kit KitOf(Skin s) => s.Trim switch
    {
        Trim.Stars or Trim.Stripes => Kit.Finned,
        Trim.Aura => Kit.Domed,
        _ => Kit.Plain,
    };

    private static void DrawShip(SKCanvas c, Skin s)
    {
        var p = C(s.Primary);
        var q = C(s.Secondary);
        var acc = C(s.Accent);
        var kit = KitOf(s);
        // Critters get no exhaust trails, and Window gives them a face in place of a dome, so a
        // glowing critter is set apart by its aura alone.
        if (kit == Kit.Domed && s.Hull is not Hull.Critter)
        {
            // Twin exhaust trails under the hull.
            foreach (float x in new float[] { 46, 82 })
            {
                using var flame = new SKPath();
                flame.MoveTo(x - 7, 100);
                // A quadratic curve reaches only halfway to its control point: from y = 100
                // towards 132 the tip lands at 116, well inside the square.
                flame.QuadTo(x, 132, x + 7, 100);
                flame.Close();
                Glow(c, flame, A(acc, 0.8f), 4);
                using var ff = Linear(0, 100, 0, 126, [C(0xFFF6C8), A(acc, 0.9f), A(acc, 0f)]);
                c.DrawPath(flame, ff);
            }
        }

        if (s.Trim == Trim.Aura)
        {
            SoftDot(c, 64, 66, 64, A(acc, 0.35f), 0.1f);
        }
        // engine glow below the hull
        if (s.Hull is not (Hull.Critter or Hull.Crystal))
            SoftDot(c, 64, 112, 16, A(C(0x8FF4FF), 0.8f), 0.25f);

        if (kit == Kit.Finned)
        {
            // Swept side fins behind the hull, in the second colour.
            using var fins = new SKPath();
            // The second fin mirrors the first about x = 64, so paired x values add up to 128 (44
            // and 84, 6 and 122). Keep that sum when moving a point.
            fins.MoveTo(44, 58); fins.LineTo(6, 114); fins.LineTo(20, 118); fins.LineTo(50, 98); fins.Close();
            fins.MoveTo(84, 58); fins.LineTo(122, 114); fins.LineTo(108, 118); fins.LineTo(78, 98); fins.Close();
            Glow(c, fins, A(Outline, 0.5f), 3);
            using (var ff = Linear(0, 58, 0, 118, [Shade(q, 1.3f), q, Shade(q, 0.7f)])) c.DrawPath(fins, ff);
            using (var fo = Stroke(C(0x1A1238), 3.5f)) c.DrawPath(fins, fo);
        }

        using var hull = HullPath(s.Hull, kit);
        // The bounds differ by hull; the body gradient, the star scatter and the gloss are fitted
        // to them, so they follow a reshaped hull by themselves.
        var b = hull.Bounds;
        if (s.Trim == Trim.Aura) Glow(c, hull, A(acc, 0.9f), 6, 5);
        else Glow(c, hull, A(Outline, 0.5f), 3);
        // Runs across the hull from a lighter left edge to a darker right one, so the light seems
        // to come from the left. Details and Window shade the same way.
        using (var f = Linear(b.Left, 0, b.Right, 0, [Shade(p, 1.35f), p, Shade(p, 0.62f)], [0, 0.45f, 1])) c.DrawPath(hull, f);

        c.Save();
        // Details, stripes and stars are drawn wider than the hull and rely on this clip to cut
        // them to shape. It must be lifted before the outline, or the outer half of that stroke
        // would be lost.
        c.ClipPath(hull, antialias: true);
        Details(c, s, p, q);
        switch (s.Trim)
        {
            case Trim.Stripes:
            {
                using var st = Stroke(A(q, 0.85f), 7);
                st.StrokeCap = SKStrokeCap.Butt;
                // Four bands start at y = 60, 76, 92 and 108 on the left and end 10 units higher
                // on the right. At a width of 7 and a step of 16, the hull colour shows between
                // them.
                for (int i = 0; i < 4; i++) c.DrawLine(0, 60 + i * 16, 128, 60 + i * 16 - 10, st);
                break;
            }
            case Trim.Stars:
            {
                // Seeding from the primary colour gives a skin the same stars on each run.
                // Changing that colour therefore moves its stars as well.
                var rng = new Rng(s.Primary);
                using var sf = Fill(A(q, 0.9f));
                // Starting 20 units below the top keeps star centres off the nose. The bounds are
                // a rectangle, so some stars can fall partly or wholly outside the hull and are
                // clipped.
                for (int i = 0; i < 7; i++) c.DrawPath(Star(rng.Range(b.Left, b.Right), rng.Range(b.Top + 20, b.Bottom), 5, 5.5f, 2.5f), sf);
                break;
            }
        }
        Gloss(c, b, 0.25f);
        c.Restore();
        // Drawn after the fill and markings so that the edge stays crisp. Aura skins take a
        // darkened accent here in place of the common dark outline.
        using (var o = Stroke(s.Trim == Trim.Aura ? Shade(acc, 0.5f) : C(0x1A1238), 3.5f)) c.DrawPath(hull, o);
        // Comes last and outside the clip, so the canopy lies over the markings and may reach past
        // the hull's edge.
        Window(c, s, acc);
    }

    /// <summary>
    /// Builds the silhouette from one or more overlapping contours and returns them merged. The
    /// caller owns the returned path and must dispose it.
    /// </summary>
    private static SKPath HullPath(Hull h, Kit kit = Kit.Plain)
    {
        var p = new SKPath();

        switch (h)
        {
            case Hull.Rocket:
                p.MoveTo(64, 8);
                p.CubicTo(86, 28, 88, 66, 82, 92);
                p.LineTo(104, 110); p.CubicTo(106, 96, 100, 78, 88, 70);
                p.CubicTo(90, 76, 90, 100, 84, 104);
                p.LineTo(44, 104);
                p.CubicTo(38, 100, 38, 76, 40, 70);
                p.CubicTo(28, 78, 22, 96, 24, 110); p.LineTo(46, 92);
                p.CubicTo(40, 66, 42, 28, 64, 8);
                p.Close();
                break;
            case Hull.Saucer:
                p.AddOval(new SKRect(10, 56, 118, 98));
                p.AddOval(new SKRect(34, 30, 94, 80));
                break;
            case Hull.Dart:
                p.MoveTo(64, 6);
                p.LineTo(112, 104); p.QuadTo(114, 112, 104, 110);
                p.LineTo(72, 96); p.LineTo(64, 110); p.LineTo(56, 96);
                p.LineTo(24, 110); p.QuadTo(14, 112, 16, 104);
                p.Close();
                break;
            case Hull.Pod:
                p.AddCircle(64, 62, 40);
                p.AddRoundRect(new SKRect(12, 60, 34, 108), 11, 11);
                p.AddRoundRect(new SKRect(94, 60, 116, 108), 11, 11);
                // This bar joins the side pods to the round body. Details paints the same
                // rectangle again in the second colour (26, 74, 76 wide, 14 high), so change both
                // together.
                p.AddRect(new SKRect(26, 74, 102, 88));
                break;
            case Hull.Twin:
                p.AddRoundRect(new SKRect(20, 16, 48, 110), 14, 14);
                p.AddRoundRect(new SKRect(80, 16, 108, 110), 14, 14);
                p.AddRoundRect(new SKRect(30, 52, 98, 84), 12, 12);
                p.AddOval(new SKRect(48, 30, 80, 92));
                break;
            case Hull.Swept:
                p.MoveTo(64, 4);
                p.CubicTo(74, 18, 76, 40, 76, 56);
                p.LineTo(118, 98); p.LineTo(116, 110); p.LineTo(76, 92);
                p.LineTo(72, 110); p.LineTo(56, 110); p.LineTo(52, 92);
                p.LineTo(12, 110); p.LineTo(10, 98); p.LineTo(52, 56);
                p.CubicTo(52, 40, 54, 18, 64, 4);
                p.Close();
                break;
            case Hull.Critter:
                p.AddOval(new SKRect(22, 20, 106, 96));
                // Four legs, 16 wide at a step of 18, run from x = 30 to 100 with gaps of 2. They
                // start at y = 78, inside the body, so that the merge joins them to it.
                for (int i = 0; i < 4; i++) p.AddRoundRect(new SKRect(30 + i * 18, 78, 46 + i * 18, 116), 8, 8);
                p.AddCircle(40, 12, 7);
                p.AddCircle(88, 12, 7);
                // The stalks run down to y = 30, just past the body's edge at about 27 there.
                // Shorter ones would leave the antennae as loose islands with their own outlines.
                p.AddRect(new SKRect(38, 12, 42, 30));
                p.AddRect(new SKRect(86, 12, 90, 30));
                break;
            default:
                p.MoveTo(64, 4);
                p.LineTo(104, 50); p.LineTo(82, 118); p.LineTo(46, 118); p.LineTo(24, 50);
                p.Close();
                break;
        }
        // Simplify turns overlapping contours into one outline; without it the stroke would also
        // trace the seams inside the hull. It gives null when it fails, and then a copy of the raw
        // path is used, so the result never depends on p, which is disposed next.
        var merged = p.Simplify() ?? new SKPath(p);
        p.Dispose();
        return merged;
    }

    /// <summary>
    /// Paints markings in the square's fixed coordinates, mostly as full-width bands, and so needs
    /// the hull clip that DrawShip sets first. Its gradient spans the whole square rather than the
    /// hull's bounds.
    /// </summary>
    private static void Details(SKCanvas c, Skin s, SKColor p, SKColor q)
    {
        using var qf = Linear(0, 0, 128, 0, [Shade(q, 1.3f), q, Shade(q, 0.6f)]);
        switch (s.Hull)
        {
            case Hull.Rocket:
                c.DrawRect(0, 86, 128, 30, qf);
                using (var nose = new SKPath())
                {
                    nose.AddRect(new SKRect(0, 0, 128, 30));
                    c.DrawPath(nose, qf);
                }
                break;
            case Hull.Saucer:
                c.DrawRect(0, 74, 128, 8, qf);
                // Five lights at x = 24, 44, 64, 84 and 104, centred on the ship's axis.
                using (var lights = Fill(C(0xFFF2A0)))
                    for (int i = 0; i < 5; i++) c.DrawCircle(24 + i * 20, 88, 3.5f, lights);
                break;
            case Hull.Dart:
            {
                using var stripe = new SKPath();
                // The ends at y = 6 and y = 110 match the nose and the tail point of the dart in
                // HullPath.
                stripe.MoveTo(64, 6); stripe.LineTo(74, 60); stripe.LineTo(64, 110); stripe.LineTo(54, 60); stripe.Close();
                c.DrawPath(stripe, qf);
                break;
            }
            case Hull.Pod:
                c.DrawRect(0, 96, 128, 20, qf);
                c.DrawRect(26, 74, 76, 14, qf);
                break;
            case Hull.Twin:
                // The bands colour both ends of the two tubes, which run from y = 16 to 110 in
                // HullPath.
                c.DrawRect(0, 16, 128, 18, qf);
                c.DrawRect(0, 96, 128, 16, qf);
                break;
            case Hull.Swept:
                using (var wing = new SKPath())
                {
                    wing.MoveTo(0, 104); wing.LineTo(52, 66); wing.LineTo(52, 80); wing.LineTo(8, 112); wing.Close();
                    wing.MoveTo(128, 104); wing.LineTo(76, 66); wing.LineTo(76, 80); wing.LineTo(120, 112); wing.Close();
                    c.DrawPath(wing, qf);
                }
                break;
            case Hull.Critter:
                c.DrawRect(0, 78, 128, 40, qf);
                using (var cheek = Fill(A(C(0xFF6F9A), 0.55f)))
                {
                    c.DrawOval(36, 66, 7, 4, cheek);
                    c.DrawOval(92, 66, 7, 4, cheek);
                }
                break;
            default:
            {
                using var facet = new SKPath();
                // Facet corners reuse the hull's own corners, such as (104, 50) and (82, 118), and
                // meet at (64, 60) inside. Move them along with the crystal in HullPath.
                facet.MoveTo(64, 4); facet.LineTo(104, 50); facet.LineTo(64, 60); facet.Close();
                facet.MoveTo(64, 60); facet.LineTo(82, 118); facet.LineTo(46, 118); facet.Close();
                c.DrawPath(facet, qf);
                using var line = Stroke(A(SKColors.White, 0.6f), 2);
                c.DrawLine(24, 50, 104, 50, line);
                c.DrawLine(64, 4, 64, 118, line);
                break;
            }
        }
    }

    private static void Window(SKCanvas c, Skin s, SKColor acc)
    {
        // Critters have eyes instead of glass and ignore the accent here, so without an aura their
        // Accent value has no effect on the picture.
        if (s.Hull == Hull.Critter)
        {
            foreach (float x in new float[] { 48, 80 })
            {
                using var white = Fill(SKColors.White);
                c.DrawOval(x, 50, 11, 13, white);
                using var pupil = Fill(C(0x1A1238));
                // Pupil and glint are shifted by the same amounts in both eyes, which keeps the
                // gaze parallel; mirroring the shifts would make it squint.
                c.DrawCircle(x + 1, 53, 7, pupil);
                using var glint = Fill(SKColors.White);
                c.DrawCircle(x + 3, 49, 2.5f, glint);
            }
            using var smile = Stroke(C(0x1A1238), 3);
            // Skia measures angles clockwise from the right, so 20 to 160 degrees is the lower
            // part of the oval, which makes a smile.
            c.DrawArc(new SKRect(56, 58, 72, 70), 20, 140, false, smile);
            return;
        }
        (float X, float Y, float R) w = s.Hull switch
        {
            Hull.Saucer => (64, 54, 20),
            Hull.Dart => (64, 52, 11),
            Hull.Pod => (64, 52, 22),
            Hull.Twin => (64, 56, 13),
            Hull.Swept => (64, 34, 10),
            Hull.Crystal => (64, 52, 13),
            _ => (64, 50, 14),
        };
        var kit = KitOf(s);
        using var glass = new SKPath();
        if (kit == Kit.Finned)
        {
            // A visor: wide and low.
            glass.AddOval(new SKRect(w.X - w.R * 1.45f, w.Y - w.R * 0.7f, w.X + w.R * 1.45f, w.Y + w.R * 0.7f));
        }
        else if (kit == Kit.Domed)
        {
            // A dome: taller, flat at its foot, with a rim.
            w = (w.X, w.Y - w.R * 0.2f, w.R * 1.2f);
            // Half an oval, from the left over the top to the right; the lines then drop to a flat
            // foot. For the rocket the arc's ends are at y = 43 and the foot at about 56.4.
            glass.AddArc(new SKRect(w.X - w.R, w.Y - w.R * 1.25f, w.X + w.R, w.Y + w.R * 0.75f), 180, 180);
            glass.LineTo(w.X + w.R, w.Y + w.R * 0.55f);
            glass.LineTo(w.X - w.R, w.Y + w.R * 0.55f);
            glass.Close();
        }
        else
        {
            glass.AddCircle(w.X, w.Y, w.R);
        }

        Glow(c, glass, A(acc, 0.7f), 3);
        // The bright centre sits up and to the left of the middle, and the highlight oval below
        // uses the same point, so move the two together.
        using (var f = Radial(w.X - w.R * 0.35f, w.Y - w.R * 0.4f, w.R * 1.5f, [SKColors.White, acc, Shade(acc, 0.45f)], [0, 0.35f, 1])) c.DrawPath(glass, f);
        using (var o = Stroke(C(0x1A1238), 3)) c.DrawPath(glass, o);
        using var hl = Fill(A(SKColors.White, 0.85f));
        c.DrawOval(w.X - w.R * 0.35f, w.Y - w.R * 0.4f, w.R * 0.3f, w.R * 0.2f, hl);
    }

    private static void ShieldBubble(SKCanvas c)
    {
        // Alpha rises from 0 at the centre to 0.08 at 60% of the radius and 0.85 at the rim, so a
        // ship under the bubble stays visible.
        using var f = Radial(110, 110, 104, [A(C(0x6FFFE0), 0), A(C(0x6FFFE0), 0.08f), A(C(0x6FFFE0), 0.45f), A(C(0xE8FFFA), 0.85f)], [0, 0.6f, 0.9f, 1]);
        c.DrawCircle(110, 110, 102, f);
        using var ring = Circle(110, 110, 100);
        Neon(c, ring, C(0x6FFFE0), 3, 4);
        // hexagon cells hint
        using var hex = Stroke(A(SKColors.White, 0.18f), 1.5f);
        for (int i = 0; i < 6; i++)
        {
            float ang = Rad(i * 60);
            // Cell centres lie on a circle of radius 58 around the middle, 60 degrees apart: the
            // first at (168, 110), the next near (139, 160).
            using var h = Polygon(110 + MathF.Cos(ang) * 58, 110 + MathF.Sin(ang) * 58, 6, 22, 30);
            c.DrawPath(h, hex);
        }
        using var hl = Stroke(A(SKColors.White, 0.8f), 6);
        // Sweeps from 200 to 250 degrees, the upper left, in keeping with the light on the ships.
        c.DrawArc(new SKRect(30, 30, 190, 190), 200, 50, false, hl);
    }

    private static void FeverAura(SKCanvas c)
    {
        SoftDot(c, 120, 170, 130, A(C(0xFF4FB8), 0.5f), 0.05f);
        using var flame = new SKPath();
        // Both flames mirror about x = 120: control points pair up to 240, such as 150 with 90 and
        // 210 with 30. The inner one is drawn last, as a pale core within the coloured flame.
        flame.MoveTo(120, 8);
        flame.CubicTo(150, 70, 210, 110, 200, 200);
        flame.CubicTo(194, 260, 160, 300, 120, 312);
        flame.CubicTo(80, 300, 46, 260, 40, 200);
        flame.CubicTo(30, 110, 90, 70, 120, 8);
        flame.Close();
        Glow(c, flame, A(C(0xFF5A3A), 0.9f), 12);
        using (var f = Linear(0, 8, 0, 312, [A(C(0xFFF2A0), 0.95f), A(C(0xFF7A3A), 0.85f), A(C(0xFF2A8A), 0.6f)])) c.DrawPath(flame, f);
        using var inner = new SKPath();
        inner.MoveTo(120, 60);
        inner.CubicTo(140, 110, 172, 140, 166, 200);
        inner.CubicTo(160, 250, 140, 270, 120, 276);
        inner.CubicTo(100, 270, 80, 250, 74, 200);
        inner.CubicTo(68, 140, 100, 110, 120, 60);
        inner.Close();
        using var fi = Linear(0, 60, 0, 276, [A(SKColors.White, 0.95f), A(C(0xFFE890), 0.6f)]);
        c.DrawPath(inner, fi);
    }

    private static void MagnetField(SKCanvas c)
    {
        SoftDot(c, 240, 240, 240, A(C(0xFF5A8A), 0.25f), 0.1f);
        for (int i = 0; i < 3; i++)
        {
            // Radii are 230, 170 and 110, the widest staying 10 units inside the 480-unit square.
            // Both opacities fall with i, the line's from 0.8 to 0.4, so the field fades towards
            // the ship.
            float r = 230 - i * 60;
            using var ring = Circle(240, 240, r);
            Glow(c, ring, A(C(0xFF6A9A), 0.55f - i * 0.12f), 6, 6);
            using var s = Stroke(A(C(0xFFC0D6), 0.8f - i * 0.2f), 3);
            c.DrawPath(ring, s);
        }
    }
}
