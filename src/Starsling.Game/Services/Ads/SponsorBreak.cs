using Starsling.Core;
using System.Numerics;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Tweens;
using Starsling.Engine.UI;
using Starsling.Gameplay;
using Starsling.UI;
using Starsling.Core.Scenes;

namespace Starsling.Services.Ads;

/// <summary>
/// The desktop's rewarded video: a full-window sponsor break over every screen, with the game's logo, a ship
/// gliding in a spinning glow and a countdown in real time (the game's time scale is 0 meanwhile). When the
/// countdown ends the reward is earned and a close button appears; the back key closes the break early, without
/// the reward. Nothing under it can be touched while it shows.
/// </summary>
public sealed class SponsorBreak : Component, IUpdatable
{
    /// <summary>Name of the break's object under the UI root.</summary>
    public const string ObjectName = "SponsorBreak";

    /// <summary>Panel depth: above the popups and the coin counter.</summary>
    public const int PanelDepth = 1000;

    private Action? onRewarded;
    private Action<bool>? onClosed;
    private UILabel? countdownLabel;
    private GameObject? closeButton;
    private int shownSeconds = -1;
    private bool closed;

    /// <summary>Real seconds left before the reward is earned.</summary>
    public float Remaining { get; private set; }

    /// <summary>True once the countdown has ended.</summary>
    public bool IsRewarded { get; private set; }

    /// <summary>The break on screen now, or null.</summary>
    public static SponsorBreak? Current
    {
        get => SceneState<State>.Current.Current;
        private set => SceneState<State>.Current.Current = value;
    }

    /// <summary>
    /// Opens a break of <paramref name="seconds"/> under the active UI root. <paramref name="rewarded"/> runs when
    /// the countdown ends, <paramref name="closedCallback"/> when the break closes (true when the reward was
    /// earned). Null when there is no UI to show it in.
    /// </summary>
    public static SponsorBreak? Open(float seconds, Action rewarded, Action<bool> closedCallback)
    {
        ArgumentNullException.ThrowIfNull(rewarded);
        ArgumentNullException.ThrowIfNull(closedCallback);
        var root = UIRoot.Active;
        if (root is null || root.IsDestroyed || Current is { IsDestroyed: false })
        {
            return null;
        }

        var go = new GameObject(root.GameObject.Scene, ObjectName);
        go.SetActive(false);
        go.Transform.SetParent(root.Transform, false);
        var panel = go.AddComponent<UIPanel>();
        panel.Depth = PanelDepth;
        var sponsorBreak = go.AddComponent<SponsorBreak>();
        sponsorBreak.onRewarded = rewarded;
        sponsorBreak.onClosed = closedCallback;
        sponsorBreak.Remaining = Math.Max(0f, seconds);
        sponsorBreak.Build(go);
        go.SetActive(true);
        Current = sponsorBreak;
        sponsorBreak.TakeBackKey();
        return sponsorBreak;
    }

    /// <summary>The close button: ends the break (with the reward once it is earned).</summary>
    public void OnClicked_CloseButton() => Close();

    /// <summary>Ends the break now; before the countdown ends the reward is lost.</summary>
    public void Close()
    {
        if (closed)
        {
            return;
        }

        closed = true;
        if (Current == this)
        {
            Current = null;
        }

        GiveBackKey();
        GameObject.Destroy();
        onClosed?.Invoke(IsRewarded);
    }

    public void Update()
    {
        if (closed)
        {
            return;
        }

        TakeBackKey();
        if (IsRewarded)
        {
            return;
        }

        Remaining -= GameObject.Scene.Time.RealtimeDeltaTime;
        if (Remaining > 0f)
        {
            ShowCountdown();
            return;
        }

        Remaining = 0f;
        IsRewarded = true;
        countdownLabel?.SetText(GameServices.Text(ConstStringEnum.UI_SponsorBreak_Rewarded));
        closeButton?.SetActive(true);
        onRewarded?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (Current == this)
        {
            Current = null;
        }
    }

    private void ShowCountdown()
    {
        var seconds = (int)MathF.Ceiling(Remaining);
        if (seconds == shownSeconds)
        {
            return;
        }

        shownSeconds = seconds;
        countdownLabel?.SetText(GameServices.Format(ConstStringEnum.UI_SponsorBreak_Countdown, seconds));
    }

    // While the break shows, the back key closes it, whatever popup lies below.
    private void TakeBackKey() => ExternalInputController.SetEscapeKeyCallback(Close);

    private static void GiveBackKey()
    {
        var popups = PopupController.Exists ? PopupController.Instance : null;
        ExternalInputController.SetEscapeKeyCallback(popups?.CurrentEscapeKeyAction);
    }

    private void Build(GameObject go)
    {
        var shade = UIKit.Blocker(go, "Shade", 0.94f, 0);
        shade.Color = new Color(0.03f, 0.02f, 0.09f, 1f); // opaque: nothing of the popup below shows through

        // Everything else sits in one group that shrinks and moves down on a screen too short for it.
        var root = UIKit.Child(go, "Content", 0f, 0f);
        root.AddComponent<ContentFit>();

        var glow = UIKit.Sprite(root, "Glow", "ui_glow_02", 0f, 40f, 760f, 760f, depth: 1);
        glow.Transform.TweenRotationZ(-360f, 12f).SetLoops(-1).SetRealtime();
        var ship = UIKit.Sprite(root, "Ship", "ship_01", 0f, 20f, 200f, 200f, depth: 3);
        ship.Transform.TweenLocalPosition(new Vector3(0f, 70f, 0f), 1.2f).SetEase(Ease.InOutSine).SetPingPong().SetRealtime();
        UIKit.Sprite(root, "Logo", "ui_logo", 0f, 520f, 720f, 264f, depth: 2);

        UIKit.Label(root, "TitleLabel", GameServices.Text(ConstStringEnum.UI_SponsorBreak_Title), 0f, 760f, 900f, 90f, 56, depth: 4,
            color: UIKit.Gold);
        countdownLabel = UIKit.Label(root, "CountdownLabel", string.Empty, 0f, -330f, 900f, 90f, 48, depth: 4);
        ShowCountdown();

        var (button, label) = PopupFrame.TextButton(root, "CloseButton", "btn_a_blue", 0f, -520f, 380f, 128f, OnClicked_CloseButton);
        label.SetText(GameServices.Text(ConstStringEnum.UI_SponsorBreak_Close));
        closeButton = button.GameObject;
        closeButton.SetActive(false);
    }

    /// <summary>
    /// Keeps the break's content (from the title's top to the close button's bottom) inside the screen with a margin:
    /// at full size where it fits, as on a tall screen, else scaled down and moved down so its top stays in view.
    /// </summary>
    private sealed class ContentFit : Component, ILateUpdatable
    {
        private const float Top = 805f;
        private const float Bottom = -584f;
        private const float Margin = 40f;

        protected override void OnEnable() => LateUpdate();

        public void LateUpdate()
        {
            var half = GameView.CanvasHeight / 2f;
            var fit = Math.Min(1f, (2f * (half - Margin)) / (Top - Bottom));
            var offset = Math.Min(0f, half - Margin - Top * fit);
            Transform.LocalScale = new Vector3(fit);
            Transform.LocalPosition = new Vector3(0f, offset, 0f);
        }
    }

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public SponsorBreak? Current;
    }
}
