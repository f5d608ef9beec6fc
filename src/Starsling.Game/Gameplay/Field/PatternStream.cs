using System.Numerics;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Gameplay.Patterns;
using Starsling.Services.Analytics;
using Starsling.UI;
using Starsling.UI.Effects;
using Starsling.Core.Boot;
using Starsling.Core.Config;
using Starsling.Core.Diagnostics;

namespace Starsling.Gameplay.Field;

/// <summary>
/// The patterns ahead of the ship: it keeps three deployed, chooses each next one by stage and level, counts
/// patterns into stages with a stage line between them, and lays a stage out again from a reset point (a revive,
/// fever beginning or ending). Pattern holders are kept for reuse once removed, so steady play deploys without
/// creating objects.
/// </summary>
public sealed class PatternStream
{
    private readonly PlayField field;
    private readonly FieldCamera camera;
    private readonly List<PatternHolder> patternQueue = new();
    private readonly Stack<PatternHolder> spareHolders = new();
    private readonly Dictionary<int, List<PatternData>> patternsByLevel = new();
    private readonly List<int> patternLevels = new();
    private readonly Action<PatternHolder> passedHandler;
    private readonly Action<PatternHolder> freeHandler;
    private List<PatternData> patternDataList = new();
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
    private GameObject? stageLine;

    /// <summary>A stream for <paramref name="field"/>, placing patterns relative to <paramref name="camera"/>.</summary>
    public PatternStream(PlayField field, FieldCamera camera)
    {
        this.field = field ?? throw new ArgumentNullException(nameof(field));
        this.camera = camera ?? throw new ArgumentNullException(nameof(camera));
        passedHandler = OnPatternPassed;
        freeHandler = FreeHolder;
    }

    /// <summary>True while fever patterns are chosen; fever patterns do not count towards the stage.</summary>
    public bool FeverPatterns { get; set; }

    /// <summary>The stage the ship has reached (1 before the first stage line).</summary>
    public int CurrentStage => clearedStageIndex;

    /// <summary>The stage pattern selection is filling.</summary>
    public int StageIndex => stageIndex;

    /// <summary>Patterns the ship has passed.</summary>
    public int ClearedPatternCount => clearedPatternCount;

    /// <summary>Patterns passed up to the last revive.</summary>
    public int ClearedPatternCountWhenRevived => clearedPatternCountWhenRevived;

    /// <summary>The deployed patterns, oldest first.</summary>
    public IReadOnlyList<PatternHolder> Patterns => patternQueue;

    /// <summary>Every pattern read at set-up.</summary>
    public IReadOnlyList<PatternData> PatternDataList => patternDataList;

    /// <summary>The stage line in the field, or null.</summary>
    public GameObject? StageLine => stageLine is { IsDestroyed: false } ? stageLine : null;

    /// <summary>Milliseconds the last pattern deploy took (for the play benchmark).</summary>
    public double LastDeployMilliseconds { get; private set; }

    /// <summary>Told each time a pattern has been deployed, with its deploy time in milliseconds.</summary>
    public Action<double>? PatternDeployed { get; set; }

    /// <summary>Replaces the pattern library (set-up, tests) and indexes it by level.</summary>
    public void SetPatternData(List<PatternData> patterns)
    {
        ArgumentNullException.ThrowIfNull(patterns);
        patternDataList = patterns;
        RebuildLevelIndex();
    }

    /// <summary>Forgets the deployed patterns without touching them (set-up).</summary>
    public void ForgetDeployed() => patternQueue.Clear();

    /// <summary>A fresh play: every counter back to the first stage at camera height 0, then three patterns.</summary>
    public void StartFresh()
    {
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
        DeployAhead();
    }

    /// <summary>A revive: the stage reached is laid out again from its first pattern above the camera.</summary>
    public void RestartStageAtCamera()
    {
        DestroyAllPattern();
        patternCreateIndex = 0;
        currentStagePatternCount = -1;
        clearedPatternCountWhenRevived = clearedPatternCount;
        stageIndex = clearedStageIndex;
        stageWhenRevivedOrFever = clearedStageIndex;
        cameraOffsetPosY = camera.Position.Y;
        isStageCleared = false;
        DeployAhead();
    }

    /// <summary>Fever began or ended: the patterns above the camera are replaced, continuing the stage being filled.</summary>
    public void ResetPlacementAtCamera()
    {
        cameraOffsetPosY = camera.Position.Y;
        patternCreateIndex = 0;
        stageWhenRevivedOrFever = stageIndex;
        DestroyAllPattern();
        DeployAhead();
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

        var safeHeight = StartAreaLayout.SafeHeight;
        var y = cameraOffsetPosY + (safeHeight + Constants.PatternHeight) / 2f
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

        if (FeverPatterns)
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

    /// <summary>Freezes the blocks of every deployed pattern, oldest first.</summary>
    public void FreezeAll()
    {
        for (var i = 0; i < patternQueue.Count; i++)
        {
            patternQueue[i].FreezeAllBlock();
        }
    }

    /// <summary>Thaws every deployed block.</summary>
    public void UnfreezeAll()
    {
        for (var i = 0; i < patternQueue.Count; i++)
        {
            patternQueue[i].UnfreezeAllBlock();
        }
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

        FreeStageLine();
    }

    private static int StagePatternCount(int stage) =>
        GameInstance.Instance?.StageSpecManager?.GetPatternCountByStage(stage) ?? 2;

    private void DeployAhead()
    {
        for (var i = 0; i < Constants.MaxPatternCount; i++)
        {
            CreateRandomPattern();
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

        return Math.Max(onCloser, cameraOffsetPosY + StartAreaLayout.SafeHeight / 2f);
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

        var holder = GetHolder();
        var loader = field.PatternLoader;
        if (holder is null || loader is null)
        {
            return false;
        }

        holder.Transform.LocalPosition = new Vector3(0f, y, 0f);
        holder.Transform.LocalScale = Vector3.One;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            loader.DeployPattern(holder, data);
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

    private PatternHolder? GetHolder()
    {
        var parent = field.PatternLoader?.GameObject ?? field.GameObject;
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

        var holder = CommonProcedure.CreateInstanceUnder<PatternHolder>(parent, PlayField.PatternHolderPath);
        if (holder is null)
        {
            return null;
        }

        holder.Field = field;
        holder.Passed = passedHandler;
        holder.Free = freeHandler;
        return holder;
    }

    private void FreeHolder(PatternHolder holder)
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
        FreeStageLine();
        var parent = field.RootPanel?.GameObject ?? field.GameObject;
        if (EffectHost.GetOneShotEffect(parent, ClientConstants.StageLineEffectPath) is { } line)
        {
            line.Transform.LocalPosition = new Vector3(0f, y, 0f);
            (line as IPooledFieldEffect)?.Begin();
            stageLine = line.GameObject;
        }
    }

    // The line still out (it frees itself once it has scrolled away below the view) goes back to its pool.
    private void FreeStageLine()
    {
        if (stageLine is { IsDestroyed: false, ActiveSelf: true } && stageLine.GetComponent<StageLineEffect>() is { } line)
        {
            EffectHost.FreeOneShotEffect(line);
        }

        stageLine = null;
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
