using System.Numerics;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.Gameplay.Patterns;
using Starsling.Player;
using Starsling.UI;
using Starsling.UI.Effects;
using Starsling.Core.Boot;
using Starsling.Core.Config;
using Starsling.Core.Pools;

namespace Starsling.Gameplay.Field;

/// <summary>
/// The vertically scrolling play field, a component that wires its four jobs to the scene: the
/// <see cref="PatternStream"/> (patterns ahead of the ship, stages and stage lines), the <see cref="FieldCamera"/>
/// (follow, star scroll, shake), the <see cref="StartAreaLayout"/> (start area, edges and the safe area's height)
/// and the <see cref="FieldFeverSwap"/>. It lays the field out for a start, a retry and a revive.
/// Coordinates are field units: 1024 wide, x = 0 in the middle; a pattern is 1280 high. Camera follow and star
/// scroll run after all frame updates; passed patterns are noticed by the patterns themselves.
/// </summary>
public sealed class PlayField : Component, IUpdatable, ILateUpdatable
{
    /// <summary>The asset path of a pattern holder.</summary>
    public const string PatternHolderPath = "PatternHolder";

    /// <summary>The asset path of the ship.</summary>
    public const string UFOPath = ClientConstants.UFOPath;

    /// <summary>Radius of the start area's trigger.</summary>
    public const float StartAreaRadius = 160f;

    private readonly FieldCamera camera;
    private readonly StartAreaLayout startArea;
    private readonly PatternStream patterns;
    private readonly FieldFeverSwap fever;
    private UIPanel? rootPanel;
    private GameObject? freezeArea;
    private PlayStateFollower? follower;

    private PlayStateFollower Follower => follower ??= new(fever: OnFeverChanged, freeze: OnFreezeChanged);

    public PlayField()
    {
        camera = new FieldCamera();
        startArea = new StartAreaLayout(camera);
        patterns = new PatternStream(this, camera);
        fever = new FieldFeverSwap(patterns, camera);
    }

    /// <summary>The clipping panel of the field; everything of the field lies below it.</summary>
    public UIPanel? RootPanel
    {
        get => rootPanel;
        set
        {
            rootPanel = value;
            camera.ClipPanel = value;
        }
    }

    /// <summary>Parent of the ship.</summary>
    public GameObject? RootObject { get; set; }

    /// <summary>The play camera; it draws <see cref="RootPanel"/>'s subtree.</summary>
    public UICamera? GameCamera
    {
        get => camera.Camera;
        set => camera.Camera = value;
    }

    /// <summary>The start area: a trigger named "StartArea".</summary>
    public GameObject? StartArea
    {
        get => startArea.Area;
        set => startArea.Area = value;
    }

    public PatternLoader? PatternLoader { get; set; }

    /// <summary>Overlay shown while blocks are frozen.</summary>
    public GameObject? FreezeArea
    {
        get => freezeArea;
        set
        {
            freezeArea = value;
            camera.Overlay = value;
        }
    }

    public GameObject? BGStar01 { get; set; }

    public GameObject? BGStar02 { get; set; }

    public GameObject? BGStar03 { get; set; }

    /// <summary>The start area's ring.</summary>
    public UISprite? StartAreaSprite
    {
        get => startArea.Ring;
        set => startArea.Ring = value;
    }

    /// <summary>The field's lower edge; the ship is lost when it touches it.</summary>
    public GameObject? Bottom
    {
        get => startArea.Bottom;
        set => startArea.Bottom = value;
    }

    /// <summary>The patterns ahead of the ship.</summary>
    public PatternStream PatternStream => patterns;

    /// <summary>The play camera's follow, star scroll and shake.</summary>
    public FieldCamera Camera => camera;

    /// <summary>The start area and the field's edges.</summary>
    public StartAreaLayout StartAreaLayout => startArea;

    /// <summary>The stage the ship has reached (1 before the first stage line).</summary>
    public int CurrentStage => patterns.CurrentStage;

    /// <summary>The stage pattern selection is filling.</summary>
    public int StageIndex => patterns.StageIndex;

    /// <summary>Patterns the ship has passed.</summary>
    public int ClearedPatternCount => patterns.ClearedPatternCount;

    /// <summary>Patterns passed up to the last revive.</summary>
    public int ClearedPatternCountWhenRevived => patterns.ClearedPatternCountWhenRevived;

    /// <summary>True while fever patterns are in use.</summary>
    public bool IsFeverNow => patterns.FeverPatterns;

    /// <summary>Star scroll factor: 1, or 3 during fever.</summary>
    public float StarFactor => camera.StarFactor;

