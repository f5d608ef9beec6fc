namespace Starsling.Protocol;

/// <summary>
/// A timed run (time attack or daily) handed to the server with its input recording, and where its check stands.
/// The server plays the recording again and enters the score it computed, never the one the game claimed.
/// </summary>
public sealed class RunTicket
{
    /// <summary>The run's id (opaque text), for asking after it and for fetching its recording once verified.</summary>
    public string Run { get; set; } = string.Empty;

    /// <summary>One of <see cref="RunStates"/>.</summary>
    public string State { get; set; } = RunStates.Pending;

    /// <summary>The board the run counts for: <see cref="RunBoards.TimeAttack"/> or <see cref="RunBoards.Daily"/> with its day.</summary>
    public string Board { get; set; } = string.Empty;

    /// <summary>The score the server computed by playing the run again; 0 until verified.</summary>
    public long Score { get; set; }

    /// <summary>True for a daily run after the day's first attempt: checked, but it does not enter the board.</summary>
    public bool Practice { get; set; }

    /// <summary>Why the run was refused (English, for logs and support); empty otherwise.</summary>
    public string Error { get; set; } = string.Empty;
}

/// <summary>The states of a <see cref="RunTicket"/>.</summary>
public static class RunStates
{
    /// <summary>Taken, waiting for (or in) its check.</summary>
    public const string Pending = "pending";

    /// <summary>Played again; its score is the computed one.</summary>
    public const string Verified = "verified";

    /// <summary>Did not reproduce, or broke a limit; it never enters a board.</summary>
    public const string Refused = "refused";
}

/// <summary>Names of the boards besides the adventure board.</summary>
public static class RunBoards
{
    /// <summary>Every verified time-attack run; the best per player.</summary>
    public const string TimeAttack = "timeattack";

    /// <summary>The daily board; with a day "yyyy-MM-dd" as <c>daily-2027-01-04</c>, without one today's.</summary>
    public const string Daily = "daily";
}
