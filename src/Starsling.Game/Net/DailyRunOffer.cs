using System.Globalization;
using Starsling.Protocol;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Net;

/// <summary>
/// The day's daily run as the server last gave it (<see cref="ApiPaths.Daily"/>): its day, its seed and when the
/// next one begins, counted down on the device's clock (<see cref="TimeManager.Clock"/>) from the moment of the
/// answer. Once that moment passes the run is stale and is asked for again. One per scene; main loop only.
/// </summary>
public sealed class DailyRunOffer
{
    private DateTimeOffset endsAt;
    private Action? waiting;

    /// <summary>The active scene's offer.</summary>
    public static DailyRunOffer Current => SceneState<DailyRunOffer>.Current;

    /// <summary>The last run the server gave; null before the first answer or after one that could not be read.</summary>
    public DailyRun? Run { get; private set; }

    /// <summary>The day of <see cref="Run"/>.</summary>
    public DateOnly Day { get; private set; }

    /// <summary>A request is on its way.</summary>
    public bool IsFetching { get; private set; }

    /// <summary>The last request got no usable answer (offline, no server, an error).</summary>
    public bool Failed { get; private set; }

    /// <summary>Takes the server's answer at <paramref name="now"/>; false (and no run) for one that is not a day's run.</summary>
    public bool Accept(DailyRun? run, DateTimeOffset now)
    {
        if (run is null || run.SecondsLeft <= 0 ||
            !DateOnly.TryParseExact(run.Date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
        {
            Run = null;
            Failed = true;
            return false;
        }

        Run = run;
        Day = day;
        Failed = false;
        endsAt = now + TimeSpan.FromSeconds(run.SecondsLeft);
        return true;
    }

    /// <summary>The run is known and its day has not ended by <paramref name="now"/>.</summary>
    public bool IsCurrent(DateTimeOffset now) => Run is not null && now < endsAt;

    /// <summary>Time left until the next day's run at <paramref name="now"/>; zero once it is due or when none is known.</summary>
    public TimeSpan TimeLeft(DateTimeOffset now) => Run is null || now >= endsAt ? TimeSpan.Zero : endsAt - now;

    /// <summary>The current run at the device clock's now, or null.</summary>
    public DailyRun? CurrentRun() => IsCurrent(TimeManager.Clock.GetUtcNow()) ? Run : null;

    /// <summary>Asks the server for the day's run unless a request is on its way; <paramref name="done"/> runs with the answer.</summary>
    public void Fetch(Action? done = null)
    {
        waiting += done;
        if (IsFetching)
        {
            return;
        }

        if (ServerEndpoint.IsNone)
        {
            Run = null;
            Failed = true;
            Complete();
            return;
        }

        IsFetching = true;
        NetworkAPI.GetDailyRun((run, status) =>
        {
            IsFetching = false;
            if (!Accept(run, TimeManager.Clock.GetUtcNow()))
            {
                Log.Warning("No daily run (status {0})", status);
            }

            Complete();
        });
    }

    private void Complete()
    {
        var callbacks = waiting;
        waiting = null;
        callbacks?.Invoke();
    }
}
