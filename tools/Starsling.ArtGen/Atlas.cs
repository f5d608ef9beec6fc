/*
 * Draws sprites into bitmaps, packs them into one texture and writes that as a PNG with a JSON
 * index of positions and borders. The order of calls matters: Add every sprite, then Pack, then
 * Write, which uses Compose for the pixels and IndexJson for the index. Pack sets Width, Height
 * and Packed, and the later steps only read them, so a sprite added afterwards needs another Pack.
 */
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Starsling.ArtGen;

/// <summary>One drawn sprite before packing.</summary>
public sealed record SpriteImage(string Name, SKBitmap Bitmap, int[] Border);

/// <summary>Where a sprite landed in its atlas.</summary>
public sealed record PackedSprite(SpriteImage Image, int X, int Y);

/// <summary>
/// Collects sprites drawn from code and packs them into one texture with an index. Every sprite gets
/// <see cref="Padding"/> pixels of its own edge colours around it, so bilinear sampling at the rim never
/// picks up a neighbour.
/// </summary>
public sealed class Atlas(string name)
{
    public const int Padding = 2;
    public const int MaxSize = 2048;

    private readonly List<SpriteImage> sprites = [];

    public string Name { get; } = name;

    public IReadOnlyList<SpriteImage> Sprites => sprites;

    /// <summary>
    /// Empty until Pack succeeds, and in packing order, not in the order of Add.
    /// </summary>
    public IReadOnlyList<PackedSprite> Packed { get; private set; } = [];

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>
    /// Draws at once and keeps the bitmap; without a border the index gets four zeros.
    /// </summary>
    public void Add(string spriteName, int w, int h, Action<SKCanvas> draw, int[]? border = null)
    {
        sprites.Add(new SpriteImage(spriteName, Render(w, h, draw), border ?? [0, 0, 0, 0]));
    }

    /// <summary>
    /// The caller owns the returned bitmap. Compose copies raw bytes, so this colour format must
    /// stay the same as the one it uses.
    /// </summary>
    public static SKBitmap Render(int w, int h, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        return bmp;
    }

    /// <summary>Shelf packing, tallest first; the narrowest power-of-two width (from 256) that keeps the atlas square or flatter.</summary>
    public void Pack()
    {
        // The ordinal name comparison settles ties in size, so the layout does not depend on
        // culture or, for distinct names, on the order of Add.
        var order = sprites
            .OrderByDescending(s => s.Bitmap.Height)
            .ThenByDescending(s => s.Bitmap.Width)
            .ThenBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
        for (int width = 256; width <= MaxSize; width *= 2)
        {
            var placed = TryPack(order, width, out int height);
            // A result taller than wide is rejected too: a height of 300 at width 256 moves on to
            // 512.
            if (placed != null && height <= width)
            {
                Width = width;
                // Rounds up to a multiple of 4, so 301 becomes 304 and 300 stays. It cannot exceed
                // the width, which is itself a multiple of 4.
                Height = (height + 3) / 4 * 4;
                Packed = placed;
                return;
            }
        }
        throw new InvalidOperationException($"Atlas {Name} does not fit in {MaxSize}x{MaxSize}");
    }

    /// <summary>
    /// Fills shelves from left to right and returns null when a sprite is wider than the atlas or
    /// the total height passes MaxSize.
    /// </summary>
    private static List<PackedSprite>? TryPack(List<SpriteImage> order, int width, out int height)
    {
        var result = new List<PackedSprite>();
        int x = 0, y = 0, shelf = 0;
        foreach (var s in order)
        {
            int cw = s.Bitmap.Width + Padding * 2, ch = s.Bitmap.Height + Padding * 2;
            if (cw > width)
            {
                height = 0;
                return null;
            }
            // A cell that ends exactly at the edge still fits: at width 256, four 60-pixel sprites
            // take 64 each with padding, and the fifth opens a new shelf.
            if (x + cw > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            // The stored position is the sprite's own first pixel, inside the padding.
            result.Add(new PackedSprite(s, x + Padding, y + Padding));
            x += cw;
            shelf = Math.Max(shelf, ch);
        }
        // The last shelf is still open here, so its height has to be added.
        height = y + shelf;
        return height > MaxSize ? null : result;
    }

    /// <summary>
    /// Needs Pack to have run; the caller disposes the result.
    /// </summary>
    public SKBitmap Compose()
    {
        var atlas = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var dst = atlas.GetPixelSpan();
        dst.Clear();
        foreach (var p in Packed)
        {
            var bmp = p.Image.Bitmap;
            var src = bmp.GetPixelSpan();
            int w = bmp.Width, h = bmp.Height;
            for (int yy = -Padding; yy < h + Padding; yy++)
            {
                // Clamping repeats the edge pixels into the padding: for a height of 10, rows -2
                // and -1 read row 0, and rows 10 and 11 read row 9.
                int sy = Math.Clamp(yy, 0, h - 1);
                for (int xx = -Padding; xx < w + Padding; xx++)
                {
                    int sx = Math.Clamp(xx, 0, w - 1);
                    // Four bytes a pixel, with rows following each other without gaps.
                    int si = (sy * w + sx) * 4, di = ((p.Y + yy) * Width + p.X + xx) * 4;
                    dst[di] = src[si];
                    dst[di + 1] = src[si + 1];
                    dst[di + 2] = src[si + 2];
                    dst[di + 3] = src[si + 3];
                }
            }
        }
        // The pixels were written through the span, not through a canvas, so Skia has to be told
        // they changed.
        atlas.NotifyPixelsChanged();
        return atlas;
    }

    public void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        using var bmp = Compose();
        Output.WritePng(Path.Combine(folder, Name + ".png"), bmp);
        Output.WriteText(Path.Combine(folder, Name + ".json"), IndexJson());
    }

    public string IndexJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("sprites");
            foreach (var s in sprites)
            {
                // Throws if the sprite was added after the last Pack. The index itself follows the
                // order of Add.
                var p = Packed.First(q => q.Image == s);
                w.WriteStartObject(s.Name);
                w.WriteNumber("x", p.X);
                w.WriteNumber("y", p.Y);
                w.WriteNumber("w", s.Bitmap.Width);
                w.WriteNumber("h", s.Bitmap.Height);
                w.WriteStartArray("border");
                foreach (int b in s.Border) w.WriteNumberValue(b);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Read only after the inner using has disposed the writer, which flushes it. Line ends are
        // made the same on every platform.
        return Encoding.UTF8.GetString(ms.ToArray()).Replace("\r\n", "\n") + "\n";
    }
}
