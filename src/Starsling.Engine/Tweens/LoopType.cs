namespace Starsling.Engine.Tweens;

/// <summary>What a looping tween does at the end of each loop.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play forwards again.</summary>
    Restart,

    /// <summary>Play backwards to the start value, then forwards again (each direction is one loop).</summary>
    PingPong,
}
