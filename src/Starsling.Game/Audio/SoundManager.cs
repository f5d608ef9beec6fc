using System.Collections;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Audio;
using Starsling.Engine.Coroutines;
using Starsling.Player;
using Starsling.Engine.Threading;
using Starsling.Core.Boot;
using Starsling.Core.Config;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Audio;

/// <summary>
/// Every sound of the game. Music runs on three channels (title, stage, fever) that fade into one another when
/// the game changes mode; the stage channel plays the player's chosen tracks one after another with a pause
/// between them; the shop previews a track for ten seconds. Each effect has its own source. The sound setting
/// pauses all audio globally; this manager plays on regardless. All waits and fades run in real time, so music
/// keeps going while the game's time scale is 0. Main loop only.
/// <para>
/// When the scene supplies no sources, the manager makes them on creation: the title and fever channels loop
/// their own tracks, the stage channel takes the chosen tracks, and each effect source holds its clip from
/// "Sounds/". The two long music tracks are decoded off the main loop; a channel asked to start before its
/// track is ready starts as soon as it is.
/// </para>
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>, IUpdatable
{
    public const string TitleMusicPath = "Music/bgm_title";
    public const string FeverMusicPath = "Music/bgm_fever";

    /// <summary>Asset paths of the effect sources' clips, in <see cref="SFXType"/> order.</summary>
    public static readonly IReadOnlyList<string> SFXClipPaths =
    [
        "Sounds/sfx_button_click", "Sounds/sfx_coin_reward", "Sounds/sfx_unlock_skin", "Sounds/sfx_select_skin",
        "Sounds/sfx_unlock_booster", "Sounds/sfx_upgrade_booster", "Sounds/sfx_shoot", "Sounds/sfx_hit",
        "Sounds/sfx_block_skill", "Sounds/sfx_block_destroy", "Sounds/sfx_collect", "Sounds/sfx_time_warning",
        "Sounds/sfx_fever", "Sounds/sfx_game_over", "Sounds/sfx_continue", "Sounds/sfx_result",
        "Sounds/sfx_best_result", "Sounds/sfx_warp_in", "Sounds/sfx_warp_out", "Sounds/sfx_destroy_shield",
    ];

    private const int BgmCount = 3;
    private const float PreviewSeconds = 10f;

    private readonly Dictionary<string, AudioClip?> sfxClipDic = new(StringComparer.Ordinal);
    private readonly List<BGMSpec> specList = new();
    private readonly VolumeRamp[] ramps = new VolumeRamp[BgmCount];
    private readonly bool[] startWhenLoaded = new bool[BgmCount];
    private readonly Dictionary<string, Task<AudioClip?>> trackLoads = new(StringComparer.Ordinal);
    private Coroutine? preplayCoroutine;
    private Coroutine? stageCycle;
    private BGMSpecManager? bgmSpecs;

    /// <summary>The music channels by <see cref="BGMType"/>; null until set up.</summary>
    public AudioSource[]? BGM { get; set; }

    /// <summary>The effect sources by <see cref="SFXType"/>; null until set up.</summary>
    public AudioSource[]? SFX { get; set; }

    /// <summary>The selected tracks in play order (lowest identifier first).</summary>
    public IReadOnlyList<BGMSpec> SpecList => specList;

    /// <summary>Index in <see cref="SpecList"/> of the track the stage cycle plays, or -1.</summary>
    public int CurrentTrackIndex { get; private set; } = -1;

    /// <summary>The music table (the game instance's, or read here when there is none).</summary>
    public BGMSpecManager BGMSpecs
    {
        get => bgmSpecs ??= (GameInstance.Exists ? GameInstance.Instance?.BGMSpecManager : null) ?? BGMSpecManager.Create();
        set => bgmSpecs = value;
    }

    /// <summary>Rebuilds the track list from the player's selection and starts the stage cycle again from its first track.</summary>
    public void Initialize()
    {
        var selected = new List<BGMSpec>();
        foreach (var id in DataManager.GetSelectedBGM())
        {
            if (BGMSpecs.TryFindSpecByID(id, out var spec))
            {
                selected.Add(spec);
            }
            else
            {
                Log.Warning("Selected music {0} is not in the music table", id);
            }
        }

        if (selected.Count == 0)
        {
            selected.Add(BGMSpecs.GetDefaultBGMSpec());
        }

        Initialize(selected);
    }

    /// <summary>Plays these tracks on the stage channel, lowest identifier first.</summary>
    public void Initialize(IEnumerable<BGMSpec> selected)
    {
        ArgumentNullException.ThrowIfNull(selected);
        specList.Clear();
        specList.AddRange(selected);
        specList.Sort(static (a, b) => a.UniqueID.CompareTo(b.UniqueID));
        StopCoroutine(stageCycle);
        stageCycle = specList.Count > 0 ? StartCoroutine(StageMusicCycle()) : null;
    }

    /// <summary>
    /// Puts the clip at <paramref name="path"/> on the channel and starts it from the beginning at the channel's
    /// current volume. Returns the clip's length in seconds (0 when it could not be loaded).
    /// </summary>
    public float PlayBGM(BGMType type, string path)
    {
        var source = Channel(type);
        if (source is null)
        {
            return 0f;
        }

        var clip = LoadClip(path);
        source.Stop();
        source.Clip = clip;
        startWhenLoaded[(int)type] = false;
        if (clip is null)
        {
            Log.Warning("Music {0} could not be loaded", path);
            return 0f;
        }

        source.Play();
        return clip.Length;
    }

    /// <summary>
    /// Starts or fades a channel: <see cref="FadeType.None"/> starts it at full volume, <see cref="FadeType.FadeIn"/>
    /// starts it and ramps it up to full over <paramref name="fadeSeconds"/>, <see cref="FadeType.FadeOut"/> ramps
    /// a playing channel down to silence and stops it. A new fade on a channel replaces the one running there.
    /// </summary>
    public void PlayBGM(BGMType type, FadeType fade, float fadeSeconds)
    {
        var source = Channel(type);
        if (source is null)
        {
            return;
        }

        var index = (int)type;
        switch (fade)
        {
            case FadeType.None:
                StopRamp(index);
                Restart(source, index);
                source.Volume = 1f;
                break;
            case FadeType.FadeIn:
                Restart(source, index);
                StartRamp(index, source, fadeSeconds, 1f);
                break;
            case FadeType.FadeOut:
                if (startWhenLoaded[index])
                {
                    // Asked to start before its track was ready: it never started, so there is nothing to fade.
                    startWhenLoaded[index] = false;
                    StopRamp(index);
                    source.Volume = 0f;
                    break;
                }

                if (source.IsPlaying)
                {
                    StartRamp(index, source, fadeSeconds, 0f);
                }

                break;
        }
    }

    /// <summary>
    /// Previews a track on a channel for ten seconds: the title music fades out and the channel in, then back.
    /// A second preview replaces the first, counting its ten seconds from the new call.
    /// </summary>
    public void PlayBGMShortly(BGMType type, string path)
    {
        PlayBGM(type, path);
        StopCoroutine(preplayCoroutine);
        preplayCoroutine = StartCoroutine(Preview(type));
    }

    /// <summary>Ends a preview at once: title music back in, stage channel out.</summary>
    public void TerminatePreplay()
    {
        StopCoroutine(preplayCoroutine);
        preplayCoroutine = null;
        PlayBGM(BGMType.Title, FadeType.FadeIn, Constants.BgmFadeInOutSeconds);
        PlayBGM(BGMType.Stage, FadeType.FadeOut, Constants.BgmFadeInOutSeconds);
    }

    /// <summary>Restarts the effect's source with its own clip (a second trigger cuts the first).</summary>
    public void PlaySFX(SFXType type)
    {
        var source = EffectSource(type);
        if (source is null)
        {
            return;
        }

        source.Stop();
        source.Play();
    }

    /// <summary>Plays <paramref name="clip"/> on the effect's source, layered over what already plays there.</summary>
    public void PlaySFX(SFXType type, AudioClip? clip)
    {
        var source = EffectSource(type);
        if (source is null || clip is null)
        {
            return;
        }

        source.PlayOneShot(clip);
    }

    /// <summary>The clip at <paramref name="path"/>, loaded once and kept (an empty entry for one that does not load).</summary>
    public AudioClip? GetSFXClip(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (sfxClipDic.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var clip = LoadClip(path);
        if (clip is null)
        {
            Log.Warning("Sound {0} could not be loaded", path);
        }

        sfxClipDic[path] = clip;
        return clip;
    }

    protected override void Awake()
    {
        if (BGM is null)
        {
            BuildMusicChannels();
        }

        if (SFX is null)
        {
            BuildEffectSources();
        }

        // The first stage track of the player's selection is decoded now, so the first game starts with it.
        var first = DataManager.GetSelectedBGM().Order().Select(id => BGMSpecs.TryFindSpecByID(id, out var spec) ? spec.Sound : null)
            .FirstOrDefault(static path => !string.IsNullOrEmpty(path));
        if (first is not null)
        {
            LoadTrack(first);
        }
    }

    private static AudioClip? LoadClip(string path)
    {
        try
        {
            return Resources.Load<AudioClip>(path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException)
        {
            Log.Warning("Sound {0} is damaged: {1}", path, e.Message);
            return null;
        }
    }

    private AudioSource? Channel(BGMType type)
    {
        var bgm = BGM;
        var index = (int)type;
        return bgm is not null && index >= 0 && index < bgm.Length ? bgm[index] : null;
    }

    private AudioSource? EffectSource(SFXType type)
    {
        var sfx = SFX;
        var index = (int)type;
        return sfx is not null && index >= 0 && index < sfx.Length ? sfx[index] : null;
    }

    private void Restart(AudioSource source, int index)
    {
        if (source.Clip is null)
        {
            // The track is still being decoded: it starts when it arrives.
            startWhenLoaded[index] = true;
            return;
        }

        source.Stop();
        source.Play();
    }

    private void StartRamp(int index, AudioSource source, float seconds, float target)
    {
        StopRamp(index);
        var difference = target - source.Volume;
        if (seconds > 0f && difference != 0f)
        {
            ramps[index] = new VolumeRamp { Source = source, Rate = difference / seconds, Target = target, Rising = difference > 0f };
            StepRamp(index);
        }
        else
        {
            FinishRamp(index, source, target);
        }
    }

    private void StopRamp(int index) => ramps[index] = default;

    /// <summary>Moves the channel's volume one frame towards its target; the frame that finds it there ends the ramp.</summary>
    private void StepRamp(int index)
    {
        ref var ramp = ref ramps[index];
        var source = ramp.Source!;
        if (ramp.Rising ? source.Volume < ramp.Target : source.Volume > ramp.Target)
        {
            source.Volume += ramp.Rate * GameObject.Scene.Time.RealtimeDeltaTime;
            return;
        }

        FinishRamp(index, source, ramp.Target);
    }

    private void FinishRamp(int index, AudioSource source, float target)
    {
        ramps[index] = default;
        source.Volume = target;
        if (target == 0f)
        {
            source.Stop();
            startWhenLoaded[index] = false;
        }
    }

    void IUpdatable.Update()
    {
        for (var i = 0; i < ramps.Length; i++)
        {
            if (ramps[i].Source is not null)
            {
                StepRamp(i);
            }
        }
    }

    private IEnumerator StageMusicCycle()
    {
        var index = 0;
        while (true)
        {
            CurrentTrackIndex = index;
            var path = specList[index].Sound ?? string.Empty;
            var loading = LoadTrack(path);
            if (!loading.IsCompleted)
            {
                // Decoding a track takes a few hundred milliseconds: it is done off the main loop.
                yield return new WaitUntil(() => loading.IsCompleted);
            }

            var seconds = PlayBGM(BGMType.Stage, path);
            LoadTrack(specList[(index + 1) % specList.Count].Sound ?? string.Empty);
            Log.Notice("Play next BGM in {0} seconds", seconds + Constants.BgmDelaySeconds);
            yield return new WaitForSecondsRealtime(seconds + Constants.BgmDelaySeconds);
            index = (index + 1) % specList.Count;
            Log.Notice("Play next BGM!");
        }
    }

    /// <summary>The track at <paramref name="path"/>, decoded once on a worker thread; later calls share the task.</summary>
    private Task<AudioClip?> LoadTrack(string path)
    {
        if (!trackLoads.TryGetValue(path, out var task))
        {
            task = Task.Run(() => LoadClip(path));
            trackLoads[path] = task;
        }

        return task;
    }

    private IEnumerator Preview(BGMType type)
    {
        PlayBGM(BGMType.Title, FadeType.FadeOut, Constants.BgmFadeInOutSeconds);
        PlayBGM(type, FadeType.FadeIn, Constants.BgmFadeInOutSeconds);
        yield return new WaitForSecondsRealtime(PreviewSeconds);
        PlayBGM(BGMType.Title, FadeType.FadeIn, Constants.BgmFadeInOutSeconds);
        PlayBGM(type, FadeType.FadeOut, Constants.BgmFadeInOutSeconds);
        preplayCoroutine = null;
    }

    private void BuildMusicChannels()
    {
        var channels = new AudioSource[BgmCount];
        for (var i = 0; i < BgmCount; i++)
        {
            var child = GameObject.AddChild("BGM_" + (BGMType)i);
            channels[i] = child.AddComponent<AudioSource>();
            channels[i].Loop = (BGMType)i != BGMType.Stage;
            channels[i].Volume = 0f;
        }

        BGM = channels;
        LoadInBackground(BGMType.Title, TitleMusicPath);
        LoadInBackground(BGMType.Fever, FeverMusicPath);
    }

    private void BuildEffectSources()
    {
        var sources = new AudioSource[SFXClipPaths.Count];
        for (var i = 0; i < sources.Length; i++)
        {
            var child = GameObject.AddChild("SFX_" + (SFXType)i);
            sources[i] = child.AddComponent<AudioSource>();
            sources[i].Clip = LoadClip(SFXClipPaths[i]);
        }

        SFX = sources;
    }

    /// <summary>Decodes a channel's own track on a worker thread and hands it to the channel on the main loop.</summary>
    private void LoadInBackground(BGMType type, string path)
    {
        var dispatcher = GameObject.Scene.Dispatcher;
        _ = Task.Run(() => LoadClip(path)).ContinueWith(t =>
        {
            var clip = t.ResultOr(null);
            dispatcher.Post(() => OnChannelClipLoaded(type, path, clip));
        }, TaskScheduler.Default);
    }

    private void OnChannelClipLoaded(BGMType type, string path, AudioClip? clip)
    {
        var source = Channel(type);
        if (IsDestroyed || source is null || source.IsDestroyed)
        {
            return;
        }

        if (clip is null)
        {
            Log.Warning("Music {0} could not be loaded", path);
            return;
        }

        if (source.Clip is not null)
        {
            return;
        }

        source.Clip = clip;
        if (startWhenLoaded[(int)type])
        {
            startWhenLoaded[(int)type] = false;
            source.Play();
        }
    }

    /// <summary>A music channel's fade: a volume change per real second until it reaches its target.</summary>
    private struct VolumeRamp
    {
        public AudioSource? Source;
        public float Rate;
        public float Target;
        public bool Rising;
    }
}
