using System.Globalization;

namespace Starsling.Engine;

/// <summary>
/// The game's command line: <c>--data-dir DIR</c>, <c>--log LEVEL</c>, <c>--window WxH</c>, <c>--test-browser</c>,
/// <c>--no-sound</c>, <c>--server URL</c>, <c>--offline</c>, <c>--seed N</c>, <c>--pattern-editor</c>, <c>--ui-dump FILE</c>, <c>--record FILE</c>, <c>--replay FILE</c>, <c>--ads none|instant</c>, <c>--version</c> and <c>--help</c>. Values follow their option as the next argument or after "=".
/// A bad command line gives one clear message; the host prints it with <see cref="Usage"/> and exits with
/// <see cref="BadArgumentsExitCode"/>.
/// </summary>
public sealed record LaunchOptions
{
    /// <summary>The exit code for a command line that could not be read.</summary>
    public const int BadArgumentsExitCode = 2;

    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
    public const int MinimumWindowSide = 64;
    public const int MaximumWindowSide = 16384;

    /// <summary>The options, one a line, for the help text and error output.</summary>
    public const string Usage =
        "Usage: Starsling [options]\n" +
        "  --data-dir DIR    keep preferences and logs in DIR\n" +
        "  --log LEVEL       write a development log (notice, warning, error or exception and above) to the data folder\n" +
        "  --window WxH      window size in pixels, for example 540x960\n" +
        "  --test-browser    open the visual test browser\n" +
        "  --no-sound        run without sound\n" +
        "  --server URL      use the game server at URL (https, or http on this machine) instead of the built-in one\n" +
        "  --offline         start no server and play offline\n" +
        "  --seed N          seed the game's random generator with the whole number N, so a run can be repeated\n" +
        "  --pattern-editor  open the pattern editor instead of the game\n" +
        "  --ui-dump FILE    keep the live widget tree (paths, window rectangles, texts) in FILE, for test tools\n" +
        "  --record FILE     play one run from the title and write its inputs to FILE, to be played again with --replay\n" +
        "  --replay FILE     play the run recorded in FILE again, frame for frame\n" +
        "  --ads MODE        rewarded videos: none (no video is ever ready) or instant (rewarded at once, for tests)\n" +
        "  --version         print the version and exit\n" +
        "  --help            show this text\n";

    /// <summary>The data folder from <c>--data-dir</c> (a full path), or null for the default.</summary>
    public string? DataDir { get; init; }

    /// <summary>The development log's lowest level from <c>--log</c>, or null for no log.</summary>
    public LogLevel? LogLevel { get; init; }

    public int WindowWidth { get; init; } = DefaultWindowWidth;

    public int WindowHeight { get; init; } = DefaultWindowHeight;

    public bool TestBrowser { get; init; }

    public bool NoSound { get; init; }

    /// <summary>A remote game server from <c>--server</c>, or null for the built-in one on this machine.</summary>
    public Uri? ServerUrl { get; init; }

    /// <summary>True with <c>--offline</c>: no server at all.</summary>
    public bool Offline { get; init; }

    /// <summary>The random seed from <c>--seed</c>, or null to seed from the clock.</summary>
    public long? Seed { get; init; }

    /// <summary>True with <c>--pattern-editor</c>: the pattern editor's scene instead of the game's.</summary>
    public bool PatternEditor { get; init; }

    /// <summary>The widget dump's file from <c>--ui-dump</c> (a full path), or null for none.</summary>
    public string? UIDumpPath { get; init; }

    /// <summary>Where <c>--record</c> writes the run's inputs (a full path), or null.</summary>
    public string? RecordPath { get; init; }

    /// <summary>The recorded run <c>--replay</c> plays again (a full path), or null.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>The rewarded videos' mode from <c>--ads</c>: "none" or "instant"; null for the normal sponsor breaks.</summary>
    public string? Ads { get; init; }

    /// <summary>True when <c>--help</c> was given: print <see cref="Usage"/> and exit with 0.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>True when <c>--version</c> was given: print the version line and exit with 0.</summary>
    public bool ShowVersion { get; init; }

