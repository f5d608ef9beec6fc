using System.Text;
using Starsling.Engine.Assets;

namespace Starsling.Engine.Desktop.Startup;

/// <summary>
/// Looks over the packaged pictures, fonts and atlases before the game starts so a damaged file stops the game at
/// start-up with its name, rather than failing when a screen first needs it. The files are checked side by side
/// on worker threads, and the atlas pictures (which the first screen needs anyway) are decoded beside them;
/// <see cref="Start"/> runs the whole check in the background while the window opens.
/// </summary>
public static class StartupAssetCheck
{
    /// <summary>Every problem found under <paramref name="root"/>, one line per file naming it, in file-name order.</summary>
    public static List<string> FindProblems(string root) => FindProblems(root, Array.Empty<string>());

    /// <summary>
    /// As <see cref="FindProblems(string)"/>, and decodes the pictures at the asset paths <paramref name="preload"/>
    /// into the asset cache meanwhile (a missing one is skipped; a damaged one is left for its first real load,
    /// which reports it). <paramref name="decoded"/>, when given, is called on the decoding thread with each
    /// picture decoded here, the atlases' included.
    /// </summary>
    public static List<string> FindProblems(string root, IReadOnlyList<string> preload, Action<Texture>? decoded = null)
    {
        ArgumentNullException.ThrowIfNull(preload);
        var problems = new List<string>();
        if (!Directory.Exists(root))
        {
            return problems;
        }

        // Decoding takes longest: the atlases (largest first) and the preloads start before the file checks. A few
        // threads each: at start-up the window and the built-in server open beside them.
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 2, 4) };
        var pictures = Resources.ListPaths<Texture>(SpriteAtlases.Folder)
            .OrderByDescending(PictureSize)
            .Concat(preload)
            .Distinct(StringComparer.Ordinal)
            .ToArray();
        var decoding = Task.Run(() => Parallel.ForEach(pictures, parallel, p => Decode(p, decoded)));

        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        var found = new string?[files.Length];
        Parallel.For(0, files.Length, parallel, i => found[i] = CheckFile(files[i]));
        foreach (var problem in found)
        {
            if (problem is not null)
            {
                problems.Add(problem);
            }
        }

        decoding.GetAwaiter().GetResult();
        try
        {
            // Parses every atlas description against its (by now decoded) picture.
            _ = SpriteAtlases.All;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or System.Text.Json.JsonException)
        {
            problems.Add(e.Message);
        }

        return problems;
    }

    /// <summary>
    /// Starts <see cref="FindProblems(string, IReadOnlyList{string})"/> on a worker thread; wait for it with
    /// <see cref="ThrowIfDamaged"/> before the game starts.
    /// </summary>
    public static Task<List<string>> Start(string root, IReadOnlyList<string> preload, Action<Texture>? decoded = null) =>
        Task.Run(() => FindProblems(root, preload, decoded));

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
    public static void Run(string root) => ThrowIfDamaged(FindProblems(root));

    /// <summary>Waits for a check begun with <see cref="Start"/> and throws as <see cref="Run"/> does when it found damage.</summary>
    public static void ThrowIfDamaged(Task<List<string>> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        ThrowIfDamaged(check.GetAwaiter().GetResult());
    }

    private static void ThrowIfDamaged(List<string> problems)
    {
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

    private static string? CheckFile(string file)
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

        if (problem is null)
        {
            return null;
        }

        var kind = ext is ".ttf" or ".otf" ? "font" : "picture";
        return $"The {kind} '{file}' is damaged: {problem}.";
    }

    private static long PictureSize(string path)
    {
        var file = Resources.FindFile(path, [".png", ".jpg", ".jpeg"]);
        return file is null ? 0 : new FileInfo(file).Length;
    }

    private static void Decode(string path, Action<Texture>? decoded)
    {
        try
        {
            if (Resources.Load<Texture>(path) is { } texture)
            {
                decoded?.Invoke(texture);
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Reported by the file check, or by the atlas check or the first real load, which meet it again.
        }
    }
}
