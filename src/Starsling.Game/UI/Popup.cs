using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Core.Diagnostics;

namespace Starsling.UI;

/// <summary>
/// Base of every popup: a component on the popup's root object, made by <see cref="PopupController.CreatePopup"/>
/// from the popup's asset and closed through <see cref="PopupController.CloseTopPopup"/>. Each popup class has a
/// static <c>Create(...)</c> that opens it and then initialises it; the initialisation registers the popup's
/// back-key action with <see cref="SetEscapeKeyAction(Action)"/>.
/// <para>While another popup covers it, the popup is hidden and its routines and tweens are suspended
/// (<see cref="IsCovered"/>); per-frame work of a popup checks that flag.</para>
/// </summary>
public class Popup : Component, ICoverable
{
    /// <summary>The popup's title; each popup writes its localised title here.</summary>
    public UILabel? TitleLabel;

    /// <summary>The back or close button in the screen's top-left corner, when the popup has one.</summary>
    public Widget? BackButton;

    /// <summary>
    /// The scale the popup's window has to fit the screen (1 when it fits at full size); its back button and, while it
    /// is on top, the coin box take the same scale, so the popup shrinks as a whole.
    /// </summary>
    public float FitScale { get; internal set; } = 1f;

    /// <summary>True while another popup lies on top of this one.</summary>
    public bool IsCovered { get; internal set; }

    /// <summary>Logs, then closes the top popup. Every popup button that closes its popup goes through it.</summary>
    public virtual void OnClicked_CloseButton()
    {
        Log.Notice("OnClicked_CloseButton clicked!");
        PopupController.Instance?.CloseTopPopup();
    }

    /// <summary>Makes the popup's own <see cref="OnClicked_CloseButton"/> its back-key action.</summary>
    public void SetEscapeKeyAction() => SetEscapeKeyAction(OnClicked_CloseButton);

    /// <summary>Makes <paramref name="action"/> the popup's back-key action (and the current one).</summary>
    public void SetEscapeKeyAction(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        PopupController.Instance?.SetPopupEscapeKeyAction(action);
    }

    /// <summary>
    /// Pins <see cref="BackButton"/> to the top-left corner of the safe area: a 170 × 110 button (times
    /// <paramref name="scale"/>, the window's fitting scale) from 20 units below the safe area's top, at its left edge.
    /// </summary>
    public void SetBackbuttonAnchor(float scale = 1f)
    {
        var safeArea = UIController.FindSafeAreaWidget(GameObject.Scene);
        if (BackButton is null || safeArea is null)
        {
            return;
        }

        BackButton.SetAnchor(safeArea, 0f, 0f, 1f, -20f - 110f * scale, 0f, 170f * scale, 1f, -20f);
    }
}
