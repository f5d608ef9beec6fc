using System.Globalization;
using System.Numerics;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Physics;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.UI;
using Starsling.Core.Boot;
using Starsling.Core.Config;
using Starsling.Core.Diagnostics;

namespace Starsling.Gameplay;

/// <summary>
/// The player's ship on the play field, a component that wires its three jobs to the scene: its
/// <see cref="ShipFlight"/> (launch, aim, fly-in, start-area wander, fever climb, facing), its
/// <see cref="ShipContacts"/> (what each touched object does to it, by <see cref="ContactNames"/>) and its
/// <see cref="ShipPowers"/> (invincibility, shield, fever, magnet).
/// Positions are field units (1024 wide, x = 0 in the middle). Main loop only.
/// </summary>
public sealed partial class UFO : Component, IFixedUpdatable, IUpdatable, ITriggerEnter2D, ITriggerExit2D, ICollisionEnter2D
{
    /// <summary>Radius around the start area's centre to which a drifting ship is brought back.</summary>
    public const int StartAreaBorderRadius = 100;

    /// <summary>Magnet overlay size in field units.</summary>
    public const float MagnetOverlaySize = 480f;

    /// <summary>The arrow's tint while the pull is too short to launch.</summary>
    public static Color ArrowTooShortColor => AimArrow.TooShortColor;

    private SkinSpec? spec;
    private PlayStateFollower? follower;

    private PlayStateFollower Follower => follower ??= new(fever: OnFeverChanged, magnet: OnMagnetChanged);

    public UFO()
    {
        Flight = new ShipFlight(this);
        Contacts = new ShipContacts(this);
        Powers = new ShipPowers(this);
    }

    /// <summary>How the ship moves.</summary>
    public ShipFlight Flight { get; }

    /// <summary>What each contact does to the ship.</summary>
    public ShipContacts Contacts { get; }

    /// <summary>Invincibility, shield, fever and magnet.</summary>
    public ShipPowers Powers { get; }

    /// <summary>The play's state the ship follows (fever and magnet come from it), or null before <see cref="Initialize"/>.</summary>
    public PlayState? PlayState => Follower.State;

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

    public bool IsInvincible => Powers.IsInvincible;

    public bool IsFever => Powers.IsFever;

    public bool IsShieldExists => Powers.IsShieldExists;

    public bool IsInStartArea => Flight.IsInStartArea;

    /// <summary>Speed at or below which a ship outside the wander radius counts as at rest.</summary>
    public float ExitVelocity => Flight.ExitVelocity;

    /// <summary>The current wander target.</summary>
    public Vector3 NextRandomPosition => Flight.NextRandomPosition;

    /// <summary>The ship's world position in field units.</summary>
    public Vector2 Position => Flight.Position;

    /// <summary>The body's velocity in field units per second.</summary>
    public Vector2 Velocity => Rb2D?.Velocity ?? Vector2.Zero;

    /// <summary>Gives the ship the field's surface, places it in the middle, sets the skin and the overlays, and starts it in the start area.</summary>
    public void Initialize(int skinId)
    {
        Follower.Follow(GameController.Instance?.State);
        Flight.SeedWander(GameInstance.Instance?.RandomGenerator.Seed + 1 ?? 1);
        if (Rb2D is { } body && UIController.Instance is { } ui)
        {
            // The ship is the field's only moving body, so its surface decides every contact: bounciness 0.4
            // (the larger of two surfaces wins) and no friction (frictions mix as their product's root).
            body.SharedMaterial = ui.PhysicsMaterial2D;
        }

        MoveToCenter();
        ChangeSkin(skinId);
        Powers.HideOverlays();
        Flight.ResetToStartArea();
        Powers.SetFeverVisual(false);
    }

