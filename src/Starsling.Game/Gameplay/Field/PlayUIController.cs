using System.Numerics;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Timing;
using Starsling.Engine.Assets;
using Starsling.Engine.Physics;
using Starsling.Engine.Tweens;
using Starsling.Engine.UI;
using Starsling.Gameplay.Patterns;
using Starsling.Player;
using Starsling.Services.Analytics;
using Starsling.UI;
using Starsling.UI.Effects;

namespace Starsling.Gameplay.Field;

/// <summary>
/// The vertically scrolling play field. It keeps three patterns deployed ahead of the ship, chooses each next one
/// by stage and level, counts patterns into stages with a stage line between them, moves the play camera up
/// behind the ship (never down), scrolls three star layers, shakes the camera on hits, lays out the start area
/// and the ship for a start, a retry and a revive, and swaps its patterns when fever begins and ends.
/// Coordinates are field units: 1024 wide, x = 0 in the middle; a pattern is 1280 high. Camera follow and star
/// scroll run after all frame updates; passed patterns are noticed by the patterns themselves.
/// Pattern holders are kept for reuse once removed, so steady play deploys without creating objects.
/// </summary>
public sealed class PlayUIController : Component, IUpdatable, ILateUpdatable
{
    /// <summary>The asset path of a pattern holder.</summary>
    public const string PatternHolderPath = "PatternHolder";

    /// <summary>The asset path of the ship.</summary>
    public const string UFOPath = "UFO";

    /// <summary>Radius of the start area's trigger.</summary>
    public const float StartAreaRadius = 160f;

    private readonly List<PatternHolder> patternQueue = new();
    private readonly Stack<PatternHolder> spareHolders = new();
    private readonly Dictionary<int, List<PatternData>> patternsByLevel = new();
    private readonly List<int> patternLevels = new();
    private readonly Transform?[] starLayers = new Transform?[3];
    private readonly float[] starY = new float[3];
    private readonly float[] starFactors =
    {
        Constants.BackgroundStar01MoveFactor, Constants.BackgroundStar02MoveFactor, Constants.BackgroundStar03MoveFactor,
    };

    private Action<PatternHolder>? passedHandler;
    private Action<PatternHolder>? recycleHandler;
    private List<PatternData> patternDataList = new();
    private int ufoYPosLimit;
    private Vector2 startPosition;
    private float appliedSafeHeight = float.NaN;
    private int patternCreateIndex;
    private int stageIndex = 1;
    private int currentStagePatternCount = -1;
    private int stagePatternCount;
    private int clearedStageIndex = 1;
    private int clearedPatternCount;
    private int clearedPatternCountWhenRevived;
    private int stageWhenRevivedOrFever = 1;
    private float cameraOffsetPosY;
    private bool isStageCleared;
    private bool isShaking;
    private Vector3 cameraPos;
    private bool isFeverNow;
    private float feverMovingStarFactor = 1f;
    private GameObject? stageLine;
    private Tween? startAreaBlink;

    // Camera shake state.
    private float shakeElapsed;
    private float shakeSpeed;
    private bool shakeRising;

    /// <summary>The clipping panel of the field; everything of the field lies below it.</summary>
    public UIPanel? RootPanel { get; set; }

    /// <summary>Parent of the ship.</summary>
    public GameObject? RootObject { get; set; }

    /// <summary>The play camera; it draws <see cref="RootPanel"/>'s subtree.</summary>
    public UICamera? GameCamera { get; set; }

    /// <summary>The start area: a trigger named "StartArea".</summary>
    public GameObject? StartArea { get; set; }

    public PatternLoader? PatternLoader { get; set; }

    /// <summary>Overlay shown while blocks are frozen.</summary>
    public GameObject? FreezeArea { get; set; }

    public GameObject? BGStar01 { get; set; }

    public GameObject? BGStar02 { get; set; }

    public GameObject? BGStar03 { get; set; }

    /// <summary>The start area's ring.</summary>
    public UISprite? StartAreaSprite { get; set; }

    /// <summary>The field's lower edge; the ship is lost when it touches it.</summary>
    public GameObject? Bottom { get; set; }

