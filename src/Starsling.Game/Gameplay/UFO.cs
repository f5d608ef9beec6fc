using System.Collections;
using System.Globalization;
using System.Numerics;
using Starsling.Audio;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Physics;
using Starsling.Engine.Coroutines;
using Starsling.Engine.Timing;
using Starsling.Engine.Tweens;
using Starsling.Engine.UI;
using Starsling.Gameplay.Blocks;
using Starsling.Gameplay.Items;
using Starsling.Player;
using Starsling.UI;
using Starsling.UI.Effects;

namespace Starsling.Gameplay;

/// <summary>
/// The player's ship on the play field. It turns a drag into a launch (<see cref="AddForce"/>), wanders gently
/// while it sits in the start area, faces its flight, reacts to every contact by the touched object's name, and
/// carries the shield, fever and magnet states and its part of the fly-in, warp and destruction.
/// <para>
/// Each physics step: face the velocity; in the start area, push towards a new wander target when one is due and
/// bring back a ship that drifted slowly out of the wander radius. Each frame in fever: climb straight up.
/// </para>
/// Positions are field units (1024 wide, x = 0 in the middle). Main loop only.
/// </summary>
public sealed partial class UFO : Component, IFixedUpdatable, IUpdatable, ITriggerEnter2D, ITriggerExit2D, ICollisionEnter2D
{
    /// <summary>Radius around the start area's centre to which a drifting ship is brought back.</summary>
    public const int StartAreaBorderRadius = 100;

    /// <summary>Magnet overlay size in field units.</summary>
    public const float MagnetOverlaySize = 480f;

    private static readonly Vector2 Up = new(0f, 1f);

    private static readonly WaitForSecondsRealtime WarpDelay = new(Constants.WarpUfoDelaySeconds);
    private static readonly WaitForSecondsRealtime InvincibleAfterFeverWait = new(Constants.InvincibleSecondsAfterFever);
    private RandomGenerator wanderRandom = new(1);
    private bool isInvincible;
    private bool isFever;
    private bool isShieldExists;
    private SkinSpec? spec;
    private bool isInStartArea = true;
    private Vector3 nextRandomPosition;
    private Vector3 nextRandomDirection;
    private bool randomPositionReached = true;
    private float exitVelocity;
    private Coroutine? flyInRoutine;
    private Coroutine? invincibleRoutine;
    private Tween? blinkTween;
    private Tween? magnetTween;
    private int magnetPulse;
    private float magnetPulseSeconds;

    /// <summary>The visible body, turned towards the direction of flight.</summary>
    public GameObject? BodyObject { get; set; }

    /// <summary>The aiming arrow, shown while the player drags.</summary>
    public GameObject? ArrowObject { get; set; }

    /// <summary>The arrow's dots from the ship outward; the last one is the arrow head.</summary>
    public UISprite[] ArrowSprites { get; set; } = Array.Empty<UISprite>();

    /// <summary>How the arrow looks for a pull (on <see cref="ArrowObject"/>).</summary>
    public AimArrow? Arrow { get; set; }

    /// <summary>The ship's sprite; its sprite name comes from the skin.</summary>
    public UISprite? UFOSprite { get; set; }

    public Rigidbody2D? Rb2D { get; set; }

    public ParticleEmitter? TrailParticle { get; set; }

    /// <summary>A larger trigger active only in fever: it smashes the meteors it meets.</summary>
    public CircleCollider2D? FeverCollider { get; set; }

    /// <summary>The ship's own solid collider.</summary>
    public CircleCollider2D? UFOCollider { get; set; }

    public UISprite? ShieldSprite { get; set; }

    public UISprite? FeverSprite { get; set; }

    public UISprite? MagnetTexture { get; set; }

    public ParticleEmitter? FeverTrail { get; set; }

    /// <summary>Current skin, or null before <see cref="ChangeSkin"/>.</summary>
    public SkinSpec? Spec => spec;

    /// <summary>The current skin's identifier, or -1 without a skin.</summary>
    public int ID => spec?.UniqueID ?? -1;

