using Starsling.Engine;
using Starsling.Engine.Timing;
using Starsling.Gameplay.Replay;
using Starsling.Player;

namespace Starsling.Gameplay.Field;

/// <summary>
/// A lethal hit holds the game still for a few hundredths of a second (game time stopped, real time running), so the
/// hit lands. Only in a player's own play: recorded runs, their replays and the bot's runs keep their timing (a
/// held frame would shift them against their inputs), and reduce motion turns it off. The time scale comes back only
/// if nothing else changed it meanwhile (a pause, a new touch).
/// </summary>
public sealed class HitStop : Component, IUpdatable
{
    /// <summary>Real seconds the game holds still.</summary>
    public const float Seconds = 0.08f;

    private double until = double.NaN;
    private bool pending;
    private float restoreScale = 1f;

    /// <summary>The game is being held still, or will be from the next frame.</summary>
    public bool IsHolding => pending || !double.IsNaN(until);

    /// <summary>
    /// Holds the game still for <see cref="Seconds"/>, when allowed, from this frame's update on: the hit's own
    /// handling (the end of slow motion, the game-over sequence) has set the time scale by then.
    /// </summary>
    public void Begin()
    {
        if (DataManager.IsReduceMotionON || PlayRunDirector.RunInProgress || IsHolding)
        {
            return;
        }

        pending = true;
    }

    public void Update()
    {
        if (pending)
        {
            pending = false;
            if (Time.TimeScale <= 0f)
            {
                return;
            }

            restoreScale = Time.TimeScale;
            Time.TimeScale = 0f;
            until = Time.RealtimeSinceStartup + Seconds;
            return;
        }

        if (double.IsNaN(until) || Time.RealtimeSinceStartup < until)
        {
            return;
        }

        until = double.NaN;
        if (Time.TimeScale == 0f && GameController.Instance is not { IsGamePaused: true })
        {
            Time.TimeScale = restoreScale;
        }
    }
}
