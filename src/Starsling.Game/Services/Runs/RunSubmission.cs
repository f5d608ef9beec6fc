using Starsling.Gameplay;

namespace Starsling.Services.Runs;

/// <summary>Where a finished timed run stands, as the result shows it.</summary>
public enum RunStanding
{
    /// <summary>Played as a guest: boards need an account, nothing was sent.</summary>
    NeedsAccount,

    /// <summary>Kept on the device until the server can take it (offline, or its queue was full).</summary>
    Waiting,

    /// <summary>Taken by the server and waiting for (or in) its check.</summary>
    Pending,

    /// <summary>Played again by the server; <see cref="RunSubmission.Score"/> is the score it computed.</summary>
    Verified,

    /// <summary>The server could not reproduce the run, or it broke a limit.</summary>
    Refused,
}

/// <summary>A finished timed run and where it stands with the server.</summary>
public sealed class RunSubmission
{
    public RunSubmission(string key, RunMode mode, RunStanding state)
    {
        Key = key;
        Mode = mode;
        State = state;
    }

    /// <summary>The device's name of the run (<see cref="QueuedRun.Key"/>); empty for a guest's run.</summary>
    public string Key { get; }

    public RunMode Mode { get; }

    public RunStanding State { get; internal set; }

    /// <summary>The server's score once verified.</summary>
    public long Score { get; internal set; }

    /// <summary>The player's rank on the run's board once verified (0 while unknown, or for a practice run).</summary>
    public int Rank { get; internal set; }

    /// <summary>A daily run after the day's first attempt: checked, but not entered on the board.</summary>
    public bool Practice { get; internal set; }

    /// <summary>The board the server named for the run.</summary>
    public string Board { get; internal set; } = string.Empty;

    /// <summary>The server's reason for a refusal (English, for the log).</summary>
    public string Error { get; internal set; } = string.Empty;
}
