using System.Security.Cryptography;

namespace Starsling.Engine.Platform;

/// <summary>
/// The device's stable identifier: 128 random bits, written once to a file in the data folder and read back on
/// every later start. Nothing about the machine or the player goes into it.
/// </summary>
public static class DeviceIdentifier
{
    /// <summary>The file name inside the data folder.</summary>
    public const string FileName = "device-id";

    /// <summary>
    /// The identifier kept in <paramref name="folder"/>, made when missing or unreadable as one. When the folder
    /// cannot be written, a new identifier serves this run only (with a warning).
    /// </summary>
    public static string LoadOrCreate(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var path = Path.Combine(folder, FileName);
        var existing = TryRead(path);
        if (existing is not null)
        {
            return existing;
        }

        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var temp = path + AtomicFile.TempMarker + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(System.Text.Encoding.ASCII.GetBytes(id + "\n"));
                stream.Flush(flushToDisk: true);
            }

            if (File.Exists(path))
            {
                // A damaged identifier file is replaced.
                File.Move(temp, path, overwrite: true);
            }
            else
            {
                try
                {
                    File.Move(temp, path, overwrite: false);
                }
                catch (IOException) when (File.Exists(path))
                {
                    // Another instance made it first: use theirs.
                    return TryRead(path) ?? id;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Application.Log(LogType.Warning, $"The device identifier could not be stored in {folder}: {e.Message}", string.Empty);
        }
        finally
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        return id;
    }

    /// <summary>True for 32 lower-case hex digits.</summary>
    public static bool IsWellFormed(string? id)
    {
        if (id is null || id.Length != 32)
        {
            return false;
        }

        foreach (var c in id)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }

        return true;
    }

    private static string? TryRead(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var text = File.ReadAllText(path).Trim();
            return IsWellFormed(text) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
