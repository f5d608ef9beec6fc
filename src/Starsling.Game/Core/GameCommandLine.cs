using System.CommandLine;
using System.Globalization;
using Starsling.CommandLine;
using Starsling.Engine;

namespace Starsling.Core;

/// <summary>
/// The game's options on the program's command line: the host reads the whole line with these added to its own,
/// then <see cref="Read"/> takes the game's values out of the parse. Each option's parser gives the one-line
/// message that names what is wrong with its value.
/// </summary>
public static class GameCommandLine
{
    private static readonly Option<LogLevel?> LogOption = new("--log")
    {
        Description = "write a development log (notice, warning, error or exception and above) to the data folder",
        HelpName = "LEVEL",
        CustomParser = static r =>
        {
            var text = OneLineCommandLine.Text(r);
            if (TryParseLevel(text, out var level))
            {
                return level;
            }

            r.AddError($"--log expects notice, warning, error or exception, not '{text}'.");
            return null;
        },
    };

    private static readonly Option<Uri?> Server = new("--server")
    {
        Description = "use the game server at URL (https, or http on this machine) instead of the built-in one",
        HelpName = "URL",
        CustomParser = static r =>
        {
            var text = OneLineCommandLine.Text(r);
            if (TryParseServerUrl(text, out var url))
            {
                return url;
            }

            r.AddError($"--server expects an https address (or http on 127.0.0.1 / localhost), not '{text}'.");
            return null;
        },
    };

    private static readonly Option<bool> Offline = new("--offline") { Description = "start no server and play offline" };

    private static readonly Option<long?> Seed = new("--seed")
    {
        Description = "seed the game's random generator with the whole number N, so a run can be repeated",
        HelpName = "N",
        CustomParser = static r =>
        {
            var text = OneLineCommandLine.Text(r);
            if (long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
            {
                return seed;
            }

            r.AddError($"--seed expects a whole number, not '{text}'.");
            return null;
        },
    };

    private static readonly Option<bool> PatternEditor = new("--pattern-editor") { Description = "open the pattern editor instead of the game" };

    private static readonly Option<string?> UIDump = new("--ui-dump")
    {
        Description = "keep the live widget tree (paths, window rectangles, texts) in FILE, for test tools",
        HelpName = "FILE",
        CustomParser = static r => OneLineCommandLine.FullPath(r, "--ui-dump", "a file path", "file"),
    };

    private static readonly Option<string?> Record = new("--record")
    {
        Description = "play one run from the title and write its inputs to FILE, to be played again with --replay",
        HelpName = "FILE",
        CustomParser = static r => OneLineCommandLine.FullPath(r, "--record", "a file path", "file"),
    };

    private static readonly Option<string?> Replay = new("--replay")
    {
        Description = "play the run recorded in FILE again, frame for frame",
        HelpName = "FILE",
        CustomParser = static r => OneLineCommandLine.FullPath(r, "--replay", "a file path", "file"),
    };

    private static readonly Option<string?> Ads = new("--ads")
    {
        Description = "rewarded videos: none (no video is ever ready) or instant (rewarded at once, for tests)",
        HelpName = "MODE",
        CustomParser = static r =>
        {
            var mode = OneLineCommandLine.Text(r).Trim().ToLowerInvariant();
            if (mode is "none" or "instant")
            {
                return mode;
            }

            r.AddError($"--ads expects none or instant, not '{mode}'.");
            return null;
        },
    };

    /// <summary>The game's options, in the order the help lists them.</summary>
    public static IReadOnlyList<Option> Options { get; } = [LogOption, Server, Offline, Seed, PatternEditor, UIDump, Record, Replay, Ads];

    /// <summary>The game's values from a parse that had <see cref="Options"/>; false with a one-line message when they do not go together.</summary>
    public static bool Read(ParseResult parsed, out GameOptions options, out string error)
    {
        ArgumentNullException.ThrowIfNull(parsed);
        options = new GameOptions
        {
            LogLevel = parsed.GetValue(LogOption),
            ServerUrl = parsed.GetValue(Server),
            Offline = parsed.GetValue(Offline),
            Seed = parsed.GetValue(Seed),
            PatternEditor = parsed.GetValue(PatternEditor),
            UIDumpPath = parsed.GetValue(UIDump),
            RecordPath = parsed.GetValue(Record),
            ReplayPath = parsed.GetValue(Replay),
            Ads = parsed.GetValue(Ads),
        };
        if (options.Offline && options.ServerUrl is not null)
        {
            error = "--server and --offline cannot be given together.";
            return false;
        }

        error = string.Empty;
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
                level = LogLevel.Notice;
                return true;
            case "warning":
                level = LogLevel.Warning;
                return true;
            case "error":
                level = LogLevel.Error;
                return true;
            case "exception":
                level = LogLevel.Exception;
                return true;
            default:
                level = LogLevel.Notice;
                return false;
        }
    }
}
