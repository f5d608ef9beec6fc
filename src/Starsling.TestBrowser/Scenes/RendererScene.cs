/*
 * Draws one page that exercises quads, textures, clipping, atlas sprites and text effects, then
 * checks that they reached the draw list. Build attaches the component; Awake makes the texture
 * and the circle's indices, Update advances the angle and the scroll from the scene's delta time,
 * and Paint turns that state into draw calls. At the end of a paint the component counts what was
 * added to the list and publishes the counts, which Verify reads along with the frame count and
 * the angle. Paint leaves the motion state alone, so movement follows game time and not the number
 * of paints.
 */
using System.Drawing;
using System.Numerics;
using System.Text;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Rendering;
using Starsling.Engine.Testing;
using Color = Starsling.Engine.Color;

namespace Starsling.TestBrowser.Scenes;

/// <summary>
/// The renderer's own page: blended quads, a generated texture turning with game time, triangles, a clipped strip
/// scrolling under its clip rectangle, and text plain, shadowed, outlined, rotated and at several sizes.
/// </summary>
public sealed class RendererScene : VisualTestScene
{
    public override string Title => "Renderer: quads, textures, clipping, text";

    public override void Build(GameObject root) => root.AddComponent<RendererShowcase>();

    public override void Verify(GameObject root)
    {
        var showcase = root.GetComponent<RendererShowcase>() ?? throw new InvalidOperationException("The showcase is missing.");
        // One frame short of the headless run is tolerated; anything less means painting stopped
        // or started late.
        if (showcase.Frames < HeadlessFrames - 1)
        {
            throw new InvalidOperationException($"The showcase painted {showcase.Frames} frames.");
        }

        // 100 frames of 0.02 s at 0.9 rad/s.
        if (MathF.Abs(showcase.Angle - 1.8f) > 0.05f)
        {
            throw new InvalidOperationException($"The texture turned to {showcase.Angle} rad, expected 1.8.");
        }

        var s = showcase.LastStats;
        // Each counter stands for one feature of the page, so a single zero fails the run.
        // AtlasSprites needs only one of the sample names to be found, but with no packaged atlas
        // at all the check throws.
        if (s.ClippedBatches == 0 || s.TexturedBatches == 0 || s.Shadowed == 0 || s.Outlined == 0 || s.Rotated == 0 || s.AtlasSprites == 0)
        {
            throw new InvalidOperationException($"The showcase drew too little: {s}.");
        }
    }
}

/// <summary>Paints the renderer page and counts what it drew in the last frame.</summary>
public sealed class RendererShowcase : Component, IUpdatable, ICanvasPainter
{
    private const int CircleSegments = 48;

    private static readonly string[] AtlasSamples = { "ship_01", "item_coin_l", "item_shield", "block_meteor_01", "btn_play", "ui_crown" };

    /// <summary>
    /// Vertex 0 is the centre and 1 to 48 are the rim, hence the extra element. The rim is
    /// rewritten on every paint, while the indices are filled once in Awake.
    /// </summary>
    private readonly DrawVertex[] circle = new DrawVertex[CircleSegments + 1];
    private readonly int[] circleIndices = new int[CircleSegments * 3];
    private readonly StringBuilder plain = new("Plain text 0123456789");
    private readonly StringBuilder shadow = new("Shadowed text");
    private readonly StringBuilder outline = new("Outlined text");
    private readonly StringBuilder rotated = new("Rotated");
    private readonly StringBuilder big = new("Big 72");
    private readonly StringBuilder small = new("Small 24 units: the quick brown fox jumps over the lazy dog");
    private readonly StringBuilder clippedText = new("Clipped text slides under the edge  >>>");
    private readonly StringBuilder caption = new();
    private Texture? checker;
    /// <summary>
    /// Offset of the scrolling strip in canvas units, kept from 0 up to but not including 260.
    /// </summary>
    private float scrollPhase;

    /// <summary>Angle of the turning texture in radians (game time).</summary>
    public float Angle { get; private set; }

    public int Frames { get; private set; }

    public PaintStats LastStats { get; private set; }

    protected override void Awake()
    {
        checker = MakeChecker();
        for (var k = 0; k < CircleSegments; k++)
        {
            // Each triangle joins the centre to two neighbouring rim vertices. The modulo closes
            // the fan: for k = 47 the indices are 0, 48 and 1, not 0, 48 and 49, which would run
            // past the vertex array.
            circleIndices[k * 3] = 0;
            circleIndices[k * 3 + 1] = 1 + k;
            circleIndices[k * 3 + 2] = 1 + (k + 1) % CircleSegments;
        }
    }