    public bool IsInvincible => isInvincible;

    public bool IsFever => isFever;

    public bool IsShieldExists => isShieldExists;

    public bool IsInStartArea => isInStartArea;

    /// <summary>Speed at or below which a ship outside the wander radius counts as at rest.</summary>
    public float ExitVelocity => exitVelocity;

    /// <summary>The current wander target.</summary>
    public Vector3 NextRandomPosition => nextRandomPosition;

    /// <summary>The ship's world position in field units.</summary>
    public Vector2 Position => Rb2D is { } rb && GameObject.ActiveInHierarchy ? rb.Position : new Vector2(Transform.Position.X, Transform.Position.Y);

    /// <summary>The body's velocity in field units per second.</summary>
    public Vector2 Velocity => Rb2D?.Velocity ?? Vector2.Zero;

    /// <summary>Gives the ship the field's surface, places it in the middle, sets the skin and the overlays, and starts it in the start area.</summary>
    public void Initialize(int skinId)
    {
        wanderRandom = new RandomGenerator(GameInstance.Instance?.RandomGenerator.Seed + 1 ?? 1);
        if (Rb2D is { } body && UIController.Instance is { } ui)
        {
            // The ship is the field's only moving body, so its surface decides every contact: bounciness 0.4
            // (the larger of two surfaces wins) and no friction (frictions mix as their product's root).
            body.SharedMaterial = ui.PhysicsMaterial2D;
        }

        MoveToCenter();
        ChangeSkin(skinId);
        SetAlpha(ShieldSprite, 0f);
        SetAlpha(FeverSprite, 0f);
        SetAlpha(MagnetTexture, 0f);
        if (MagnetTexture is not null)
        {
            MagnetTexture.Size = new Vector2(MagnetOverlaySize, MagnetOverlaySize);
        }

        isInStartArea = true;
        randomPositionReached = true;
        exitVelocity = Time.FixedDeltaTime * 12f;
        SetFeverVisual(false);
    }

    /// <summary>The ship at the field's origin, at rest, its collider off and its arrow hidden (the title).</summary>
    public void MoveToCenter()
    {
        StopFlyIn();
        GameObject.SetActive(true);
        Transform.LocalPosition = Vector3.Zero;
        ClearArrow();
        SetCollider(false);
        SetFeverCollider(false);
        if (Rb2D is { } rb)
        {
            rb.GravityScale = 0f;
            rb.Velocity = Vector2.Zero;
            rb.LinearDrag = Constants.StartAreaLinearDrag;
            rb.Position = new Vector2(Transform.Position.X, Transform.Position.Y);
        }

        isInStartArea = true;
        randomPositionReached = true;
        TrailParticle?.Stop();
    }

    /// <summary>Shows the skin <paramref name="skinId"/>; an id the skin table lacks shows the default skin (with a warning).</summary>
    public void ChangeSkin(int skinId)
    {
        var skins = GameInstance.Instance?.SkinSpecManager;
        if (skins is null)
        {
            return;
        }

        if (!skins.TryFindSpecByID(skinId, out var found))
        {
            Log.Warning("Unknown skin {0}; the default skin is shown.", skinId);
            found = skins.GetDefaultSkinSpec();
        }

        spec = found;
        if (UFOSprite is not null)
        {
            UFOSprite.SpriteName = found.SpriteName;
        }

        GameServiceCalls.SendEvent(string.Format(CultureInfo.InvariantCulture, "Equip_Skin_{0}", found.UniqueID));
    }

