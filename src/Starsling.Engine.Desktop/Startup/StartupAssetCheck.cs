using System.Text;
using Starsling.Engine.Assets;

namespace Starsling.Engine.Desktop.Startup;

/// <summary>
/// Looks over the packaged pictures, fonts and atlases before the first frame so a damaged file stops the game at
/// start-up with its name, rather than failing when a screen first needs it.
/// </summary>
public static class StartupAssetCheck
{
    /// <summary>Every problem found under <paramref name="root"/>, one line per file naming it.</summary>
    public static List<string> FindProblems(string root)
    {
        var problems = new List<string>();
        if (!Directory.Exists(root))
        {
            return problems;
        }

        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var ext = Path.GetExtension(file).ToLowerInvariant();
            string? problem;
            try
            {
                problem = ext switch
                {
                    ".png" => PngFileCheck.Check(File.ReadAllBytes(file)),
                    ".jpg" or ".jpeg" => CheckJpeg(File.ReadAllBytes(file)),
                    ".ttf" or ".otf" => FontFileCheck.Check(File.ReadAllBytes(file)),
                    _ => null,
                };
            }
            catch (IOException e)
            {
                problem = e.Message;
            }

            if (problem is not null)
            {
                var kind = ext is ".ttf" or ".otf" ? "font" : "picture";
                problems.Add($"The {kind} '{file}' is damaged: {problem}.");
            }
        }

        try
        {
            // Parses every atlas description (and decodes the atlas pictures, which the first screen needs anyway).
            _ = SpriteAtlases.All;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or System.Text.Json.JsonException)
        {
            problems.Add(e.Message);
        }

        return problems;
    }

    /// <summary>A JPEG starts with its start-of-image marker and, unless cut short, ends with the end-of-image marker.</summary>
    public static string? CheckJpeg(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8 || data[2] != 0xFF)
        {
            return "the file is not a JPEG picture";
        }

        // Some writers pad after the end marker; look for it near the end.
        var tail = data[Math.Max(2, data.Length - 64)..];
        for (var i = tail.Length - 2; i >= 0; i--)
        {
            if (tail[i] == 0xFF && tail[i + 1] == 0xD9)
            {
                return null;
            }
        }

        return "the file is cut short (no end marker)";
    }

    /// <summary>Throws an <see cref="InvalidDataException"/> listing every damaged file under <paramref name="root"/>.</summary>
    public static void Run(string root)
    {
        var problems = FindProblems(root);
        if (problems.Count == 0)
        {
            return;
        }

        var text = new StringBuilder("Damaged game files:");
        foreach (var p in problems)
        {
            text.Append('\n').Append(p);
        }

        throw new InvalidDataException(text.ToString());
    }
}
