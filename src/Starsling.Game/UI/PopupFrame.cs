using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Tweens;
using Starsling.Engine.UI;

namespace Starsling.UI;

/// <summary>
/// The common frame of the popups: a panel over the whole screen (its depth set by the popup controller), a dimming
/// layer that takes every touch so nothing below the popup reacts, and a centred window with the title on top. The
/// window pops in with a short scale-up in real time.
/// </summary>
internal static class PopupFrame
{
    /// <summary>The focus priority of a popup's main button (the one the keys start on).</summary>
    public const int PrimaryFocus = 5;

    /// <summary>Height of the title band at the top of a window, in units.</summary>
    public const float TitleBand = 130f;

    /// <summary>
    /// Builds the frame on the popup's root and returns the window object (origin at the window's centre). The
    /// popup's <see cref="Popup.TitleLabel"/> is set to the title label.
    /// </summary>
    public static GameObject Build(GameObject root, Popup popup, float width, float height,
        string panelSprite = "ui_popup_base_01", float dim = 0.72f)
    {
        if (root.GetComponent<UIPanel>() is null)
        {
            root.AddComponent<UIPanel>();
        }

        UIKit.Blocker(root, "Dim", dim, depth: 0);
        var window = UIKit.Child(root, "Window");
        UIKit.Sprite(window, "Panel", panelSprite, 0f, 0f, width, height, depth: 1, sliced: true);
        popup.TitleLabel = UIKit.Label(window, "TitleLabel", string.Empty, 0f, height * 0.5f - TitleBand * 0.5f - 10f,
            width - 120f, 90f, 58, depth: 5, color: UIKit.Gold);
        UIKit.Sprite(window, "TitleDivider", "ui_divider", 0f, height * 0.5f - TitleBand - 6f, width - 140f, 8f, depth: 2);
        var scale = window.AddComponent<WindowScale>();
        scale.WindowHeight = height;
        return window;
    }

    /// <summary>Room between a window's edge (or its title band) and the rows a stack lays out in it, units.</summary>
    public const float ContentMargin = 45f;

    /// <summary>
    /// Lays the window's rows out with the engine's stack (<see cref="UIStack"/>: the children given a
    /// <see cref="UIStackItem"/>, top down under the title band) and keeps the window fitted around them: its panel,
    /// title and divider follow the rows' height (never below <paramref name="minHeight"/>, the rows then centred in
    /// the room under the title band), and so does the scale that fits the window to the screen. The rows are the
    /// window's children, or those of <paramref name="rows"/>, a holder in the window (a list filled when the popup
    /// opens), which is then placed at the middle of the room under the title band.
    /// </summary>
    public static UIStack Stack(GameObject window, float spacing = 24f, float itemSpacing = 30f, float minHeight = 0f,
        GameObject? rows = null)
    {
        var holder = rows ?? window;
        var stack = holder.AddComponent<UIStack>();
        stack.Spacing = spacing;
        stack.ItemSpacing = itemSpacing;
        if (rows is null)
        {
            stack.Center = new Vector2(0f, -TitleBand * 0.5f);
        }
        else
        {
            rows.Transform.LocalPosition = new Vector3(0f, -TitleBand * 0.5f, 0f);
        }

        stack.SizeChanged = size => FitHeight(window, MathF.Max(minHeight, size.Y + TitleBand + 2f * ContentMargin));
        return stack;
    }

    /// <summary>Sets the window's height: the panel, the title band on top and the fitting scale.</summary>
    public static void FitHeight(GameObject window, float height)
    {
        var t = window.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            switch (child.GameObject.Name)
            {
                case "Panel" when child.GameObject.GetComponent<UISprite>() is { } panel:
                    panel.SetDimensions(panel.Width, height);
                    break;
                case "TitleLabel":
                    child.LocalPosition = child.LocalPosition with { Y = height * 0.5f - TitleBand * 0.5f - 10f };
                    break;
                case "TitleDivider":
                    child.LocalPosition = child.LocalPosition with { Y = height * 0.5f - TitleBand - 6f };
                    break;
            }
        }

