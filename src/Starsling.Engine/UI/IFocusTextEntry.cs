namespace Starsling.Engine.UI;

/// <summary>
/// A component of a focusable object that takes typed text. While <see cref="TakesKeys"/> is true the
/// <see cref="UIFocusNavigator"/> leaves Space, Enter, Tab and Left/Right to it (Up and Down still move the focus);
/// the focus arriving activates the object (so typing goes there), and leaving calls <see cref="FocusLeft"/>.
/// </summary>
public interface IFocusTextEntry
{
    /// <summary>True while the typed keys belong to this field.</summary>
    bool TakesKeys { get; }

    /// <summary>The navigator moved its focus elsewhere.</summary>
    void FocusLeft();
}