    /// <summary>Highest the ship may be above the camera centre before the camera follows.</summary>
    public int UFOYPosLimit => startArea.UFOYPosLimit;

    /// <summary>The start area's rest place at camera height 0.</summary>
    public Vector2 StartPosition => startArea.StartPosition;

    /// <summary>The deployed patterns, oldest first.</summary>
    public IReadOnlyList<PatternHolder> Patterns => patterns.Patterns;

    /// <summary>Every pattern read at set-up.</summary>
    public IReadOnlyList<PatternData> PatternDataList => patterns.PatternDataList;

    /// <summary>The stage line in the field, or null.</summary>
    public GameObject? StageLine => patterns.StageLine;

    /// <summary>The camera's position, or while it shakes the position it returns to.</summary>
    public Vector3 CameraPosition => camera.Position;

    /// <summary>True while the camera shakes.</summary>
    public bool IsShaking => camera.IsShaking;

    /// <summary>Visible height of the safe area in field units.</summary>
    public static float SafeHeight => StartAreaLayout.SafeHeight;

    /// <summary>Milliseconds the last pattern deploy took (for the play benchmark).</summary>
    public double LastDeployMilliseconds => patterns.LastDeployMilliseconds;

    /// <summary>Told each time a pattern has been deployed, with its deploy time in milliseconds.</summary>
    public Action<double>? PatternDeployed
    {
        get => patterns.PatternDeployed;
        set => patterns.PatternDeployed = value;
    }

    /// <summary>
    /// Builds the field's scene objects under <paramref name="playField"/> and adds the controller to it: the
    /// clipping "RootPanel" with the play camera "GameCamera" (depth −5) carrying the three star layers, the lower
    /// edge "Bottom" and the side walls; the "PatternLoader" the patterns are deployed under; the "StartArea";
    /// the ship's parent "RootObject"; and the "FreezeArea" overlay.
    /// </summary>
    public static PlayField Build(GameObject playField)
    {
        ArgumentNullException.ThrowIfNull(playField);
        return PlayFieldBuilder.Build(playField);
    }

    /// <summary>
    /// One-time set-up after login: clip region, every pattern file, the follow limit and start place, the start
    /// area shown and blinking, and the ship created under <see cref="RootObject"/> with the current skin.
    /// </summary>
    public void Initialize()
    {
        Follower.Follow(GameController.Instance?.State);
        if (RootPanel is not null)
        {
            RootPanel.Clipping = UIClipping.Clip;
        }

        SetPatternData(PatternLoader.LoadAllPatterns());
        startArea.Invalidate();
        startArea.FollowSafeArea();
        patterns.ForgetDeployed();

        EffectHost.PlayField = PlayFieldObject;
        EffectHost.CameraY = CameraHeight;

        CommonProcedure.SetActive(StartArea, true);
        if (RootObject is not null && GameInstance.Instance?.CurrentUFO is null)
        {
            var ship = CommonProcedure.CreateInstanceUnder<UFO>(RootObject, UFOPath);
            if (ship is not null)
            {
                ship.Transform.LocalPosition = Vector3.Zero;
                ship.Transform.LocalScale = Vector3.One;
                ship.Initialize(DataManager.GetCurrentSkinID());
            }
        }

        FreezeArea?.SetActive(false);
        startArea.Blink();
    }

    /// <summary>Replaces the pattern library (set-up, tests) and indexes it by level.</summary>
    public void SetPatternData(List<PatternData> patternData) => patterns.SetPatternData(patternData);

    /// <summary>
    /// Sets the follow limit, the start area's rest place and the lower edge "Bottom" (just below the view's lower
    /// edge) for a safe area <paramref name="safeH"/> units high.
    /// </summary>
    public void ApplySafeHeight(float safeH) => startArea.ApplySafeHeight(safeH);

    /// <summary>Shows the field and takes back every effect still out of its pool.</summary>
    public void Show()
    {
        GameObject.SetActive(true);
        startArea.Blink();
        var pools = ObjectPoolManager.Instance;
        if (pools is null)
        {
            return;
        }

        var items = pools.ActivatedItemGetEffectList;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            if (i < items.Count)
            {
                pools.FreeItemGetEffect(items[i]);
            }
        }