    /// <summary>The stage the ship has reached (1 before the first stage line).</summary>
    public int CurrentStage => clearedStageIndex;

    /// <summary>The stage pattern selection is filling.</summary>
    public int StageIndex => stageIndex;

    /// <summary>Patterns the ship has passed.</summary>
    public int ClearedPatternCount => clearedPatternCount;

    /// <summary>Patterns passed up to the last revive.</summary>
    public int ClearedPatternCountWhenRevived => clearedPatternCountWhenRevived;

    /// <summary>True while fever patterns are in use.</summary>
    public bool IsFeverNow => isFeverNow;

    /// <summary>Star scroll factor: 1, or 3 during fever.</summary>
    public float StarFactor => feverMovingStarFactor;

    /// <summary>Highest the ship may be above the camera centre before the camera follows.</summary>
    public int UFOYPosLimit => ufoYPosLimit;

    /// <summary>The start area's rest place at camera height 0.</summary>
    public Vector2 StartPosition => startPosition;

    /// <summary>The deployed patterns, oldest first.</summary>
    public IReadOnlyList<PatternHolder> Patterns => patternQueue;

    /// <summary>Every pattern read at set-up.</summary>
    public IReadOnlyList<PatternData> PatternDataList => patternDataList;

    /// <summary>The stage line in the field, or null.</summary>
    public GameObject? StageLine => stageLine is { IsDestroyed: false } ? stageLine : null;

    /// <summary>The camera's position, or while it shakes the position it returns to.</summary>
    public Vector3 CameraPosition
    {
        get
        {
            if (isShaking)
            {
                return cameraPos;
            }

            return GameCamera is not null ? GameCamera.Transform.LocalPosition : Vector3.Zero;
        }
    }

    /// <summary>True while the camera shakes.</summary>
    public bool IsShaking => isShaking;

    /// <summary>Visible height of the safe area in field units.</summary>
    public static float SafeHeight => UIController.SafeAreaSize.Y;

    /// <summary>Milliseconds the last pattern deploy took (for the play benchmark).</summary>
    public double LastDeployMilliseconds { get; private set; }

    /// <summary>Told each time a pattern has been deployed, with its deploy time in milliseconds.</summary>
    public Action<double>? PatternDeployed { get; set; }

    /// <summary>
    /// Builds the field's scene objects under <paramref name="playField"/> and adds the controller to it: the
    /// clipping "RootPanel" with the play camera "GameCamera" (depth −5) carrying the three star layers, the lower
    /// edge "Bottom" and the side walls; the "PatternLoader" the patterns are deployed under; the "StartArea";
    /// the ship's parent "RootObject"; and the "FreezeArea" overlay.
    /// </summary>
    public static PlayUIController Build(GameObject playField)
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
        if (RootPanel is not null)
        {
            RootPanel.Clipping = UIClipping.Clip;
        }

