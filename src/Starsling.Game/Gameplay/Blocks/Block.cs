using System.Numerics;
using Starsling.Audio;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Audio;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.Gameplay.Patterns;
using Starsling.UI.Effects;
using Starsling.Core.Boot;
using Starsling.Core.Config;
using Starsling.Core.Randomness;

namespace Starsling.Gameplay.Blocks;

/// <summary>
/// One kind of obstacle inside a block holder. <see cref="LoadBlockFromData"/> lays it out from a pattern entry;
/// each frame it then glides back and forth (real time), spins (game time), turns its flame ring and runs its
/// shooter cycle while its sprite is on screen. A freeze holds all of that and shrinks the block; a thaw resumes it.
/// The motions are worked out here frame by frame rather than with tweens, so deploying and running a pattern
/// allocates nothing.
/// </summary>
public sealed class Block : Component, IUpdatable
{
    private enum ShooterPhase
    {
        Idle,
        Charge,
        Fire,
        Retract,
    }

    private BlockSpec? spec;
    private BlockPatternData? data;

    // Editor placement values (Initialize(spec)).
    private int movementRange;
    private float movementDuration;
    private int movementAngle;
    private int rotationSpeed;

    private AudioClip? skillSound;
    private AudioClip? destroySound;
    private float fireEffectDegree;
    private bool laserHit;
    private bool previousVisibleStatus;

    // Glide: from start along direction, ping-pong over movementDuration seconds one way, real time.
    private Vector3 movementStart;
    private Vector3 movementOffset;
    private double movementElapsed;
    private bool isMoving;

    // Freeze state and the scale animation towards frozenScaleTarget.
    private bool isFrozen;
    private bool scaleAnimating;
    private bool scaleAnimationPending;
    private float scaleFrom;
    private float scaleTo;
    private float scaleElapsed;

    // Shooter cycle.
    private ShooterPhase shooterPhase = ShooterPhase.Idle;
    private float phaseElapsed;

    /// <summary>The block's image; its visibility on screen switches the shooter on and off.</summary>
    public UISprite? Sprite { get; set; }

    /// <summary>Shooter charge glow.</summary>
    public UISprite? BeforeShootEffectSprite { get; set; }

    /// <summary>Where a shooter's "Laser" hit area waits between shots: far outside the field, along the beam.</summary>
    public static readonly Vector3 LaserParkedPosition = new(0f, 100000f, 0f);

    /// <summary>Shooter beam (what is drawn).</summary>
    public UISprite? LaserSprite { get; set; }

    /// <summary>
    /// The beam's "Laser" trigger: at the muzzle while the beam fires at full length, else parked far outside the
    /// field (it stays in the physics world, so a shot rebuilds nothing).
    /// </summary>
    public Engine.Physics.Collider2D? LaserCollider { get; set; }

    /// <summary>Shooter muzzle flash.</summary>
    public UISpriteAnimation? AfterShootEffectAnimation { get; set; }

    /// <summary>Flame ring of fire kinds; null on others.</summary>
    public UISprite? FireBlockEffectSprite { get; set; }

    /// <summary>Debris shown when the block is smashed in fever; null when the kind has none.</summary>
    public BlockDestroyEffect? DestroyEffect { get; set; }

    /// <summary>The block's collider (solid body, or the trigger of a wormhole end).</summary>
    public Engine.Physics.Collider2D? Collider { get; set; }

    /// <summary>The block kind.</summary>
    public BlockSpec? Spec => spec;

    /// <summary>The pattern entry the block was loaded from.</summary>
    public BlockPatternData? Data => data;

    /// <summary>The skill's sound (a shooter's shot), from the spec.</summary>
    public AudioClip? SkillSound => skillSound;

    /// <summary>The sound of the smash, from the spec.</summary>
    public AudioClip? DestroySound => destroySound;

    /// <summary>True while frozen.</summary>
    public bool IsFrozen => isFrozen;

    /// <summary>True while the shooter has seen its sprite on screen and cycles (or is held by a freeze).</summary>
    public bool IsShooterActive => previousVisibleStatus;

    /// <summary>
    /// True while the beam fires and cuts. The retract that follows only shows the beam flattening: its outline
    /// is not rebuilt frame by frame, so the ship meets the beam once per shot.
    /// </summary>
    public bool IsLaserOn => laserHit;

