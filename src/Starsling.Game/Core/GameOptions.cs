using Starsling.Engine;

namespace Starsling.Core;

/// <summary>
/// What the command line tells the game (read by <see cref="GameCommandLine"/>): <c>--log LEVEL</c>,
/// <c>--server URL</c>, <c>--offline</c>, <c>--seed N</c>, <c>--pattern-editor</c>, <c>--ui-dump FILE</c>,
/// <c>--record FILE</c>, <c>--replay FILE</c> and <c>--ads none|instant</c>. The window's own options are the host's.
/// </summary>
public sealed record GameOptions
{
    /// <summary>The development log's lowest level from <c>--log</c>, or null for no log.</summary>
    public LogLevel? LogLevel { get; init; }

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
}
