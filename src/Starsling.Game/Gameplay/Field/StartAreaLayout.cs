using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Tweens;
using Starsling.Engine.UI;
using Starsling.UI;
using Starsling.Core.Boot;
using Starsling.Core.Config;

namespace Starsling.Gameplay.Field;

/// <summary>
/// The start area and the field's edges for the safe area's height: the follow limit, the start area's rest place,
/// the lower edge and the clip region follow the height the UI root last measured; the start area rises in for a
/// start, flies in from below the view with the ship for a retry or revive, blinks while it shows, and leaves the
/// field once the camera has left it far below.
/// </summary>
public sealed class StartAreaLayout
{
    private readonly FieldCamera camera;
    private int ufoYPosLimit;
    private Vector2 startPosition;
    private float appliedSafeHeight = float.NaN;
    private Tween? startAreaBlink;

    public StartAreaLayout(FieldCamera camera)
    {
        this.camera = camera ?? throw new ArgumentNullException(nameof(camera));
    }

    /// <summary>The start area: a trigger named "StartArea".</summary>
    public GameObject? Area { get; set; }

    /// <summary>The start area's ring.</summary>
    public UISprite? Ring { get; set; }

    /// <summary>The field's lower edge; the ship is lost when it touches it.</summary>
    public GameObject? Bottom { get; set; }

    /// <summary>Highest the ship may be above the camera centre before the camera follows.</summary>
    public int UFOYPosLimit => ufoYPosLimit;

    /// <summary>The start area's rest place at camera height 0.</summary>
    public Vector2 StartPosition => startPosition;

    /// <summary>Visible height of the safe area in field units.</summary>
    public static float SafeHeight => UIController.SafeAreaSize.Y;

    /// <summary>Measure again at the next <see cref="FollowSafeArea"/>, whatever height was applied before.</summary>
    public void Invalidate() => appliedSafeHeight = float.NaN;

    /// <summary>
    /// Sets the follow limit, the start area's rest place and the lower edge "Bottom" (just below the view's lower
    /// edge) for a safe area <paramref name="safeH"/> units high.
    /// </summary>
    public void ApplySafeHeight(float safeH)
    {
        appliedSafeHeight = safeH;
        ufoYPosLimit = (int)(Constants.UFOPositionHeight - safeH / 2f);
        startPosition = new Vector2(0f, Constants.UFOStartPositionHeight - safeH / 2f);
        if (Bottom is not null)
        {
            Bottom.Transform.LocalPosition = new Vector3(0f, -safeH / 2f - PlayFieldBuilder.BottomDepth, 0f);
        }
    }

    /// <summary>
    /// Follows the safe area's height as the UI root last measured it (at set-up, and after every change of the
    /// window's shape, in play too): the clip region, the lower edge, the follow limit and the start place.
    /// </summary>
    public void FollowSafeArea()
    {
        var safeH = SafeHeight;
        if (safeH == appliedSafeHeight)
        {
            return;
        }

        if (camera.ClipPanel is { Clipping: UIClipping.Clip } panel)
        {
            var safe = UIController.Instance?.SafeAreaWidget;
            panel.BaseClipRegion = new Vector4(0f, 0f, safe?.Width ?? UIController.SafeAreaSize.X, safeH);
        }

        ApplySafeHeight(safeH);
        if (GameController.Instance is { IsGamePlaying: true })
        {
            RetireBelowView();
        }
    }

    /// <summary>
    /// Takes the start area out of the field once the camera has left it so far below that a ship falling into it
    /// could reach the field's lower edge while still inside it: there the start area's invincibility would hold
    /// the ship on the edge, half out of the view, for good. Without it the falling ship meets the lower edge and
    /// the play ends. The next start, retry or revive brings the start area back.
    /// </summary>
    public void RetireBelowView()
    {
        if (Area is not { ActiveSelf: true } area || camera.Camera is null)
        {
            return;
        }

        var edgeTop = camera.Position.Y - SafeHeight / 2f - PlayFieldBuilder.BottomDepth;
        if (area.Transform.LocalPosition.Y - edgeTop < PlayField.StartAreaRadius + 2f * Constants.UFOColliderRadius)
        {
            area.SetActive(false);
        }
    }

    /// <summary>Stops the start area's motion and puts it back in the middle.</summary>
    public void ResetToOrigin()
    {
        if (Area is not null)
        {
            Tweener.KillAll(Area.Transform);
            Area.Transform.LocalPosition = Vector3.Zero;
        }
    }

    /// <summary>A play from the title: the start area rises from the centre to its place and the ship climbs in with it.</summary>
    public void RiseFromCentre()
    {
        if (Area is not null)
        {
            Area.SetActive(true);
            Area.Transform.LocalPosition = Vector3.Zero;
            Area.Transform.TweenLocalPosition(new Vector3(startPosition, 0f), Constants.StageStartUfoAnimSeconds).SetRealtime();
            Blink();
        }

        GameInstance.Instance?.CurrentUFO?.StartGame(Vector2.Zero, startPosition, Constants.StageStartUfoAnimSeconds);
    }

    /// <summary>
    /// Start area and ship fly in together from just below the view to the start area's place above the
    /// camera's current height, over one second of real time.
    /// </summary>
    public void FlyIn()
    {
        FollowSafeArea();
        var c = camera.Position.Y;
        var from = new Vector2(0f, c - (SafeHeight + 280f) / 2f);
        var to = startPosition + new Vector2(0f, c);
        if (Area is not null)
        {
            Area.SetActive(true);
            Area.Transform.LocalPosition = new Vector3(from, 0f);
            Area.Transform.TweenLocalPosition(new Vector3(to, 0f), Constants.ContinueUfoAnimSeconds).SetRealtime();
            Blink();
        }

        GameInstance.Instance?.CurrentUFO?.StartGame(from, to, Constants.ContinueUfoAnimSeconds);
    }

    /// <summary>The start area blinks while the field shows (a hidden field's tweens end, so showing starts it again).</summary>
    public void Blink()
    {
        if (Ring is null || !Ring.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (startAreaBlink is { IsActive: true })
        {
            return;
        }

        Ring.Alpha = 1f;
        startAreaBlink = Ring.TweenAlpha(Constants.StartAreaAlphaMin, Constants.StartAreaFadeInOutSeconds)
            .SetPingPong().SetRealtime();
    }

    /// <summary>Distance between the start area and <paramref name="target"/>.</summary>
    public float DistanceTo(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Area is null)
        {
            return 0f;
        }

        var a = Area.Transform.Position;
        var b = target.Transform.Position;
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }
}
