namespace Starsling.Engine.UI;

/// <summary>
/// A part of the screen that something else can lie over (a popup under a notice, say). Widgets under it that take
/// the keyboard, like <see cref="UIInputField"/>, ignore typing while it is covered.
/// </summary>
public interface ICoverable
{
    /// <summary>True while something lies over it.</summary>
    bool IsCovered { get; }
}