    /// <summary>The ship at the field's origin, at rest, its collider off and its arrow hidden (the title).</summary>
    public void MoveToCenter() => Flight.MoveToCenter();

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
        Flight.PrepareFlyIn();
        Powers.ResetForFlyIn();
        Flight.FlyIn(start, end, duration);
    }

    /// <summary>
    /// Launches the ship: a player drag below power 20 does nothing; the power is capped at 100, the velocity
    /// zeroed, and a force of direction × power × 0.6 acts for one physics step. Pushes that are not player
    /// launches pass <paramref name="inStartArea"/> true: no minimum and no sound.
    /// </summary>
    public void AddForce(Vector2 direction, float magnitude, bool inStartArea) => Flight.AddForce(direction, magnitude, inStartArea);

    /// <summary>Shows the aiming arrow for a drag (no minimum: it shows for drags too short to launch).</summary>
    public void ShowArrow(Vector2 direction, float magnitude) => Flight.ShowArrow(direction, magnitude);

    /// <summary>Hides the aiming arrow.</summary>
    public void ClearArrow() => Flight.ClearArrow();

    /// <summary>Moves the ship sideways (fever), kept within ±499.</summary>
    public void MoveX(float dx) => Flight.MoveX(dx);

    /// <summary>The ship's side of fever: no gravity, at rest, in the middle, the fever collider and visuals on.</summary>
    public void StartFever() => Powers.StartFever();

    /// <summary>
    /// The end of fever: while a play runs the ship is launched upward with the launch sound and stays invincible
    /// for 3 s; in every case gravity returns and the fever collider and visuals go off.
    /// </summary>
    public void EndFever() => Powers.EndFever();

    /// <summary>Shows the magnet overlay and pulses it five times over <paramref name="seconds"/>.</summary>
    public void StartMagnet(float seconds) => Powers.StartMagnet(seconds);

    /// <summary>Hides the magnet overlay and stops its pulse.</summary>
    public void EndMagnet() => Powers.EndMagnet();

    /// <summary>One hit will be absorbed.</summary>
    public void AddShield() => Powers.AddShield();

    /// <summary>Breaks the shield with its effect and sound.</summary>
    public void RemoveShield() => Powers.RemoveShield();

    /// <summary>A lethal contact: ignored while invincible or in fever; a shield absorbs it; else the ship is lost.</summary>
    public void DestroyUFO(bool timeOver) => Contacts.DestroyUFO(timeOver);

    /// <summary>The ship is lost: it stops and disappears with its destruction effect, and the play is over.</summary>
    public void DisableUFO() => Contacts.DisableUFO();

    /// <summary>The tutorial's end: the ship at the follow height above the view's bottom, x kept.</summary>
    public void EndTutorial()
    {
        var p = Position;
        var y = (int)(Constants.UFOPositionHeight - UIController.SafeAreaSize.Y / 2f);
        Flight.SetWorldPosition(new Vector2(p.X, y));
    }

    public void FixedUpdate() => Flight.FixedStep();

    public void Update()
    {
        if (Powers.IsFever)
        {
            Flight.FeverClimb(Time.DeltaTime);
        }
    }

    public void OnTriggerEnter2D(Collider2D other) => Contacts.TriggerEntered(other);

    public void OnTriggerExit2D(Collider2D other) => Contacts.TriggerExited(other);

    public void OnCollisionEnter2D(Collision2D collision) => Contacts.CollisionEntered(collision);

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
        Flight.MeasureExitVelocity();
    }

    protected override void OnDisable() => Flight.StopFlyIn();

    protected override void OnDestroy() => Follower.Follow(null);

    private void OnFeverChanged(bool on)
    {
        if (on)
        {
            StartFever();
        }
        else
        {
            EndFever();
        }
    }

    private void OnMagnetChanged(bool on)
    {
        if (on)
        {
            StartMagnet(Follower.State?.MagnetSeconds ?? 0f);
        }
        else
        {
            EndMagnet();
        }
    }

    internal static void SetAlpha(Widget? widget, float alpha)
    {
        if (widget is not null)
        {
            widget.Alpha = alpha;
        }
    }
}
