namespace Starsling.Engine.Coroutines;

/// <summary>Waits the given number of game seconds (scaled by the time scale; stops while it is 0). Reusable.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}
