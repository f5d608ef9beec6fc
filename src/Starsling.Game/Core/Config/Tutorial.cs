namespace Starsling.Core.Config;

/// <summary>Timings and counts of the launch tutorial.</summary>
public static partial class Constants
{
    /// <summary>The tutorial is offered while it has been completed fewer times than this.</summary>
    public const int TutorialShowGamePlayCount = 3;

    /// <summary>Real seconds at the start of each tutorial step during which touches are ignored.</summary>
    public const float TutorialInputDelaySeconds = 0.5f;

    /// <summary>Real seconds of one half of the guide arrow's pulse.</summary>
    public const float TutorialGuideArrowAnimSeconds = 0.4f;

    /// <summary>Real seconds the demonstrating finger takes to pull down.</summary>
    public const float TutorialFingerMoveSeconds = 1f;

    /// <summary>Real seconds the finger rests at the end of its pull before it starts again.</summary>
    public const float TutorialFingerDelaySeconds = 1f;

    /// <summary>Launches the tutorial teaches before the normal game begins.</summary>
    public const int TutorialStepCount = 3;

    /// <summary>Units below the start area at which the finger starts its pull.</summary>
    public const float TutorialFingerStartBelow = 200f;

    /// <summary>Units the finger pulls down.</summary>
    public const float TutorialFingerPull = 150f;
}
