using Starsling.Engine;
using Starsling.Engine.UI;

namespace Starsling.UI.Tutorial;

/// <summary>
/// Builds the tutorial's overlay under the UI root: the panel "Tutorial" (above the HUD, below the title and the
/// popups) carrying <see cref="TutorialManager"/>, and its hidden "TutorialObject" with the finger and its frame
/// animation, the guide arrow, the text on its panel near the top of the safe area with the restart line below it
/// and the skip button below it.
/// </summary>
public static class TutorialBuilder
{
    /// <summary>The overlay's panel depth: over the HUD (5), under the title (10) and the popups.</summary>
    public const int TutorialDepth = 7;

    /// <summary>Units from the finger's path to the guide arrow beside it.</summary>
    public const float ArrowSideOffset = 150f;

    /// <summary>Builds the overlay into <paramref name="uiRoot"/> and returns its manager (hidden).</summary>
    public static TutorialManager Build(GameObject uiRoot)
    {
        ArgumentNullException.ThrowIfNull(uiRoot);
        var panel = UIKit.Panel(uiRoot, "Tutorial", TutorialDepth).GameObject;
        var overlay = UIKit.Child(panel, "TutorialObject");
        overlay.SetActive(false);

        var finger = UIKit.Sprite(overlay, "MainFinger", TutorialManager.FingerUpSprite, 0f, 0f, 136f, 170f, depth: 4);
        var animation = finger.GameObject.AddComponent<UISpriteAnimation>();
        animation.PlayOnStart = false;
        animation.UsesRealtime = true;
        animation.SetFrames(TutorialManager.FingerUpSprite, TutorialManager.FingerDownSprite);

        var arrow = UIKit.Sprite(overlay, "ArrowWidget", "ui_tutorial_arrow", 0f, 0f, 84f, 168f, depth: 3);
        arrow.GameObject.SetActive(false);

        var textArea = UIKit.Child(overlay, "TextArea");
        var placement = textArea.AddComponent<SafeAreaPlacement>();
        placement.Side = UIPivot.Center;
        placement.Offset = new System.Numerics.Vector2(0f, 330f);
        var background = UIKit.Sprite(textArea, "TextBackground", "ui_text_bg", 0f, 0f, 900f, 230f, depth: 1, sliced: true);
        var label = UIKit.Label(textArea, "TutorialTextLabel", string.Empty, 0f, 0f, 840f, 190f, 62, depth: 2);
        var note = UIKit.Label(textArea, "NoteLabel", string.Empty, 0f, -150f, 900f, 70f, 42, depth: 2, color: UIKit.Gold);

        var manager = panel.AddComponent<TutorialManager>();
        manager.TutorialObject = overlay;
        manager.MainFinger = finger;
        manager.MainFingerAnimation = animation;
        manager.ArrowWidget = arrow;
        manager.TextBackground = background;
        manager.TutorialTextLabel = label;
        manager.NoteLabel = note;
        var skip = PopupFrame.TextButton(textArea, "SkipButton", "btn_a_gray", 320f, -240f, 260f, 100f, manager.OnClicked_SkipButton, 40, "SkipButtonLabel");
        manager.SkipButton = skip.Button;
        manager.SkipButtonLabel = skip.Label;
        return manager;
    }
}