        var bounds = pools.ActivatedBoundEffectList;
        for (var i = bounds.Count - 1; i >= 0; i--)
        {
            if (i < bounds.Count)
            {
                pools.FreeBoundEffect(bounds[i]);
            }
        }
    }

    /// <summary>Puts camera and start area back, gives every holder back to its pool and hides the field.</summary>
    public void Hide()
    {
        camera.ResetToOrigin();
        startArea.ResetToOrigin();
        DestroyAllPattern();
        PatternLoader.FreeAllHolders();
        GameObject.SetActive(false);
    }

    /// <summary>A fresh field for a new play: counters reset, camera at the bottom, three patterns, the HUD shown.</summary>
    public void InitializeBeforeGameStart()
    {
        fever.Clear();
        DestroyAllPattern();
        camera.StopShake();
        camera.MoveTo(Vector3.Zero);
        startArea.FollowSafeArea();
        patterns.StartFresh();
        UIController.Instance?.GameUIController?.Show();
    }

    /// <summary>A play from the title: a fresh field; the start area rises from the centre to its place and the ship climbs in with it.</summary>
    public void StartGame()
    {
        InitializeBeforeGameStart();
        startArea.RiseFromCentre();
    }

    /// <summary>A retry: a fresh field; start area and ship fly in from just below the view.</summary>
    public void Restart()
    {
        InitializeBeforeGameStart();
        startArea.FlyIn();
    }

    /// <summary>
    /// Puts the ship back where it fell: start area and ship fly in from below the view at the current camera
    /// height, then the stage reached is laid out again from its first pattern above the camera.
    /// </summary>
    public void Revive()
    {
        fever.Clear();
        startArea.FlyIn();
        patterns.RestartStageAtCamera();
        UIController.Instance?.GameUIController?.ShowScoreAndStage();
    }

    /// <summary>Selects, places and deploys the next pattern above the others.</summary>
    public void CreateRandomPattern() => patterns.CreateRandomPattern();

    /// <summary>
    /// Advances the stage counters for the next pattern and picks one of the level it ends up with: the stage's
    /// last is a stage closer (100), fever uses fever patterns (200) and does not count towards the stage.
    /// </summary>
    public PatternData? SelectNextPattern(int level) => patterns.SelectNextPattern(level);

    /// <summary>The ship has crossed a stage line: the stage is reached and the HUD announces it with its bonus.</summary>
    public void StageCleared(int bonus) => patterns.StageCleared(bonus);

    /// <summary>Freezes the blocks of every deployed pattern, oldest first, and shows the freeze overlay.</summary>
    public void FreezeAllCurrentBlocks()
    {
        patterns.FreezeAll();
        FreezeArea?.SetActive(true);
    }

    /// <summary>Thaws every deployed block and hides the freeze overlay.</summary>
    public void UnfreezeAllCurrentBlocks()
    {
        patterns.UnfreezeAll();
        FreezeArea?.SetActive(false);
    }

    /// <summary>Shakes the camera up and down for half a second; a shake already running is replaced.</summary>
    public void ShakeCamera() => camera.Shake();

    /// <summary>Fever begins: fever patterns replace the field's above the camera; stars scroll three times as fast.</summary>
    public void StartFever() => fever.Begin();

    /// <summary>Fever ends: ordinary patterns continue the stage above the camera.</summary>
    public void EndFever() => fever.End();

    /// <summary>Distance between the start area and <paramref name="target"/>.</summary>
    public float GetDistanceFromStartArea(GameObject target) => startArea.DistanceTo(target);

    /// <summary>Removes every deployed pattern (their holders go back to the pools) and the stage line.</summary>
    public void DestroyAllPattern() => patterns.DestroyAllPattern();

    /// <summary>Raises the camera by <paramref name="delta"/> and scrolls the stars by their factors.</summary>
    public void Follow(float delta) => camera.Follow(delta);

    void IUpdatable.Update() => camera.UpdateShake(Time.DeltaTime);

    void ILateUpdatable.LateUpdate()
    {
        startArea.FollowSafeArea();
        var state = GameController.Instance?.State;
        var ship = GameInstance.Instance?.CurrentUFO;
        if (state is not { IsPlaying: true } || ship is null || GameCamera is null)
        {
            return;
        }

        var inFlight = ship.Rb2D is { GravityScale: > 0f };
        if (!inFlight && !state.IsFever)
        {
            return;
        }

        var above = ship.Transform.Position.Y - camera.Position.Y;
        if (above <= startArea.UFOYPosLimit)
        {
            return;
        }

        camera.Follow(above - startArea.UFOYPosLimit);
        startArea.RetireBelowView();
    }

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

    private void OnFreezeChanged(bool on)
    {
        if (on)
        {
            FreezeAllCurrentBlocks();
        }
        else
        {
            UnfreezeAllCurrentBlocks();
        }
    }

    internal void SetStarLayers(Transform far, Transform middle, Transform near) => camera.SetStarLayers(far, middle, near);

    private GameObject? PlayFieldObject() => RootPanel?.GameObject ?? GameObject;

    private float CameraHeight() => CameraPosition.Y;
}