    /// <summary>
    /// The component owns the generated texture and must release it; the null check covers
    /// destruction before Awake has made it.
    /// </summary>
    protected override void OnDestroy() => checker?.Unload();

    public void Update()
    {
        var dt = GameObject.Scene.Time.DeltaTime;
        Angle += 0.9f * dt;
        // The wrap length equals the 260-unit spacing of the bars in Paint, so after a wrap each
        // bar lands on a position its neighbour held. Change both together or the strip will jump.
        scrollPhase = (scrollPhase + 120f * dt) % 260f;
    }

    public void Paint(DrawList list)
    {
        Frames++;
        // Remembers where the list stands on entry, so that entries already in it are left out of
        // this page's counts.
        var firstBatch = list.Batches.Count;
        var firstText = list.Texts.Count;
        var top = 270f;
        // A mutable local copy starting from zeros; it is published only once the counting is
        // done, so a reader of LastStats gets a whole frame's figures.
        var stats = default(PaintStats);

        // Alpha steps over a striped backdrop.
        for (var i = 0; i < 8; i++)
        {
            Canvas.Rect(list, new RectangleF(60f + i * 113f, top, 56f, 150f), i % 2 == 0 ? new Color(0.9f, 0.9f, 0.95f) : new Color(0.25f, 0.28f, 0.4f));
        }

        for (var i = 0; i < 4; i++)
        {
            // Alpha falls from 1 through 0.75 and 0.5 to 0.25, so the stripes show through more
            // with each quad.
            Canvas.Rect(list, new RectangleF(80f + i * 225f, top + 30f, 180f, 90f), new Color(1f, 0.45f, 0.2f, 1f - i * 0.25f));
        }

        // A texture turning with game time, and a triangle fan.
        top += 200f;
        Canvas.RotatedRect(list, new Vector2(250f, top + 160f), new Vector2(260f, 260f), Angle, Color.White, checker);
        PaintCircle(list, new Vector2(720f, top + 160f), 140f);

        // A strip scrolling under a clip rectangle.
        top += 380f;
        var clip = new RectangleF(80f, top, 864f, 190f);
        Canvas.Rect(list, clip, new Color(0.12f, 0.14f, 0.24f));
        // Starting at -1 keeps the left edge covered as the phase grows: that bar begins at x =
        // -220, wholly outside the clip, and nears x = 40 just before the wrap, where bar 0
        // started.
        for (var i = -1; i < 5; i++)
        {
            var x = clip.Left - 40f + i * 260f + scrollPhase;
            Canvas.Rect(list, new RectangleF(x, top + 20f, 220f, 80f), new Color(0.3f + 0.1f * (i + 1), 0.7f, 0.9f - 0.1f * (i + 1)), clip);
        }

        // Moves at twice the speed of the bars, covering 520 units before the phase wraps and the
        // text jumps back to its start.
        Canvas.Text(list, clippedText, new Vector2(clip.Left - 200f + scrollPhase * 2f, top + 118f), 44f, Color.White, clip: clip);

        // Sprites from the packaged atlases, at their own size (scaled down to fit a cell).
        top += 220f;
        var x0 = 80f;
        for (var i = 0; i < AtlasSamples.Length; i++)
        {
            // A name that no atlas holds leaves its cell empty and uncounted, without shifting the
            // cells after it.
            if (SpriteAtlases.Get(AtlasSamples[i]) is { } sprite)
            {
                PaintSprite(list, sprite, new RectangleF(x0 + i * 150f, top, 130f, 130f));
                stats.AtlasSprites++;
            }
        }

        // Text.
        top += 170f;
        Canvas.Text(list, plain, new Vector2(80f, top), 48f, Color.White);
        Canvas.Text(list, shadow, new Vector2(80f, top + 80f), 56f, new Color(1f, 0.85f, 0.3f), TextEffect.Shadow, new Color(0f, 0f, 0f, 0.75f), 5f);
        Canvas.Text(list, outline, new Vector2(80f, top + 170f), 56f, Color.White, TextEffect.Outline, new Color(0.85f, 0.15f, 0.35f), 3f);
        Canvas.Text(list, rotated, new Vector2(700f, top + 40f), 48f, new Color(0.5f, 1f, 0.6f), rotation: 0.35f);
        Canvas.Text(list, big, new Vector2(80f, top + 270f), 72f, new Color(0.6f, 0.8f, 1f));
        Canvas.Text(list, small, new Vector2(80f, top + 380f), 24f, new Color(0.8f, 0.82f, 0.9f));
        // The cast applies before the modulo, so whole degrees are wrapped: 1.8 rad gives 103.1,
        // shown as 103. Angle itself keeps growing past a full turn.
        caption.Clear().Append("Turned ").Append((int)(Angle * 57.29578f) % 360).Append(" degrees");
        Canvas.Text(list, caption, new Vector2(80f, top + 430f), 32f, new Color(0.62f, 0.66f, 0.78f));

        for (var b = firstBatch; b < list.Batches.Count; b++)
        {
            var batch = list.Batches[b];
            stats.Batches++;
            stats.ClippedBatches += batch.HasClip ? 1 : 0;
            // The kind is tested as well, so a batch of another kind does not count even if it
            // carries a texture.
            stats.TexturedBatches += batch.Kind == DrawBatchKind.Triangles && batch.Texture is not null ? 1 : 0;
        }

        for (var t = firstText; t < list.Texts.Count; t++)
        {
            var run = list.Texts[t];
            stats.Shadowed += run.Effect == TextEffect.Shadow ? 1 : 0;
            stats.Outlined += run.Effect == TextEffect.Outline ? 1 : 0;
            stats.Rotated += run.Rotation != 0f ? 1 : 0;
        }

        LastStats = stats;
    }

