/*
 * Runs the whole art build in one pass, in an order set by what later steps borrow. Atlases come
 * first because the share picture and the icon reuse their sprites. One sky and the bounce frames
 * stay in memory past their own step, for the share picture and the contact sheet. The closing
 * count comes from the list that Output keeps.
 */
using SkiaSharp;

namespace Starsling.ArtGen;

/// <summary>
/// Draws every texture of the game from code: the sprite atlases, the skies and star layers, the bounce
/// frames, the share picture and the window icon, plus a labelled contact sheet of all sprites.
/// Output depends only on this code and the Noto font files it reads.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string outDir = "resources", sheet = "docs/art/contact-sheet.png";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard asks for a value after the flag, so a trailing --out falls to the
                // default case, which prints the usage and returns 2.
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--sheet" when i + 1 < args.Length: sheet = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: Starsling.ArtGen [--out DIR] [--sheet FILE.png]");
                    return 2;
            }
        }

        var atlases = new[] { UiArt.Build(), GameArt.Build(), ShipArt.Build(), EffectArt.Build() };
        // Names must be unique across the atlases, not just within one, as the lookup by name
        // further down takes the first match.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var atlas in atlases)
        {
            foreach (var s in atlas.Sprites)
                if (!seen.Add(s.Name)) throw new InvalidOperationException($"Sprite name used twice: {s.Name}");
            atlas.Pack();
            atlas.Write(Path.Combine(outDir, "Atlases"));
            Console.WriteLine($"Atlases/{atlas.Name}: {atlas.Sprites.Count} sprites, {atlas.Width}x{atlas.Height}");
        }

        SKBitmap? firstSky = null;
        foreach (var (name, bmp) in SkyArt.Backgrounds())
        {
            Output.WriteJpeg(Path.Combine(outDir, "Background", name + ".jpg"), bmp, 88);
            // BG_02 is kept for ShareImage and freed after it; Backgrounds has to yield that name,
            // or firstSky stays null.
            if (name == "BG_02") firstSky = bmp; else bmp.Dispose();
        }
        for (int layer = 1; layer <= 3; layer++)
        {
            using var stars = SkyArt.StarLayer(layer);
            Output.WritePng(Path.Combine(outDir, "Background", $"Stars_{layer:D2}.png"), stars);
        }

        var bounds = new List<(string, SKBitmap)>();
        for (int i = 0; i < 10; i++)
        {
            var frame = EffectArt.BoundFrame(i);
            Output.WritePng(Path.Combine(outDir, "Effect", $"efx_bound_{i + 1:D2}.png"), frame);
            // Not disposed here, since the contact sheet still needs the pixels.
            bounds.Add(($"Effect/efx_bound_{i + 1:D2}", frame));
        }

        // Hands out the atlas's own bitmap, which the contact sheet uses again, so callers must
        // not dispose it. An unknown name makes First throw.
        SKBitmap Sprite(string name) => atlases.SelectMany(a => a.Sprites).First(s => s.Name == name).Bitmap;
        using (var share = SkyArt.ShareImage(firstSky!, Sprite("ui_logo")))
            Output.WritePng(Path.Combine(outDir, "Share", "ShareImage.png"), share);
        firstSky!.Dispose();
        using (var icon = SkyArt.Icon(Sprite("ship_01")))
            Output.WritePng(Path.Combine(outDir, "Icon", "icon.png"), icon);

        var groups = atlases
            .Select(a => ($"Atlas {a.Name}", (IReadOnlyList<(string, SKBitmap)>)a.Sprites.Select(s => (s.Name, s.Bitmap)).ToList()))
            .Append(("Bounce frames (Effect/)", bounds))
            .ToList();
        using (var contact = ContactSheet.Draw(groups))
            Output.WritePng(sheet, contact);

        Console.WriteLine($"{Output.Written.Count} files written");
        return 0;
    }
}
