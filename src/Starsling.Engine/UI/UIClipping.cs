namespace Starsling.Engine.UI;

/// <summary>How a panel clips what it draws.</summary>
public enum UIClipping
{
    /// <summary>No clipping: the panel's rectangle is the screen of its camera.</summary>
    None,

    /// <summary>Everything inside is cut at the clip region.</summary>
    Clip,

    /// <summary>Kept for layouts that ask for a soft edge; drawn like <see cref="Clip"/>.</summary>
    SoftClip,
}