    /// <summary>
    /// The fly-in. From (0, 0): the ship climbs from where it is at (end.y − start.y) / duration for 1.2 s of frame
    /// time. Otherwise it is put at <paramref name="start"/> and moved to <paramref name="end"/> over
    /// <paramref name="duration"/> real seconds. Either way it is invincible and its collider comes on at the end.
    /// </summary>
    public void StartGame(Vector2 start, Vector2 end, float duration)
    {
        StopFlyIn();
        GameObject.SetActive(true);
        SetCollider(false);
        if (Rb2D is { } rb)
        {
            rb.Velocity = Vector2.Zero;
        }

        isShieldExists = false;
        SetAlpha(ShieldSprite, 0f);
        isInvincible = true;
        isFever = false;
        if (start == Vector2.Zero)
        {
            var speed = duration > 0f ? (end.Y - start.Y) / duration : 0f;
            flyInRoutine = StartCoroutine(ClimbIn(speed));
            return;
        }

        randomPositionReached = false;
        SetWorldPosition(start);
        flyInRoutine = StartCoroutine(MoveIn(start, end, duration));
    }

    /// <summary>
    /// Launches the ship: a player drag below power 20 does nothing; the power is capped at 100, the velocity
    /// zeroed, and a force of direction × power × 0.6 acts for one physics step. Pushes that are not player
    /// launches pass <paramref name="inStartArea"/> true: no minimum and no sound.
    /// </summary>
    public void AddForce(Vector2 direction, float magnitude, bool inStartArea)
    {
        if (magnitude < Constants.ShootingPowerMin && !inStartArea)
        {
            return;
        }

        if (Rb2D is not { } rb)
        {
            return;
        }

        magnitude = MathF.Min(magnitude, Constants.ShootingPowerMax);
        rb.Velocity = Vector2.Zero;
        var dir = direction.LengthSquared() > 0f ? Vector2.Normalize(direction) : Vector2.Zero;
        rb.AddForce(dir * magnitude * Constants.ForceSensivity);
        if (!inStartArea)
        {
            rb.LinearDrag = Constants.FlightLinearDrag;
            PlaySound(SFXType.Shoot);
        }
    }

    /// <summary>Shows the aiming arrow for a drag (no minimum: it shows for drags too short to launch).</summary>
    public void ShowArrow(Vector2 direction, float magnitude)
    {
        if (ArrowObject is null)
        {
            return;
        }

        CommonProcedure.SetActive(ArrowObject, true);
        Arrow?.Show(direction, magnitude);
    }

    /// <summary>The arrow's tint while the pull is too short to launch.</summary>
    public static Color ArrowTooShortColor => AimArrow.TooShortColor;

    /// <summary>Hides the aiming arrow.</summary>
    public void ClearArrow() => CommonProcedure.SetActive(ArrowObject, false);

    /// <summary>Moves the ship sideways (fever), kept within ±499.</summary>
    public void MoveX(float dx)
    {
        var p = Position;
        SetWorldPosition(new Vector2(Math.Clamp(p.X + dx, -Constants.UFOMoveXLimit, Constants.UFOMoveXLimit), p.Y));
    }

    /// <summary>The ship's side of fever: no gravity, at rest, in the middle, the fever collider and visuals on.</summary>
    public void StartFever()
    {
        if (Rb2D is { } rb)
        {
            rb.GravityScale = 0f;
            rb.Velocity = Vector2.Zero;
        }

        SetFeverCollider(true);
        SetAlpha(FeverSprite, 1f);
        var p = Position;
        SetWorldPosition(new Vector2(0f, p.Y));
        isFever = true;
        TrailParticle?.Stop();
        SetFeverVisual(true);
    }

    /// <summary>
    /// The end of fever: while a play runs the ship is launched upward with the launch sound and stays invincible
    /// for 3 s; in every case gravity returns and the fever collider and visuals go off.
    /// </summary>
    public void EndFever()
    {
        if (GameController.Instance is { IsGamePlaying: true })
        {
            AddForce(Up, Constants.ShootingPowerMax, false);
            TrailParticle?.Play();
            isInvincible = true;
            if (invincibleRoutine is not null)
            {
                StaticCoroutine.StopCoroutine(invincibleRoutine);
            }

            invincibleRoutine = StaticCoroutine.StartCoroutine(InvincibleAfterFever());
        }

        if (Rb2D is { } rb)
        {
            rb.GravityScale = Constants.GravitySensivity;
        }

        SetFeverCollider(false);
        SetAlpha(FeverSprite, 0f);
        isFever = false;
        SetFeverVisual(false);
    }

