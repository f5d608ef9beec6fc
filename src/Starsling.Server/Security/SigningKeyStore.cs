using System.Security.Cryptography;

namespace Starsling.Server.Security;

/// <summary>
/// The token signing key: from settings when given, otherwise generated once (512 random bits) and kept in
/// the data folder in a file only the owner may read and write.
/// </summary>
internal static class SigningKeyStore
{
    /// <summary>The key file's name in the data folder.</summary>
    public const string FileName = "token-signing.key";

    private const int MinKeyBytes = 32;

    /// <summary>
    /// The key bytes. With <paramref name="setAside"/>, a damaged key file is moved aside (its new name added to
    /// the list) and a fresh key made; without, a damaged file stops the start.
    /// </summary>
    public static byte[] Load(string? configuredKey, string dataDirectory, List<string>? setAside = null)
    {
        if (!string.IsNullOrWhiteSpace(configuredKey))
        {
            byte[] key;
            try
            {
                key = Convert.FromBase64String(configuredKey.Trim());
            }
            catch (FormatException e)
            {
                throw new InvalidOperationException("The signing key setting is not Base64.", e);
            }
            if (key.Length < MinKeyBytes)
            {
                throw new InvalidOperationException($"The signing key setting must hold at least {MinKeyBytes} bytes.");
            }
            return key;
        }
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
        {
            Create(path);
        }
        try
        {
            return Read(path);
        }
        catch (InvalidDataException) when (setAside is not null)
        {
            setAside.AddRange(Storage.DamagedFiles.SetAside(path, []));
            Create(path);
            return Read(path);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidOperationException(e.Message, e);
        }
    }

    private static void Create(string path)
    {
        var temporary = path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)) + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(Convert.ToBase64String(RandomNumberGenerator.GetBytes(64)));
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(temporary, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another server in the same folder made the key first; use that one.
            File.Delete(temporary);
        }
    }

    private static byte[] Read(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
        byte[] key;
        try
        {
            key = Convert.FromBase64String(File.ReadAllText(path).Trim());
        }
        catch (FormatException e)
        {
            throw new InvalidDataException($"The key file {FileName} in the data folder is damaged.", e);
        }
        if (key.Length < MinKeyBytes)
        {
            throw new InvalidDataException($"The key file {FileName} in the data folder is too short.");
        }
        return key;
    }
}
