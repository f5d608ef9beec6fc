/*
 * Lays out groups of named bitmaps as one tall picture. Draw first counts the rows to fix the
 * picture's size, then gives Atlas.Render a callback that walks down the page with a running y: a
 * title strip per group, then rows of cells. Each cell gets its background, Checker's squares, the
 * scaled sprite and the name in that order, since later drawing covers earlier.
 */
using SkiaSharp;
using static Starsling.ArtGen.Gfx;

namespace Starsling.ArtGen;

/// <summary>One picture with every sprite, scaled to fit its cell and labelled with its name.</summary>
public static class ContactSheet
{
    private const int Cell = 160, LabelH = 22, Columns = 12, Header = 34;

    public static SKBitmap Draw(IReadOnlyList<(string Title, IReadOnlyList<(string Name, SKBitmap Bitmap)> Items)> groups)
    {
        int rows = 0;
        // Rounds up per group, because each group starts on a fresh row: 13 items take (13 + 11) /
        // 12 = 2 rows.
        foreach (var g in groups) rows += (g.Items.Count + Columns - 1) / Columns;
        int width = Columns * Cell, height = rows * (Cell + LabelH) + groups.Count * Header + 16;
        return Atlas.Render(width, height, c =>
        {
            c.Clear(Palette.Night);
            using var label = Fill(C(0xD8D2FF));
            using var title = Fill(Palette.Cyan);
            using var font = Fonts.Font(Fonts.Regular, 12.5f);
            using var titleFont = Fonts.Font(Fonts.Bold, 22);
            int y = 8;
            foreach (var (groupTitle, items) in groups)
            {
                c.DrawText(groupTitle, 10, y + 25, SKTextAlign.Left, titleFont, title);
                y += Header;
                for (int i = 0; i < items.Count; i++)
                {
                    int col = i % Columns, x = col * Cell;
                    if (i > 0 && col == 0) y += Cell + LabelH;
                    var (name, bmp) = items[i];
                    using (var bg = Fill(C(0x1C1648))) c.DrawRoundRect(x + 4, y + 4, Cell - 8, Cell - 8, 10, 10, bg);
                    Checker(c, x + 8, y + 8, Cell - 16);
                    // Fits the longer side into 140 pixels without ever enlarging: 420 by 96
                    // becomes 140 by 32, while 48 by 48 keeps its size.
                    float scale = Math.Min(1f, (Cell - 20f) / Math.Max(bmp.Width, bmp.Height));
                    float w = bmp.Width * scale, h = bmp.Height * scale;
                    float dx = x + (Cell - w) / 2, dy = y + (Cell - h) / 2;
                    using var img = SKImage.FromBitmap(bmp);
                    c.DrawImage(img, new SKRect(dx, dy, dx + w, dy + h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
                    // Each pass below drops two characters and adds an ellipsis, so the text gets
                    // one shorter; it stops at four characters even if still too wide.
                    string text = name;
                    while (font.MeasureText(text) > Cell - 4 && text.Length > 4) text = text[..^2] + "…";
                    c.DrawText(text, x + Cell / 2f, y + Cell + 14, SKTextAlign.Center, font, label);
                }
                y += Cell + LabelH;
            }
        });
    }

    private static void Checker(SKCanvas c, float x, float y, float size)
    {
        using var dark = Fill(C(0x2A2460));
        const int sq = 12;
        c.Save();
        c.ClipRect(new SKRect(x, y, x + size, y + size));
        for (int j = 0; j * sq < size; j++)
            for (int i = 0; i * sq < size; i++)
                if ((i + j) % 2 == 0) c.DrawRect(x + i * sq, y + j * sq, sq, sq, dark);
        c.Restore();
    }
}