    private static bool IsFreezeModeOn => GameController.Instance is { IsFreezeMode: true };

    private bool IsShooter => spec is { SkillType: BlockSkillType.Shooter } && LaserSprite is not null;

    /// <summary>Sets the spec only (editor).</summary>
    public void SetSpec(BlockSpec blockSpec) => spec = blockSpec;

    /// <summary>Lays the block out from a pattern entry: kind, place, scale, angle, glide, spin and skill.</summary>
    public void LoadBlockFromData(BlockPatternData entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var blocks = GameInstance.Instance?.BlockSpecManager ?? throw new InvalidOperationException("The block table is not loaded.");
        var kind = blocks.FindSpecByID(entry.UniqueID);
        data = entry;
        spec = kind;

        scaleAnimating = false;
        scaleAnimationPending = false;
        isFrozen = false;
        Transform.LocalScale = new Vector3(entry.Scale, entry.Scale, entry.Scale);
        Transform.LocalPosition = new Vector3(entry.PosX, entry.PosY, 0f);
        Transform.LocalAngleZ = entry.Angle;

        movementStart = Transform.LocalPosition;
        movementElapsed = 0d;
        isMoving = entry.MovementRange > 0 && entry.MovementDuration > 0f;
        if (isMoving)
        {
            var radians = entry.MovementAngle * MathF.PI / 180f;
            movementOffset = new Vector3(MathF.Cos(radians), MathF.Sin(radians), 0f) * entry.MovementRange;
        }

        if (kind.SkillType == BlockSkillType.Shooter)
        {
            InitializeForShooter();
            shooterPhase = ShooterPhase.Idle;
        }

        if (IsFreezeModeOn)
        {
            FreezeBlock();
        }

        var sounds = SoundManager.Instance;
        destroySound = !string.IsNullOrEmpty(kind.DestroySound) ? sounds?.GetSFXClip(kind.DestroySound) : null;
        skillSound = !string.IsNullOrEmpty(kind.SkillSound) ? sounds?.GetSFXClip(kind.SkillSound) : null;

        DestroyEffect?.StopAndHide();
    }

    /// <summary>
    /// Editor: draws a random placement within the spec's ranges with the shared generator and loads it.
    /// </summary>
    public void Initialize(BlockSpec blockSpec)
    {
        ArgumentNullException.ThrowIfNull(blockSpec);
        StopShooterCycle();
        fireEffectDegree = 0f;
        previousVisibleStatus = false;
        var random = GameInstance.Instance?.RandomGenerator ?? new RandomGenerator();
        var w = Sprite?.Width ?? 0f;
        var h = Sprite?.Height ?? 0f;
        var entry = new BlockPatternData
        {
            UniqueID = blockSpec.UniqueID,
            PosX = (int)(-(512f - w / 2f) + (1024f - w) * random.NextFloat()),
            PosY = (int)(-(640f - h / 2f) + (1280f - h) * random.NextFloat()),
            Scale = blockSpec.ScaleMin + random.NextFloat() * (blockSpec.ScaleMax - blockSpec.ScaleMin),
            Angle = random.Range(blockSpec.AngleMin, blockSpec.AngleMax + 1),
        };
        movementRange = blockSpec.MovementRangeMax != 0 ? random.Range(blockSpec.MovementRangeMin, blockSpec.MovementRangeMax + 1) : 0;
        movementAngle = blockSpec.MovementAngleMax != 0 ? random.Range(blockSpec.MovementAngleMin, blockSpec.MovementAngleMax + 1) : 0;
        rotationSpeed = blockSpec.RotationSpeedMax != 0 ? random.Range(blockSpec.RotationSpeedMin, blockSpec.RotationSpeedMax + 1) : 0;
        movementDuration = blockSpec.MovementDurationMax != 0
            ? blockSpec.MovementDurationMin + random.NextFloat() * (blockSpec.MovementDurationMax - blockSpec.MovementDurationMin)
            : 0f;
        entry.MovementRange = movementRange;
        entry.MovementAngle = movementAngle;
        entry.RotationSpeed = rotationSpeed;
        entry.MovementDuration = movementDuration;
        LoadBlockFromData(entry);
    }