    /// <summary>Shows the magnet overlay and pulses it five times over <paramref name="seconds"/>.</summary>
    public void StartMagnet(float seconds)
    {
        SetAlpha(MagnetTexture, 1f);
        magnetPulseSeconds = seconds / 5f;
        StartMagnetPulse(0);
    }

    /// <summary>Hides the magnet overlay and stops its pulse.</summary>
    public void EndMagnet()
    {
        SetAlpha(MagnetTexture, 0f);
        magnetTween?.Kill();
        magnetTween = null;
    }

    /// <summary>One hit will be absorbed.</summary>
    public void AddShield()
    {
        isShieldExists = true;
        SetAlpha(ShieldSprite, 1f);
    }

    /// <summary>Breaks the shield with its effect and sound.</summary>
    public void RemoveShield()
    {
        isShieldExists = false;
        SetAlpha(ShieldSprite, 0f);
        CreateShieldDestroyEffect(Transform.Position);
        PlaySound(SFXType.DestroyShield);
    }

    /// <summary>A lethal contact: ignored while invincible or in fever; a shield absorbs it; else the ship is lost.</summary>
    public void DestroyUFO(bool timeOver)
    {
        _ = timeOver;
        if (isInvincible || isFever)
        {
            return;
        }

        ShakeCamera();
        if (isShieldExists)
        {
            RemoveShield();
            return;
        }

        DisableUFO();
    }

    /// <summary>The ship is lost: it stops and disappears with its destruction effect, and the play is over.</summary>
    public void DisableUFO()
    {
        SetCollider(false);
        if (Rb2D is { } rb)
        {
            rb.GravityScale = 0f;
            rb.Velocity = Vector2.Zero;
        }

        TrailParticle?.Stop();
        var at = Transform.Position;
        GameObject.SetActive(false);
        UFODestroyEffect.Create(at);
        GameController.Instance?.GameOver();
        if (DataManager.IsVibrateON)
        {
            ControllerInput.LightImpact();
        }

        UI.Tutorial.TutorialManager.HideIfPresent();
    }

    /// <summary>The tutorial's end: the ship at the follow height above the view's bottom, x kept.</summary>
    public void EndTutorial()
    {
        var p = Position;
        var y = (int)(Constants.UFOPositionHeight - UIController.SafeAreaSize.Y / 2f);
        SetWorldPosition(new Vector2(p.X, y));
    }

    public void FixedUpdate()
    {
        if (Rb2D is not { } rb)
        {
            return;
        }

        var v = rb.Velocity;
        if (BodyObject is not null)
        {
            BodyObject.Transform.LocalAngleZ = FacingAngle(v);
        }

        if (!isInStartArea)
        {
            return;
        }

        var center = StartAreaCenter();
        if (randomPositionReached)
        {
            var r = wanderRandom.InsideUnitCircle() * Constants.WanderTargetRadius;
            nextRandomPosition = new Vector3(center.X + r.X, center.Y + r.Y, 0f);
            var to = new Vector2(nextRandomPosition.X, nextRandomPosition.Y) - rb.Position;
            var dir = to.LengthSquared() > 0f ? Vector2.Normalize(to) : Vector2.Zero;
            nextRandomDirection = new Vector3(dir.X, dir.Y, 0f);
            randomPositionReached = false;
            AddForce(dir, Constants.WanderPower, true);
            return;
        }

        var speed = v.Length();
        var d = DistanceFromStartArea();
        if (speed > 0f && d > StartAreaBorderRadius && speed <= exitVelocity)
        {
            var away = rb.Position - center;
            var bearing = away.LengthSquared() > 0f ? Vector2.Normalize(away) : Up;
            rb.Position = center + bearing * StartAreaBorderRadius;
            rb.Velocity = Vector2.Zero;
            randomPositionReached = true;
        }
    }

