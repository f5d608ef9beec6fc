using System.Text;

namespace Starsling.Engine.Platform;

/// <summary>Whole-file writes that a crash or power cut cannot leave half done.</summary>
public static class AtomicFile
{
    /// <summary>Prefix of the temporary files, after the target's name.</summary>
    public const string TempMarker = ".tmp-";

    /// <summary>
    /// Writes <paramref name="text"/> (UTF-8) to <paramref name="path"/>: into a temporary file in the same folder,
    /// flushed to the disk, then renamed over the target, so readers see the old or the new content, never a mix.
    /// The folder is created when missing.
    /// </summary>
    public static void WriteAllText(string path, string text) => WriteAllText(path, text, ownerOnly: false);

    /// <summary>
    /// As <see cref="WriteAllText(string, string)"/>; with <paramref name="ownerOnly"/> the file is created readable
    /// and writable by its owner alone (0600) on Unix systems, from its first byte on.
    /// </summary>
    public static void WriteAllText(string path, string text, bool ownerOnly)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = full + TempMarker + Guid.NewGuid().ToString("N")[..8];
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerOnly.FileMode;
            }

            using (var stream = new FileStream(temp, options))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>Deletes temporary files of <paramref name="path"/> left by a write that never finished.</summary>
    public static void DeleteLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var stale in Directory.EnumerateFiles(folder, Path.GetFileName(full) + TempMarker + "*"))
        {
            try
            {
                File.Delete(stale);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
