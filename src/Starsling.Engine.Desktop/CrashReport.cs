using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Starsling.Engine.Desktop;

/// <summary>Writes a crash report file into "CrashReports" in the data folder before the application ends.</summary>
public static class CrashReport
{
    public const string FolderName = "CrashReports";

    /// <summary>The build the reports name on their "Version:" line; the host sets it from the game's version line.</summary>
    public static string Build { get; set; } = "Starsling " + typeof(CrashReport).Assembly.GetName().Version;

    /// <summary>Writes the report; returns its path, or null when the folder cannot be written.</summary>
    public static string? Write(string dataDir, Exception error, DateTime utcNow)
    {
        try
        {
            var folder = Path.Combine(dataDir, FolderName);
            Directory.CreateDirectory(folder);
            var stamp = utcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, $"crash-{stamp}.txt");
            var text = new StringBuilder()
                .Append("Starsling crash report\n")
                .Append("Time (UTC): ").Append(utcNow.ToString("O", CultureInfo.InvariantCulture)).Append('\n')
                .Append("Version: ").Append(Build).Append('\n')
                .Append("Runtime: ").Append(RuntimeInformation.FrameworkDescription).Append('\n')
                .Append("System: ").Append(RuntimeInformation.OSDescription).Append(' ').Append(RuntimeInformation.OSArchitecture).Append('\n')
                .Append('\n')
                .Append(error).Append('\n');
            var temp = path + ".tmp";
            File.WriteAllText(temp, text.ToString());
            File.Move(temp, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