    public void Update()
    {
        if (isFever)
        {
            var p = Position;
            SetWorldPosition(new Vector2(p.X, p.Y + Constants.FeverMoveSpeed * Time.DeltaTime));
        }
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        var name = other.GameObject.Name;
        if (name.Contains("StartArea", StringComparison.Ordinal))
        {
            EnterStartArea();
        }
        else if (name.Contains("WormholeIn", StringComparison.Ordinal))
        {
            EnterWormhole(other);
        }
        else if (name.Contains("Laser", StringComparison.Ordinal))
        {
            if (!isFever)
            {
                DestroyUFO(false);
            }
        }
        else if (name.Contains("Line", StringComparison.Ordinal))
        {
            CrossStageLine(other);
        }
        else if (other.GetComponent<Item>() is { } item)
        {
            item.Acquire();
        }
        else if (isFever && name.Contains("Meteor", StringComparison.Ordinal))
        {
            other.GetComponentInParent<Block>()?.DestroyOnFeverMode();
        }
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        var name = other.GameObject.Name;
        if (name.Contains("StartArea", StringComparison.Ordinal))
        {
            // In fever the ship climbs by itself without gravity, also when fever began inside the start area.
            if (Rb2D is { } rb)
            {
                rb.GravityScale = isFever ? 0f : Constants.GravitySensivity;
                rb.LinearDrag = Constants.FlightLinearDrag;
            }

            TrailParticle?.Play();
            isInvincible = false;
            isInStartArea = false;
        }
        else if (name.Contains("WormholeIn", StringComparison.Ordinal))
        {
            Log.Notice("WormholeIn Out!");
        }
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        var name = collision.GameObject.Name;
        if (name.Contains("Fire", StringComparison.Ordinal))
        {
            if (GameController.Instance is not { IsFeverMode: true })
            {
                DestroyUFO(false);
            }
        }
        else if (name.Contains("Bottom", StringComparison.Ordinal))
        {
            DestroyUFO(false);
        }
        else
        {
            BoundEffect.Create(Transform.Position);
            PlaySound(SFXType.Hit);
        }
    }

    /// <summary>The body's facing for a velocity: degrees from straight up, counter-clockwise; a ship at rest faces up.</summary>
    public static float FacingAngle(Vector2 v)
    {
        float angle;
        if (v.X == 0f)
        {
            angle = v.Y >= 0f ? 90f : -90f;
        }
        else
        {
            angle = MathF.Atan(v.Y / v.X) * 180f / MathF.PI;
        }

        angle -= 90f;
        if (v.X < 0f)
        {
            angle += 180f;
        }

        return angle;
    }

    protected override void Awake()
    {
        Physics2D.Gravity = new Vector2(0f, -Constants.WorldGravity);
        exitVelocity = Time.FixedDeltaTime * 12f;
    }

    protected override void OnDisable() => StopFlyIn();

    private void EnterStartArea()
    {
        if (Rb2D is { } rb)
        {
            rb.GravityScale = 0f;
            rb.LinearDrag = Constants.StartAreaLinearDrag;
        }

        TrailParticle?.Stop();
        isInStartArea = true;
        isInvincible = true;
    }

    private void EnterWormhole(Collider2D entry)
    {
        var holder = entry.GetComponentInParent<BlockHolder>();
        var exit = FindWormholeExit(holder);
        if (exit is null)
        {
            Log.Warning("WormholeIn without a WormholeOut in its pattern.");
            return;
        }

        var angle = exit.AngleZ + 90f;
        StaticCoroutine.StartCoroutine(Warp(entry.Transform.Position, exit.Position, angle));
    }

    private void CrossStageLine(Collider2D line)
    {
        line.Enabled = false;
        AddForce(Up, Constants.ShootingPowerMax, true);
        BackgroundUIController.Instance?.ChangeBackground();
        var bonus = GameController.Instance?.AddStageClearScore() ?? 0;
        StageCleared(bonus);
    }