    /// <summary>Resets the shooter parts: flash at 16 frames per second; glow, beam and flash hidden; glow at scale 1.</summary>
    public void InitializeForShooter()
    {
        if (AfterShootEffectAnimation is not null)
        {
            AfterShootEffectAnimation.FramesPerSecond = Constants.ShooterFlashFramesPerSecond;
            AfterShootEffectAnimation.GameObject.SetActive(false);
        }

        if (BeforeShootEffectSprite is not null)
        {
            BeforeShootEffectSprite.GameObject.SetActive(false);
            BeforeShootEffectSprite.Transform.LocalScale = Vector3.One;
        }

        LaserSprite?.GameObject.SetActive(false);
        SetLaserHit(false);
    }

    /// <summary>Holds glide, spin, flame ring and shooter cycle, and shrinks the block to 0.8 of its scale.</summary>
    public void FreezeBlock()
    {
        isFrozen = true;
        StartScaleAnimation();
    }

    /// <summary>Resumes everything; a shooter that was cycling starts again from the charge step; the scale returns.</summary>
    public void UnfreezeBlock()
    {
        isFrozen = false;
        if (IsShooter && previousVisibleStatus)
        {
            StartShooterCycle();
        }

        StartScaleAnimation();
    }

    /// <summary>Smashed by the ship in fever: score, sound, debris, and the block is switched off.</summary>
    public void DestroyOnFeverMode()
    {
        if (spec is not null)
        {
            GameController.Instance?.AddBlockDestroyScore(spec);
        }

        SoundManager.Instance?.PlaySFX(SFXType.BlockDestroy, destroySound);
        if (DestroyEffect is not null)
        {
            DestroyEffect.Play(Transform.LocalPosition);
        }

        GameObject.SetActive(false);
    }

    void IUpdatable.Update()
    {
        if (data is null)
        {
            return;
        }

        UpdateScaleAnimation();
        if (IsShooter)
        {
            UpdateShooterVisibility();
        }

        if (isFrozen)
        {
            return;
        }

        if (isMoving)
        {
            movementElapsed += Time.RealtimeDeltaTime;
            var leg = movementElapsed / data.MovementDuration;
            var phase = leg % 2d;
            var t = (float)(phase <= 1d ? phase : 2d - phase);
            Transform.LocalPosition = movementStart + movementOffset * t;
        }

        if (FireBlockEffectSprite is not null)
        {
            fireEffectDegree = (fireEffectDegree + Constants.FireBlockBackgroundAnimSpeed * Time.DeltaTime) % 360f;
            FireBlockEffectSprite.Transform.LocalAngleZ = fireEffectDegree - Transform.LocalAngleZ;
        }

        if (data.RotationSpeed != 0)
        {
            Transform.LocalAngleZ = (Transform.LocalAngleZ + data.RotationSpeed * Time.DeltaTime) % 360f;
        }

        if (shooterPhase != ShooterPhase.Idle)
        {
            UpdateShooterCycle(Time.DeltaTime);
        }
    }

    protected override void OnDisable()
    {
        // Deactivating the holder stops the block's running routines; the shooter forgets its cycle.
        shooterPhase = ShooterPhase.Idle;
        scaleAnimating = false;
    }

    private void UpdateShooterVisibility()
    {
        var visible = Sprite is not null && Sprite.IsVisibleOnScreen;
        if (!previousVisibleStatus && visible && !IsFreezeModeOn)
        {
            previousVisibleStatus = true;
            StartShooterCycle();
        }
        else if (previousVisibleStatus && !visible)
        {
            previousVisibleStatus = false;
            StopShooterCycle();
            if (BeforeShootEffectSprite is not null)
            {
                BeforeShootEffectSprite.GameObject.SetActive(true);
                BeforeShootEffectSprite.Transform.LocalScale = Vector3.One;
            }

            LaserSprite?.GameObject.SetActive(false);
            SetLaserHit(false);
            AfterShootEffectAnimation?.GameObject.SetActive(false);
        }
    }