        if (window.GetComponent<WindowScale>() is { } scale)
        {
            scale.WindowHeight = height;
        }
    }

    /// <summary>Gives <paramref name="go"/> a place in its window's stack and returns it.</summary>
    public static T Row<T>(T component, bool sameLine = false, float spaceBefore = 0f, float? gap = null) where T : Component
    {
        var item = component.GameObject.GetComponent<UIStackItem>() ?? component.GameObject.AddComponent<UIStackItem>();
        item.SameLine = sameLine;
        item.SpaceBefore = spaceBefore;
        item.Gap = gap;
        return component;
    }

    /// <summary>Puts <paramref name="component"/> at <paramref name="offset"/> from <paramref name="leader"/>, wherever the stack moves it.</summary>
    public static T Follow<T>(T component, Component leader, float x, float y) where T : Component
    {
        var item = component.GameObject.GetComponent<UIStackItem>() ?? component.GameObject.AddComponent<UIStackItem>();
        item.Follows = leader.Transform;
        item.Offset = new Vector2(x, y);
        return component;
    }

    /// <summary>A button with a centred caption.</summary>
    public static (UIButton Button, UILabel Label) TextButton(GameObject parent, string name, string sprite, float x, float y,
        float w, float h, Action onClick, int fontSize = 54, string labelName = "Label")
    {
        var button = UIKit.Button(parent, name, sprite, x, y, w, h, onClick, depth: 3, sliced: true);
        var label = UIKit.Label(button.GameObject, labelName, string.Empty, 0f, 6f, w - 40f, h - 30f, fontSize, depth: 6);
        UIKit.ReadableCaptions(button);
        return (button, label);
    }

    /// <summary>
    /// The two answer buttons of a question, side by side on one row of the window's stack: the refusal (grey) first,
    /// then the answer (green), each <paramref name="width"/> wide; their captions are named after them + "Label".
    /// </summary>
    public static ((UIButton Button, UILabel Label) No, (UIButton Button, UILabel Label) Yes) AnswerRow(GameObject window,
        string noName, Action onNo, string yesName, Action onYes, float width)
    {
        var no = TextButton(window, noName, "btn_a_gray", 0f, 0f, width, 128f, onNo, labelName: noName + "Label");
        Row(no.Button);
        var yes = TextButton(window, yesName, "btn_a_green", 0f, 0f, width, 128f, onYes, labelName: yesName + "Label");
        Row(yes.Button, sameLine: true);
        return (no, yes);
    }

    /// <summary>A button with a centred icon (and no text).</summary>
    public static UIButton IconButton(GameObject parent, string name, string sprite, string icon, float x, float y,
        float w, float h, Action onClick)
    {
        var button = UIKit.Button(parent, name, sprite, x, y, w, h, onClick, depth: 3, sliced: true);
        UIKit.Sprite(button.GameObject, "Icon", icon, 0f, 6f, 80f, 80f, depth: 6);
        return button;
    }

    /// <summary>The top-left back button of a popup (pinned to the safe area when the popup opens).</summary>
    public static UISprite BackButton(GameObject root, Action onClick)
    {
        var button = UIKit.Button(root, "BackButton", "btn_back", 0f, 0f, 170f, 110f, onClick, depth: 8);
        button.FocusPriority = -10; // Escape and B go back; the keys start on the popup's own buttons
        return button.GetComponent<UISprite>()!;
    }

    /// <summary>
    /// Keeps the window inside the screen whatever its shape: scaled down when the screen is too short for it (with
    /// room for the back button above), and popping in from 0.85 to full size during its first 0.18 s of real time.
    /// </summary>
    internal sealed class WindowScale : Component, ILateUpdatable
    {
        /// <summary>Room kept free above and below the window, in units.</summary>
        public const float Margin = 150f;

        private const float PopSeconds = 0.18f;
        private double shownAt = -1d;
        private Popup? popup;

        /// <summary>The window's height in units at full size.</summary>
        public float WindowHeight { get; set; } = 1000f;

        /// <summary>The scale the window has for the current screen (before popping in).</summary>
        public float FitScale => Math.Min(1f, (GameView.CanvasHeight - 2f * Margin) / Math.Max(1f, WindowHeight));

        protected override void OnEnable()
        {
            if (shownAt < 0d)
            {
                shownAt = GameObject.Scene.Time.Realtime;
            }

            LateUpdate();
        }

        public void LateUpdate()
        {
            var t = (float)Math.Clamp((GameObject.Scene.Time.Realtime - shownAt) / PopSeconds, 0d, 1d);
            var pop = 0.85f + 0.15f * Easing.Evaluate(Ease.OutBack, t);
            var fit = FitScale;
            Transform.LocalScale = new Vector3(fit * pop);
            popup ??= GetComponentInParent<Popup>();
            if (popup is not null && popup.FitScale != fit)
            {
                popup.FitScale = fit;
                popup.SetBackbuttonAnchor(fit);
            }
        }
    }
}