    private static void PaintSprite(DrawList list, Sprite sprite, RectangleF cell)
    {
        var r = sprite.Rect;
        var t = sprite.Texture;
        // Capped at 1, so sprites shrink but are not enlarged. A 260 by 130 sprite in a 130-unit
        // cell gets 0.5, is drawn at 130 by 65, and the centring below leaves 32.5 units above and
        // beneath it.
        var fit = MathF.Min(1f, MathF.Min(cell.Width / r.Width, cell.Height / r.Height));
        var w = r.Width * fit;
        var h = r.Height * fit;
        var x = cell.Left + (cell.Width - w) * 0.5f;
        var y = cell.Top + (cell.Height - h) * 0.5f;
        // Turns the sprite's pixel rectangle into 0 to 1 texture coordinates, so only its own part
        // of the atlas is sampled.
        var u0 = r.Left / t.Width;
        var v0 = r.Top / t.Height;
        var u1 = r.Right / t.Width;
        var v1 = r.Bottom / t.Height;
        var c = Color.White.ToPremultipliedAbgr();
        list.AddQuad(t, null,
            new DrawVertex(new Vector2(x, y), new Vector2(u0, v0), c),
            new DrawVertex(new Vector2(x + w, y), new Vector2(u1, v0), c),
            new DrawVertex(new Vector2(x + w, y + h), new Vector2(u1, v1), c),
            new DrawVertex(new Vector2(x, y + h), new Vector2(u0, v1), c));
    }

    private void PaintCircle(DrawList list, Vector2 centre, float radius)
    {
        circle[0] = new DrawVertex(centre, Vector2.Zero, new Color(1f, 1f, 1f, 0.95f).ToPremultipliedAbgr());
        for (var k = 0; k < CircleSegments; k++)
        {
            // Adding half of Angle turns the whole rim, at half the speed of the checker texture.
            var a = k * MathF.Tau / CircleSegments + Angle * 0.5f;
            var hue = (float)k / CircleSegments;
            // Three cosines about a third of a turn apart give a colour wheel. The 0.5 offset and
            // scale keep each channel within 0 to 1; at k = 0 red is 1 and green and blue are
            // about 0.26.
            var c = new Color(0.5f + 0.5f * MathF.Cos(MathF.Tau * hue), 0.5f + 0.5f * MathF.Cos(MathF.Tau * (hue - 0.33f)), 0.5f + 0.5f * MathF.Cos(MathF.Tau * (hue - 0.67f)));
            circle[k + 1] = new DrawVertex(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, Vector2.Zero, c.ToPremultipliedAbgr());
        }

        list.AddTriangles(null, null, circle, circleIndices);
    }

    private static Texture MakeChecker()
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                // Squares are 8 pixels wide, which gives 8 by 8 of them; the parity of column plus
                // row picks the colour.
                var on = ((x / 8) + (y / 8)) % 2 == 0;
                pixels[i] = on ? (byte)255 : (byte)40;
                pixels[i + 1] = on ? (byte)200 : (byte)90;
                pixels[i + 2] = on ? (byte)60 : (byte)200;
                // Alpha fades towards one corner, to show premultiplied blending of a texture.
                pixels[i + 3] = (byte)(255 - (x + y) * 160 / (2 * size));
            }
        }

        return new Texture("Generated/Checker", size, size, pixels);
    }
}

/// <summary>What one frame of the showcase drew.</summary>
public record struct PaintStats(int Batches, int ClippedBatches, int TexturedBatches, int Shadowed, int Outlined, int Rotated, int AtlasSprites);