    /// <summary>Reads <paramref name="args"/>; false with a message naming the bad argument.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new LaunchOptions();
        error = string.Empty;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i] ?? string.Empty;
            string name;
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            else
            {
                name = arg;
            }

            if (!seen.Add(name) && name.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"{name} is given more than once.";
                return false;
            }

            switch (name)
            {
                case "--data-dir":
                {
                    if (!TakeValue(args, ref i, name, inline, out var dir, out error))
                    {
                        return false;
                    }

                    if (string.IsNullOrWhiteSpace(dir) || dir.IndexOf('\0') >= 0)
                    {
                        error = "--data-dir needs a folder path.";
                        return false;
                    }

                    try
                    {
                        options = options with { DataDir = Path.GetFullPath(dir) };
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                    {
                        error = $"--data-dir: '{dir}' is not a usable folder path.";
                        return false;
                    }

                    break;
                }

                case "--log":
                {
                    if (!TakeValue(args, ref i, name, inline, out var text, out error))
                    {
                        return false;
                    }

                    if (!TryParseLevel(text, out var level))
                    {
                        error = $"--log expects notice, warning, error or exception, not '{text}'.";
                        return false;
                    }

                    options = options with { LogLevel = level };
                    break;
                }

                case "--window":
                {
                    if (!TakeValue(args, ref i, name, inline, out var text, out error))
                    {
                        return false;
                    }

                    if (!TryParseSize(text, out var w, out var h))
                    {
                        error = $"--window expects WIDTHxHEIGHT in pixels ({MinimumWindowSide} to {MaximumWindowSide} each), not '{text}'.";
                        return false;
                    }

                    options = options with { WindowWidth = w, WindowHeight = h };
                    break;
                }

                case "--server":
                {
                    if (!TakeValue(args, ref i, name, inline, out var text, out error))
                    {
                        return false;
                    }

                    if (!TryParseServerUrl(text, out var url))
                    {
                        error = $"--server expects an https address (or http on 127.0.0.1 / localhost), not '{text}'.";
                        return false;
                    }

                    options = options with { ServerUrl = url };
                    break;
                }

                case "--seed":
                {
                    if (!TakeValue(args, ref i, name, inline, out var text, out error))
                    {
                        return false;
                    }

                    if (!long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--seed expects a whole number, not '{text}'.";
                        return false;
                    }

                    options = options with { Seed = seed };
                    break;
                }

                case "--record":
                case "--replay":
                {
                    if (!TakeValue(args, ref i, name, inline, out var file, out error))
                    {
                        return false;
                    }

                    if (string.IsNullOrWhiteSpace(file) || file.IndexOf('\0') >= 0)
                    {
                        error = $"{name} needs a file path.";
                        return false;
                    }

                    try
                    {
                        var full = Path.GetFullPath(file);
                        options = name == "--record" ? options with { RecordPath = full } : options with { ReplayPath = full };
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                    {
                        error = $"{name}: '{file}' is not a usable file path.";
                        return false;
                    }

                    break;
                }

                case "--ui-dump":
                {
                    if (!TakeValue(args, ref i, name, inline, out var file, out error))
                    {
                        return false;
                    }

                    if (string.IsNullOrWhiteSpace(file) || file.IndexOf('\0') >= 0)
                    {
                        error = "--ui-dump needs a file path.";
                        return false;
                    }

                    try
                    {
                        options = options with { UIDumpPath = Path.GetFullPath(file) };
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                    {
                        error = $"--ui-dump: '{file}' is not a usable file path.";
                        return false;
                    }

                    break;
                }

                case "--ads":
                {
                    if (!TakeValue(args, ref i, name, inline, out var mode, out error))
                    {
                        return false;
                    }

                    mode = mode.Trim().ToLowerInvariant();
                    if (mode is not ("none" or "instant"))
                    {
                        error = $"--ads expects none or instant, not '{mode}'.";
                        return false;
                    }

                    options = options with { Ads = mode };
                    break;
                }

                case "--test-browser":
                case "--pattern-editor":
                case "--offline":
                case "--no-sound":
                case "--help":
                case "-h":
                case "--version":
                    if (inline is not null)
                    {
                        error = $"{name} takes no value.";
                        return false;
                    }

                    options = name switch
                    {
                        "--test-browser" => options with { TestBrowser = true },
                        "--pattern-editor" => options with { PatternEditor = true },
                        "--no-sound" => options with { NoSound = true },
                        "--offline" => options with { Offline = true },
                        "--version" => options with { ShowVersion = true },
                        _ => options with { ShowHelp = true },
                    };
                    break;
                default:
                    error = name.StartsWith('-') ? $"Unknown option '{name}'." : $"Unexpected argument '{arg}'.";
                    return false;
            }
        }

        if (options.Offline && options.ServerUrl is not null)
        {
            error = "--server and --offline cannot be given together.";
            return false;
        }

        return true;
    }

    /// <summary>
    /// Reads a server address: absolute, https, or plain http only to this machine's loopback
    /// (tokens and records must not cross a network in the clear). No user name, query or fragment.
    /// </summary>
    public static bool TryParseServerUrl(string? text, out Uri? url)
    {
        url = null;
        if (!Uri.TryCreate(text?.Trim(), UriKind.Absolute, out var u) || !string.IsNullOrEmpty(u.UserInfo) ||
            !string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment))
        {
            return false;
        }

        var ok = u.Scheme == Uri.UriSchemeHttps ||
                 (u.Scheme == Uri.UriSchemeHttp && (u.IsLoopback || u.Host == "localhost"));
        if (ok)
        {
            url = u;
        }

        return ok;
    }

    /// <summary>Reads a log level name: notice, warning, error or exception, in any letter case.</summary>
    public static bool TryParseLevel(string? text, out LogLevel level)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "notice":
                level = Engine.LogLevel.Notice;
                return true;
            case "warning":
                level = Engine.LogLevel.Warning;
                return true;
            case "error":
                level = Engine.LogLevel.Error;
                return true;
            case "exception":
                level = Engine.LogLevel.Exception;
                return true;
            default:
                level = Engine.LogLevel.Notice;
                return false;
        }
    }

    /// <summary>Reads "WxH" ("540x960"; an upper-case X too), each side within the allowed range.</summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        var parts = (text ?? string.Empty).Trim().Split('x', 'X');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
               width is >= MinimumWindowSide and <= MaximumWindowSide &&
               height is >= MinimumWindowSide and <= MaximumWindowSide;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inline, out string value, out string error)
    {
        error = string.Empty;
        if (inline is not null)
        {
            value = inline;
            return true;
        }

        if (i + 1 >= args.Count || (args[i + 1] ?? string.Empty).StartsWith("--", StringComparison.Ordinal))
        {
            value = string.Empty;
            error = $"{name} needs a value.";
            return false;
        }

        i++;
        value = args[i] ?? string.Empty;
        return true;
    }
}