        SetPatternData(PatternLoader.LoadAllPatterns());
        appliedSafeHeight = float.NaN;
        FollowSafeArea();
        patternQueue.Clear();
        passedHandler ??= OnPatternPassed;
        recycleHandler ??= RecycleHolder;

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
        StartBlink();
    }

    /// <summary>Replaces the pattern library (set-up, tests) and indexes it by level.</summary>
    public void SetPatternData(List<PatternData> patterns)
    {
        ArgumentNullException.ThrowIfNull(patterns);
        patternDataList = patterns;
        RebuildLevelIndex();
    }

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

    /// <summary>Shows the field and takes back every effect still out of its pool.</summary>
    public void Show()
    {
        GameObject.SetActive(true);
        StartBlink();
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
        if (RootPanel is not null)
        {
            RootPanel.ClipOffset = Vector2.Zero;
        }

        StopShake();
        if (GameCamera is not null)
        {
            GameCamera.Transform.LocalPosition = Vector3.Zero;
        }

        if (StartArea is not null)
        {
            Tweener.KillAll(StartArea.Transform);
            StartArea.Transform.LocalPosition = Vector3.Zero;
        }

        DestroyAllPattern();
        PatternLoader.FreeAllHolders();
        GameObject.SetActive(false);
    }

    /// <summary>A fresh field for a new play: counters reset, camera at the bottom, three patterns, the HUD shown.</summary>
    public void InitializeBeforeGameStart()
    {
        isFeverNow = false;
        feverMovingStarFactor = 1f;
        DestroyAllPattern();
        StopShake();
        MoveCamera(Vector3.Zero);
        FollowSafeArea();

        patternCreateIndex = 0;
        stageIndex = 1;
        clearedStageIndex = 1;
        cameraOffsetPosY = 0f;
        clearedPatternCount = 0;
        clearedPatternCountWhenRevived = 0;
        stageWhenRevivedOrFever = 1;
        currentStagePatternCount = -1;
        isStageCleared = false;
        stagePatternCount = StagePatternCount(1);
        for (var i = 0; i < Constants.MaxPatternCount; i++)
        {
            CreateRandomPattern();
        }

        UIController.Instance?.GameUIController?.Show();
    }

    /// <summary>A play from the title: a fresh field; the start area rises from the centre to its place and the ship climbs in with it.</summary>
    public void StartGame()
    {
        InitializeBeforeGameStart();
        if (StartArea is not null)
        {
            StartArea.SetActive(true);
            StartArea.Transform.LocalPosition = Vector3.Zero;
            StartArea.Transform.TweenLocalPosition(new Vector3(startPosition, 0f), Constants.StageStartUfoAnimSeconds).SetRealtime();
            StartBlink();
        }

        GameInstance.Instance?.CurrentUFO?.StartGame(Vector2.Zero, startPosition, Constants.StageStartUfoAnimSeconds);
    }

    /// <summary>A retry: a fresh field; start area and ship fly in from just below the view.</summary>
    public void Restart()
    {
        InitializeBeforeGameStart();
        FlyIn();
    }

    /// <summary>
    /// Puts the ship back where it fell: start area and ship fly in from below the view at the current camera
    /// height, then the stage reached is laid out again from its first pattern above the camera.
    /// </summary>
    public void Revive()
    {
        isFeverNow = false;
        feverMovingStarFactor = 1f;
        FlyIn();

        DestroyAllPattern();
        patternCreateIndex = 0;
        currentStagePatternCount = -1;
        clearedPatternCountWhenRevived = clearedPatternCount;
        stageIndex = clearedStageIndex;
        stageWhenRevivedOrFever = clearedStageIndex;
        cameraOffsetPosY = CameraPosition.Y;
        isStageCleared = false;
        for (var i = 0; i < Constants.MaxPatternCount; i++)
        {
            CreateRandomPattern();
        }

        UIController.Instance?.GameUIController?.ShowScoreAndStage();
    }

    /// <summary>Selects, places and deploys the next pattern above the others.</summary>
    public void CreateRandomPattern()
    {
        var random = GameInstance.Instance?.RandomGenerator;
        var stages = GameInstance.Instance?.StageSpecManager;
        var level = 1;
        if (stages is not null && random is not null)
        {
            var spec = stages.FindStage(stageIndex);
            level = random.Range(spec.PatternLevelMin, spec.PatternLevelMax + 1);
        }

        var data = SelectNextPattern(level);
        if (data is null)
        {
            Log.Error("No pattern can be deployed for stage {0}", stageIndex);
            return;
        }

        var y = cameraOffsetPosY + (SafeHeight + Constants.PatternHeight) / 2f
                + Constants.PatternHeight * (1f + Constants.PatternIntervalHeightRatio) * patternCreateIndex
                + Constants.PatternHeight * Constants.StageIntervalHeightRatio * (stageIndex - stageWhenRevivedOrFever);

        // A pattern naming an id the tables lack is reported and left out for good; another pattern of the
        // same level (or the nearest level) takes its slot, so the field never runs out.
        while (data is not null && !CreatePattern(data, y))
        {
            data = PickPattern(data.Level);
        }

        if (data is null)
        {
            return;
        }

        if (isStageCleared)
        {
            isStageCleared = false;
            CreateStageLine(StageLineHeight(y));
        }
    }

    /// <summary>
    /// Where the stage line goes below a new stage's first pattern at <paramref name="y"/>: on the upper edge of
    /// the stage closer below it. When the new stage begins right after a reset point (fever began or ended after
    /// the closer had been chosen, and its pattern went with the swap), there is no closer below; the line then
    /// lies at the top of the view at the reset point, where the ship still meets it, rather than below the
    /// camera, where it would remove itself uncrossed.
    /// </summary>
    private float StageLineHeight(float y)
    {
        var onCloser = y - Constants.PatternHeight * 2.5f + 256f;
        if (patternCreateIndex > 1)
        {
            return onCloser;
        }

        return Math.Max(onCloser, cameraOffsetPosY + SafeHeight / 2f);
    }

    /// <summary>
    /// Advances the stage counters for the next pattern and picks one of the level it ends up with: the stage's
    /// last is a stage closer (100), fever uses fever patterns (200) and does not count towards the stage.
    /// </summary>
    public PatternData? SelectNextPattern(int level)
    {
        currentStagePatternCount += 1;
        if (currentStagePatternCount == stagePatternCount)
        {
            level = PatternData.StageCloserLevel;
        }

        if (isFeverNow)
        {
            level = PatternData.FeverLevel;
            currentStagePatternCount -= 1;
        }
        else if (currentStagePatternCount > stagePatternCount)
        {
            stageIndex += 1;
            currentStagePatternCount = 0;
            stagePatternCount = StagePatternCount(stageIndex);
            Log.Notice("STAGE CLEARED!!");
            isStageCleared = true;
        }

        var data = PickPattern(level);
        if (data is not null && Log.IsEnabled(LogLevel.Notice))
        {
            // Guarded: the formatting form boxes its arguments even when nothing is written.
            Log.Notice("STAGE {0} / LEVEL {1} / FILENAME {2}", stageIndex, data.Level, data.Filename);
        }

        return data;
    }

    /// <summary>The ship has crossed a stage line: the stage is reached and the HUD announces it with its bonus.</summary>
    public void StageCleared(int bonus)
    {
        clearedStageIndex = stageIndex;
        FirebaseManager.SendEvent(AnalyticsEvents.StageClear(clearedStageIndex));
        UIController.Instance?.GameUIController?.StageCleared(stageIndex, bonus);
    }

    /// <summary>Freezes the blocks of every deployed pattern, oldest first, and shows the freeze overlay.</summary>
    public void FreezeAllCurrentBlocks()
    {
        for (var i = 0; i < patternQueue.Count; i++)
        {
            patternQueue[i].FreezeAllBlock();
        }

        FreezeArea?.SetActive(true);
    }

    /// <summary>Thaws every deployed block and hides the freeze overlay.</summary>
    public void UnfreezeAllCurrentBlocks()
    {
        for (var i = 0; i < patternQueue.Count; i++)
        {
            patternQueue[i].UnfreezeAllBlock();
        }

        FreezeArea?.SetActive(false);
    }

    /// <summary>Shakes the camera up and down for half a second; a shake already running is replaced.</summary>
    public void ShakeCamera()
    {
        if (GameCamera is null)
        {
            return;
        }

        if (isShaking)
        {
            GameCamera.Transform.LocalPosition = cameraPos;
        }

        cameraPos = GameCamera.Transform.LocalPosition;
        isShaking = true;
        shakeElapsed = 0f;
        shakeRising = true;
        shakeSpeed = 4f * Constants.CameraShakeStrength / (Constants.CameraShakeDuration / Constants.CameraShakeCount);
    }

    /// <summary>Fever begins: fever patterns replace the field's above the camera; stars scroll three times as fast.</summary>
    public void StartFever()
    {
        isFeverNow = true;
        ResetPlacementAtCamera();
        feverMovingStarFactor = Constants.FeverMovingStarFactor;
    }

    /// <summary>Fever ends: ordinary patterns continue the stage above the camera.</summary>
    public void EndFever()
    {
        isFeverNow = false;
        ResetPlacementAtCamera();
        feverMovingStarFactor = 1f;
    }

    /// <summary>Distance between the start area and <paramref name="target"/>.</summary>
    public float GetDistanceFromStartArea(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (StartArea is null)
        {
            return 0f;
        }

        var a = StartArea.Transform.Position;
        var b = target.Transform.Position;
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    /// <summary>Removes every deployed pattern (their holders go back to the pools) and the stage line.</summary>
    public void DestroyAllPattern()
    {
        while (patternQueue.Count > 0)
        {
            var holder = patternQueue[0];
            patternQueue.RemoveAt(0);
            holder.Destroy();
        }

        if (stageLine is { IsDestroyed: false })
        {
            stageLine.Destroy();
        }

        stageLine = null;
    }

    void IUpdatable.Update()
    {
        if (!isShaking || GameCamera is null)
        {
            return;
        }

        var dt = Time.DeltaTime;
        shakeElapsed += dt;
        if (shakeElapsed >= Constants.CameraShakeDuration)
        {
            StopShake();
            return;
        }

        var p = GameCamera.Transform.LocalPosition;
        var upper = cameraPos.Y + Constants.CameraShakeStrength;
        var lower = cameraPos.Y - Constants.CameraShakeStrength;
        var y = p.Y + (shakeRising ? shakeSpeed : -shakeSpeed) * dt;
        if (shakeRising && y >= upper)
        {
            y = upper;
            shakeRising = false;
        }
        else if (!shakeRising && y <= lower)
        {
            y = lower;
            shakeRising = true;
        }

        GameCamera.Transform.LocalPosition = p with { Y = y };
    }

    void ILateUpdatable.LateUpdate()
    {
        FollowSafeArea();
        var game = GameController.Instance;
        var ship = GameInstance.Instance?.CurrentUFO;
        if (game is not { IsGamePlaying: true } || ship is null || GameCamera is null)
        {
            return;
        }

        var inFlight = ship.Rb2D is { GravityScale: > 0f };
        if (!inFlight && !game.IsFeverMode)
        {
            return;
        }

        var cameraY = isShaking ? cameraPos.Y : GameCamera.Transform.LocalPosition.Y;
        var above = ship.Transform.Position.Y - cameraY;
        if (above <= ufoYPosLimit)
        {
            return;
        }

        Follow(above - ufoYPosLimit);
        RetireStartAreaBelowView();
    }

    /// <summary>
    /// Takes the start area out of the field once the camera has left it so far below that a ship falling into it
    /// could reach the field's lower edge while still inside it: there the start area's invincibility would hold
    /// the ship on the edge, half out of the view, for good. Without it the falling ship meets the lower edge and
    /// the play ends. The next start, retry or revive brings the start area back.
    /// </summary>
    private void RetireStartAreaBelowView()
    {
        if (StartArea is not { ActiveSelf: true } area || GameCamera is null)
        {
            return;
        }

        var edgeTop = CameraPosition.Y - SafeHeight / 2f - PlayFieldBuilder.BottomDepth;
        if (area.Transform.LocalPosition.Y - edgeTop < StartAreaRadius + 2f * Constants.UFOColliderRadius)
        {
            area.SetActive(false);
        }
    }

    /// <summary>Raises the camera by <paramref name="delta"/> and scrolls the stars by their factors.</summary>
    public void Follow(float delta)
    {
        if (GameCamera is null || delta <= 0f)
        {
            return;
        }

        if (isShaking)
        {
            cameraPos.Y += delta;
        }

        var p = GameCamera.Transform.LocalPosition;
        MoveCamera(p with { Y = p.Y + delta });
        for (var i = 0; i < starLayers.Length; i++)
        {
            var layer = starLayers[i];
            if (layer is null)
            {
                continue;
            }

            var y = starY[i] - starFactors[i] * delta * feverMovingStarFactor;
            starY[i] = -((-y) % Constants.PatternWidth);
            layer.LocalPosition = new Vector3(0f, starY[i], 0f);
        }
    }

    internal void SetStarLayers(Transform far, Transform middle, Transform near)
    {
        starLayers[0] = far;
        starLayers[1] = middle;
        starLayers[2] = near;
    }

    private static int StagePatternCount(int stage) =>
        GameInstance.Instance?.StageSpecManager?.GetPatternCountByStage(stage) ?? 2;

    private GameObject? PlayFieldObject() => RootPanel?.GameObject ?? GameObject;

    private float CameraHeight() => CameraPosition.Y;

    /// <summary>
    /// Follows the safe area's height as the UI root last measured it (at set-up, and after every change of the
    /// window's shape, in play too): the clip region, the lower edge, the follow limit and the start place.
    /// </summary>
    private void FollowSafeArea()
    {
        var safeH = SafeHeight;
        if (safeH == appliedSafeHeight)
        {
            return;
        }

        if (RootPanel is { Clipping: UIClipping.Clip })
        {
            var safe = UIController.Instance?.SafeAreaWidget;
            RootPanel.BaseClipRegion = new Vector4(0f, 0f, safe?.Width ?? UIController.SafeAreaSize.X, safeH);
        }

        ApplySafeHeight(safeH);
        if (GameController.Instance is { IsGamePlaying: true })
        {
            RetireStartAreaBelowView();
        }
    }

    private void MoveCamera(Vector3 local)
    {
        if (GameCamera is null)
        {
            return;
        }

        GameCamera.Transform.LocalPosition = local;
        if (RootPanel is not null)
        {
            RootPanel.ClipOffset = new Vector2(local.X, local.Y);
        }

        if (FreezeArea is not null)
        {
            FreezeArea.Transform.LocalPosition = local;
        }
    }

    /// <summary>
    /// Start area and ship fly in together from just below the view to the start area's place above the
    /// camera's current height, over one second of real time.
    /// </summary>
    private void FlyIn()
    {
        FollowSafeArea();
        var c = CameraPosition.Y;
        var from = new Vector2(0f, c - (SafeHeight + 280f) / 2f);
        var to = startPosition + new Vector2(0f, c);
        if (StartArea is not null)
        {
            StartArea.SetActive(true);
            StartArea.Transform.LocalPosition = new Vector3(from, 0f);
            StartArea.Transform.TweenLocalPosition(new Vector3(to, 0f), Constants.ContinueUfoAnimSeconds).SetRealtime();
            StartBlink();
        }

        GameInstance.Instance?.CurrentUFO?.StartGame(from, to, Constants.ContinueUfoAnimSeconds);
    }

    /// <summary>The start area blinks while the field shows (a hidden field's tweens end, so showing starts it again).</summary>
    private void StartBlink()
    {
        if (StartAreaSprite is null || !StartAreaSprite.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (startAreaBlink is { IsActive: true })
        {
            return;
        }

        StartAreaSprite.Alpha = 1f;
        startAreaBlink = StartAreaSprite.TweenAlpha(Constants.StartAreaAlphaMin, Constants.StartAreaFadeInOutSeconds)
            .SetPingPong().SetRealtime();
    }

    private void StopShake()
    {
        if (!isShaking)
        {
            return;
        }

        isShaking = false;
        if (GameCamera is not null)
        {
            GameCamera.Transform.LocalPosition = cameraPos;
        }
    }

    private void ResetPlacementAtCamera()
    {
        cameraOffsetPosY = CameraPosition.Y;
        patternCreateIndex = 0;
        stageWhenRevivedOrFever = stageIndex;
        DestroyAllPattern();
        for (var i = 0; i < Constants.MaxPatternCount; i++)
        {
            CreateRandomPattern();
        }
    }

    private bool CreatePattern(PatternData data, float y)
    {
        var game = GameInstance.Instance;
        if (game?.BlockSpecManager is { } blocks && game.ItemSpecManager is { } items &&
            !PatternLoader.HasKnownIds(data, blocks, items, out _))
        {
            ReportDataError(data);
            return false;
        }

        var holder = TakeHolder();
        if (holder is null || PatternLoader is null)
        {
            return false;
        }

        holder.Transform.LocalPosition = new Vector3(0f, y, 0f);
        holder.Transform.LocalScale = Vector3.One;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            PatternLoader.DeployPattern(holder, data);
        }
        catch (Exception e) when (e is InvalidDataException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Warning("Pattern {0} could not be deployed: {1}", data.Filename, e.Message);
            ReportDataError(data);
            holder.Destroy();
            return false;
        }

        LastDeployMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        PatternDeployed?.Invoke(LastDeployMilliseconds);
        patternQueue.Add(holder);
        patternCreateIndex += 1;
        return true;
    }

    private void ReportDataError(PatternData data)
    {
        Log.Error("DATA ERROR : \n" + PatternJson.WriteLine(data));
        patternDataList.RemoveAll(p => ReferenceEquals(p, data));
        RebuildLevelIndex();
    }

    private PatternHolder? TakeHolder()
    {
        var parent = PatternLoader?.GameObject ?? GameObject;
        while (spareHolders.Count > 0)
        {
            var spare = spareHolders.Pop();
            if (spare.IsDestroyed || spare.GameObject.IsDestroyed)
            {
                continue;
            }

            spare.Transform.SetParent(parent.Transform, worldPositionStays: false);
            spare.GameObject.SetActive(true);
            return spare;
        }

        var holder = CommonProcedure.CreateInstanceUnder<PatternHolder>(parent, PatternHolderPath);
        if (holder is null)
        {
            return null;
        }

        holder.Field = this;
        holder.Passed = passedHandler;
        holder.Recycle = recycleHandler;
        return holder;
    }

    private void RecycleHolder(PatternHolder holder)
    {
        holder.GameObject.SetActive(false);
        spareHolders.Push(holder);
    }

    private void OnPatternPassed(PatternHolder holder)
    {
        patternQueue.Remove(holder);
        clearedPatternCount += 1;
        CreateRandomPattern();
    }

    private void CreateStageLine(float y)
    {
        if (stageLine is { IsDestroyed: false })
        {
            EffectRecycler.Keep(stageLine, ClientConstants.StageLineEffectPath);
        }

        var parent = RootPanel?.GameObject ?? GameObject;
        stageLine = EffectRecycler.Take(parent, ClientConstants.StageLineEffectPath);
        if (stageLine is not null)
        {
            stageLine.Transform.LocalPosition = new Vector3(0f, y, 0f);
            stageLine.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>
    /// A pattern of <paramref name="level"/>, drawn uniformly with the shared generator; a level without patterns
    /// takes the nearest level that has some (the lower one on a tie). Null only when there are no patterns at all.
    /// </summary>
    private PatternData? PickPattern(int level)
    {
        if (!patternsByLevel.TryGetValue(level, out var candidates) || candidates.Count == 0)
        {
            var nearest = NearestLevel(level);
            if (nearest is null || !patternsByLevel.TryGetValue(nearest.Value, out candidates))
            {
                return null;
            }

            if (Log.IsEnabled(LogLevel.Warning))
            {
                Log.Warning("No pattern of level {0}; level {1} is used instead", level, nearest.Value);
            }
        }

        var random = GameInstance.Instance?.RandomGenerator;
        var index = random is not null ? random.Range(0, candidates.Count) : 0;
        return candidates[index];
    }

    private int? NearestLevel(int level)
    {
        int? best = null;
        for (var i = 0; i < patternLevels.Count; i++)
        {
            var l = patternLevels[i];
            // Stage closers and fever patterns stand in only for themselves; for them an ordinary pattern of
            // the highest level is the nearest.
            if ((l == PatternData.StageCloserLevel || l == PatternData.FeverLevel) && l != level)
            {
                continue;
            }

            if (best is null || Math.Abs(l - level) < Math.Abs(best.Value - level) ||
                (Math.Abs(l - level) == Math.Abs(best.Value - level) && l < best.Value))
            {
                best = l;
            }
        }

        return best;
    }

    private void RebuildLevelIndex()
    {
        foreach (var list in patternsByLevel.Values)
        {
            list.Clear();
        }

        patternLevels.Clear();
        for (var i = 0; i < patternDataList.Count; i++)
        {
            var data = patternDataList[i];
            if (!patternsByLevel.TryGetValue(data.Level, out var list))
            {
                list = new List<PatternData>();
                patternsByLevel[data.Level] = list;
            }

            if (list.Count == 0)
            {
                patternLevels.Add(data.Level);
            }

            list.Add(data);
        }
    }
}
