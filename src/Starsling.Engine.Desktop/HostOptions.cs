using System.Globalization;

namespace Starsling.Engine.Desktop;

/// <summary>
/// The command-line options the desktop host understands: <c>--data-dir DIR</c>, <c>--log LEVEL</c>,
/// <c>--window WxH</c>, <c>--test-browser</c> and <c>--no-sound</c>. Unknown arguments are kept in
/// <see cref="Unknown"/> for the caller to report.
/// </summary>
public sealed class HostOptions
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    /// <summary>The data folder given with <c>--data-dir</c>, or null for the default.</summary>
    public string? DataDir { get; set; }

    /// <summary>The development log level given with <c>--log</c>, or null when logging is off.</summary>
    public string? LogLevel { get; set; }

    public int WindowWidth { get; set; } = DefaultWindowWidth;

    public int WindowHeight { get; set; } = DefaultWindowHeight;

    public bool TestBrowser { get; set; }

    public bool NoSound { get; set; }

    public List<string> Unknown { get; } = new();

    /// <summary>Reads the options; a malformed value raises an <see cref="ArgumentException"/> naming the option.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--data-dir":
                    o.DataDir = Value(args, ref i, a);
                    break;
                case "--log":
                    o.LogLevel = Value(args, ref i, a);
                    break;
                case "--window":
                    (o.WindowWidth, o.WindowHeight) = ParseSize(Value(args, ref i, a));
                    break;
                case "--test-browser":
                    o.TestBrowser = true;
                    break;
                case "--no-sound":
                    o.NoSound = true;
                    break;
                default:
                    o.Unknown.Add(a);
                    break;
            }
        }

        return o;
    }

    /// <summary>Parses "WxH" (for example "540x960"); each side between 64 and 16384 pixels.</summary>
    public static (int Width, int Height) ParseSize(string text)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) &&
            w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
        {
            return (w, h);
        }

        throw new ArgumentException($"--window expects WIDTHxHEIGHT in pixels (64 to 16384 each), not '{text}'.");
    }

    /// <summary>The data folder: <see cref="DataDir"/>, else $XDG_DATA_HOME/starsling, else ~/.local/share/starsling.</summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrEmpty(DataDir))
        {
            return Path.GetFullPath(DataDir);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "starsling");
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "starsling");
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{option} needs a value.");
        }

        i++;
        return args[i];
    }
}