    private IEnumerator Warp(Vector3 entry, Vector3 exit, float angle)
    {
        SetCollider(false);
        GameObject.SetActive(false);
        isInvincible = true;
        GameController.Instance?.SetWarping(true);
        Time.TimeScale = 1f;
        CreateWarpEffect(entry);
        yield return WarpDelay;

        var p0 = Transform.Position;
        var t = 0f;
        do
        {
            t += Time.DeltaTime / Constants.WarpCameraMoveSeconds;
            var p = p0 + (exit - p0) * MathF.Min(t, 1f);
            SetWorldPosition(new Vector2(p.X, p.Y));
            if (t < 1f)
            {
                yield return null;
            }
        }
        while (t < 1f);

        yield return WarpDelay;
        GameController.Instance?.SetWarping(false);
        SetCollider(true);
        GameObject.SetActive(true);
        isInvincible = false;
        var rad = (angle + 90f) * MathF.PI / 180f;
        if (Rb2D is { } rb)
        {
            rb.Velocity = Vector2.Zero;
        }

        AddForce(new Vector2(MathF.Cos(rad), MathF.Sin(rad)), Constants.ShootingPowerMax, false);
        PlaySound(SFXType.WarpOut);
    }

    private IEnumerator ClimbIn(float speed)
    {
        var elapsed = 0f;
        while (elapsed < Constants.StageStartUfoAnimSeconds)
        {
            yield return null;
            var dt = Time.DeltaTime;
            elapsed += dt;
            var p = Position;
            SetWorldPosition(new Vector2(p.X, p.Y + speed * dt));
        }

        SetCollider(true);
        flyInRoutine = null;
    }

    private IEnumerator MoveIn(Vector2 start, Vector2 end, float duration)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += Time.RealtimeDeltaTime;
            var k = duration > 0f ? MathF.Min(elapsed / duration, 1f) : 1f;
            SetWorldPosition(Vector2.Lerp(start, end, k));
        }

        SetWorldPosition(end);
        randomPositionReached = true;
        SetCollider(true);
        flyInRoutine = null;
    }

    private IEnumerator InvincibleAfterFever()
    {
        blinkTween?.Kill();
        if (UFOSprite is not null)
        {
            blinkTween = UFOSprite.TweenAlpha(0f, 0.1f).SetPingPong().SetRealtime();
        }

        yield return InvincibleAfterFeverWait;
        isInvincible = false;
        blinkTween?.Kill();
        blinkTween = null;
        SetAlpha(UFOSprite, 1f);
        invincibleRoutine = null;
    }

    private void StartMagnetPulse(int count)
    {
        if (MagnetTexture is null)
        {
            return;
        }

        magnetPulse = count;
        MagnetTexture.Transform.LocalScale = Vector3.One;
        magnetTween = MagnetTexture.Transform.TweenScale(0f, magnetPulseSeconds).SetRealtime().OnComplete(() =>
        {
            if (magnetPulse <= 4)
            {
                StartMagnetPulse(magnetPulse + 1);
            }
        });
    }

    private void StopFlyIn()
    {
        if (flyInRoutine is not null)
        {
            StopCoroutine(flyInRoutine);
            flyInRoutine = null;
        }
    }

    private void SetWorldPosition(Vector2 p)
    {
        if (Rb2D is { } rb && GameObject.ActiveInHierarchy)
        {
            rb.Position = p;
        }
        else
        {
            Transform.Position = new Vector3(p.X, p.Y, Transform.Position.Z);
        }
    }

    private void SetCollider(bool on)
    {
        if (UFOCollider is not null)
        {
            UFOCollider.Enabled = on;
        }
    }

    private void SetFeverCollider(bool on)
    {
        if (FeverCollider is not null)
        {
            CommonProcedure.SetActive(FeverCollider.GameObject, on);
        }
    }

    private void SetFeverVisual(bool on)
    {
        if (FeverTrail is null)
        {
            return;
        }

        if (on)
        {
            FeverTrail.Play();
        }
        else
        {
            FeverTrail.Stop();
        }
    }

    private static void SetAlpha(Widget? widget, float alpha)
    {
        if (widget is not null)
        {
            widget.Alpha = alpha;
        }
    }
}