    private void StartShooterCycle()
    {
        shooterPhase = ShooterPhase.Charge;
        phaseElapsed = 0f;
        if (BeforeShootEffectSprite is not null)
        {
            BeforeShootEffectSprite.GameObject.SetActive(true);
            BeforeShootEffectSprite.Transform.LocalScale = Vector3.One;
        }

        // A cycle that starts again after a freeze begins with the beam in, so it is never out through a charge.
        LaserSprite?.GameObject.SetActive(false);
        SetLaserHit(false);
    }

    private void StopShooterCycle() => shooterPhase = ShooterPhase.Idle;

    private void UpdateShooterCycle(float dt)
    {
        phaseElapsed += dt;
        switch (shooterPhase)
        {
            case ShooterPhase.Charge:
                if (BeforeShootEffectSprite is not null)
                {
                    var s = 1f - Math.Min(1f, phaseElapsed / Constants.ShooterChargeTweenSeconds);
                    BeforeShootEffectSprite.Transform.LocalScale = new Vector3(s, s, 1f);
                }

                if (phaseElapsed >= Constants.ShooterChargeSeconds)
                {
                    EnterFire(phaseElapsed - Constants.ShooterChargeSeconds);
                }

                break;
            case ShooterPhase.Fire:
                if (phaseElapsed >= Constants.ShooterFireSeconds)
                {
                    shooterPhase = ShooterPhase.Retract;
                    phaseElapsed -= Constants.ShooterFireSeconds;
                    AfterShootEffectAnimation?.GameObject.SetActive(false);
                    SetLaserHit(false);
                }

                break;
            case ShooterPhase.Retract:
                if (LaserSprite is not null)
                {
                    var s = 1f - Math.Min(1f, phaseElapsed / Constants.ShooterRetractSeconds);
                    LaserSprite.Transform.LocalScale = new Vector3(1f, s, 1f);
                    if (s <= 0f)
                    {
                        LaserSprite.GameObject.SetActive(false);
                    }
                }

                if (phaseElapsed >= Constants.ShooterRetractWaitSeconds)
                {
                    var over = phaseElapsed - Constants.ShooterRetractWaitSeconds;
                    StartShooterCycle();
                    phaseElapsed = over;
                }

                break;
        }
    }

    private void EnterFire(float over)
    {
        shooterPhase = ShooterPhase.Fire;
        phaseElapsed = over;
        if (BeforeShootEffectSprite is not null)
        {
            BeforeShootEffectSprite.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        }

        if (LaserSprite is not null)
        {
            LaserSprite.Transform.LocalScale = Vector3.One;
            LaserSprite.GameObject.SetActive(true);
        }

        SetLaserHit(true);
        if (GameController.Instance is { IsGamePlaying: true })
        {
            SoundManager.Instance?.PlaySFX(SFXType.BlockSkill, skillSound);
        }

        if (AfterShootEffectAnimation is not null)
        {
            AfterShootEffectAnimation.GameObject.SetActive(true);
            AfterShootEffectAnimation.ResetToBeginning();
            AfterShootEffectAnimation.Play();
        }
    }

    private void SetLaserHit(bool on)
    {
        laserHit = on;
        if (LaserCollider is not null)
        {
            LaserCollider.Transform.LocalPosition = on
                ? new Vector3(0f, BlockHolderPrefab.LaserMuzzle, 0f)
                : LaserParkedPosition;
        }
    }

    private void StartScaleAnimation()
    {
        // The shrink or return starts at the end of the frame, from wherever the scale is then.
        scaleAnimating = false;
        scaleAnimationPending = true;
    }

    private void UpdateScaleAnimation()
    {
        if (data is null)
        {
            return;
        }

        if (scaleAnimationPending)
        {
            scaleAnimationPending = false;
            scaleAnimating = true;
            scaleFrom = Transform.LocalScale.X;
            scaleTo = isFrozen ? data.Scale * Constants.FreezeBlockScale : data.Scale;
            scaleElapsed = 0f;
            return;
        }

        if (!scaleAnimating)
        {
            return;
        }

        scaleElapsed += Time.DeltaTime;
        var t = Math.Min(1f, scaleElapsed / Constants.FreezeBlockAnimSeconds);
        var s = scaleFrom + (scaleTo - scaleFrom) * t;
        Transform.LocalScale = new Vector3(s, s, s);
        if (t >= 1f)
        {
            scaleAnimating = false;
        }
    }
}
