/*
 * Builds a page that lists the clips of two resource folders as buttons and plays them through two
 * audio sources, one for one-shot effects and one for a looping track. Build creates the widgets,
 * hands them to a nested component as properties, and only then asks that component to lay out and
 * fill its labels, because both steps dereference those widgets. Clicks go to the component, which
 * drives the sources and rewrites the status text, and its per-frame update keeps the times
 * moving. Verify clicks through a built page in a fixed sequence, each check relying on the
 * playback state left by the one before. The pause flag is global to the process, so the component
 * saves it when enabled and restores it when disabled.
 */
using System.Globalization;
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Audio;
using Starsling.Engine.Testing;
using Starsling.Engine.UI;

namespace Starsling.TestBrowser.Scenes;

/// <summary>
/// Every packaged sound on one page: a button per effect in "Sounds/" (played as a one-shot on the effects source,
/// so quick clicks layer) and per track in "Music/" (played looping on the music source, replacing the track that
/// plays), a Stop button for both sources, a Pause button that toggles the global pause, and status lines with the
/// output device, the track and its time, and the last effect and its time. The buttons sit in a vertical scroll
/// view, three to a row, effects first; at the usual 1820-unit canvas height all of them are in view.
/// Clips load on their first click. Each click prints "audio-page: plays 'NAME' (LENGTH s)".
/// </summary>
public sealed class AudioScene : VisualTestScene, IFitsAnyHeight
{
    public const string SoundsFolder = "Sounds";
    public const string MusicFolder = "Music";

    public override string Title => "Audio: effects and music";

    public override void Build(GameObject root)
    {
        TestPageKit.EnsureUI(root);
        AudioSystem.EnsureRegistered();
        var page = TestPageKit.Add<UIPanel>(root, "AudioPage").GameObject;
        var demo = page.AddComponent<AudioDemo>();
        demo.Effects = TestPageKit.Add<AudioSource>(page, "AudioEffects");
        demo.Music = TestPageKit.Add<AudioSource>(page, "AudioMusic");
        demo.Music.Loop = true;

        demo.Status = new GameObject(root.Scene, "AudioStatus").Transform;
        // The status lines and the two control buttons hang under this one transform, so Layout
        // can move them together by setting a single position.
        demo.Status.SetParent(page.Transform, false);
        var s = demo.Status.GameObject;
        demo.DeviceLabel = TestPageKit.Label(s, "AudioDevice", string.Empty, 0f, 0f, 900f, 44f, 30);
        demo.DeviceLabel.Color = new Color(0.62f, 0.66f, 0.78f);
        demo.MusicLabel = TestPageKit.Label(s, "AudioMusicStatus", string.Empty, 0f, -52f, 900f, 50f, 36);
        demo.EffectLabel = TestPageKit.Label(s, "AudioEffectStatus", string.Empty, 0f, -104f, 900f, 50f, 36);
        demo.StopButton = Button(s, "AudioStop", "btn_a_red", "Stop", -170f, -190f, 300f, 90f, 38, demo.StopAll);
        // The text is empty here because ShowStatus finds the label under this button and writes
        // "Pause: on" or "Pause: off" into it.
        demo.PauseButton = Button(s, "AudioPause", "btn_a_blue", string.Empty, 170f, -190f, 300f, 90f, 38, demo.TogglePause);

        var view = TestPageKit.Add<UIPanel>(page, "AudioList");
        view.Clipping = UIClipping.Clip;
        view.Depth = 1;
        view.GameObject.AddComponent<UIScrollView>().Movement = ScrollMovement.Vertical;
        demo.List = view;

        // y is a running cursor in the list's own space, where 0 is the top edge and values fall
        // downwards. It holds the centre of the next item, so each step subtracts half of the item
        // above and half of the item below: header centre -28, then -28 - 28 - 43 = -99 for the
        // first row of buttons.
        var y = -AudioDemo.HeaderHeight * 0.5f;
        Header(view.GameObject, "AudioEffectsHeader", "Sound effects", y);
        y -= AudioDemo.HeaderHeight * 0.5f + AudioDemo.RowPitch * 0.5f;
        y = Buttons(view.GameObject, demo, Resources.ListPaths<AudioClip>(SoundsFolder), "btn_a_green", y, music: false);
        // Buttons returned the centre of the last effect row, so half a row, the gap and half a
        // header lead to the next header's centre. From -99 with one row that is -99 - 43 - 14 -
        // 28 = -184.
        y -= AudioDemo.RowPitch * 0.5f + AudioDemo.SectionGap + AudioDemo.HeaderHeight * 0.5f;
        Header(view.GameObject, "AudioMusicHeader", "Music (loops)", y);
        y -= AudioDemo.HeaderHeight * 0.5f + AudioDemo.RowPitch * 0.5f;
        Buttons(view.GameObject, demo, Resources.ListPaths<AudioClip>(MusicFolder), "btn_a_blue", y, music: true);
        if (demo.EffectButtons.Count + demo.MusicButtons.Count == 0)
        {
            TestPageKit.Label(view.GameObject, "AudioNone", "No sounds were found under resources/.", 0f, -300f, 800f, 60f, 36);
        }

        // Needs Status, List and the list's scroll view to be set already. ShowStatus likewise
        // needs the three labels, so both calls stay at the end.
        demo.Layout();
        demo.ShowStatus();
    }

    /// <summary>
    /// Expects a freshly built page with nothing playing and the global pause off, since the Pause
    /// button toggles rather than sets. The frame counts assume about 0.02 s of real time per
    /// frame.
    /// </summary>
    public override void Verify(GameObject root)
    {
        var scene = root.Scene;
        var demo = root.GetComponentInChildren<AudioDemo>() ?? throw new InvalidOperationException("The audio page is missing.");
        var music = demo.Music!;
        var effects = demo.Effects!;
        // The device is the process's: other scenes' voices on it (a game left running) are not this page's.
        var othersVoices = AudioSystem.Backend is NullAudioBackend device ? device.ActiveVoiceCount - music.VoiceCount - effects.VoiceCount : 0;
        // The baseline is taken before any click. A source's own voices are subtracted only while
        // it plays, so what remains is the audible count that belongs to others, and later checks
        // compare against it.
        var othersAudible = AudioSystem.Backend is NullAudioBackend heard ? heard.AudibleVoiceCount - (music.IsPlaying ? music.VoiceCount : 0) - (effects.IsPlaying ? effects.VoiceCount : 0) : 0;
        TestPageKit.Check(demo.EffectButtons.Count > 0 && demo.MusicButtons.Count > 0,
            $"the page lists {demo.EffectButtons.Count} effects and {demo.MusicButtons.Count} tracks");
        // Every button must be in view without scrolling, so the number of clips matters. At a
        // canvas height of 1820 the list is 1380 units high; two headers and the gap take 126,
        // which leaves room for 14 full rows of 86 across both sections.
        foreach (var button in demo.EffectButtons.Values.Concat(demo.MusicButtons.Values))
        {
            TestPageKit.Check(button.GetComponent<UISprite>()!.IsVisibleOnScreen, $"the button '{button.GameObject.Name}' is not in view");
        }

        TestPageKit.Check(!music.IsPlaying && !effects.IsPlaying, "something plays before any click");
        TestPageKit.Check(demo.MusicLabel!.Text == "Music: none", $"the music line reads '{demo.MusicLabel.Text}' before any click");

        // A track starts on its button and its time runs in real seconds.
        var (trackName, trackButton) = demo.MusicButtons.First();
        TestPageKit.Click(scene, trackButton);
        // A clip's name is its resource path, such as "Music/NAME", while the dictionary key is
        // only the last segment, so the folder is put back for the comparison.
        TestPageKit.Check(music.IsPlaying && music.Clip?.Name == MusicFolder + "/" + trackName,
            $"clicking '{trackName}' left the music source on '{music.Clip?.Name}', playing {music.IsPlaying}");
        TestPageKit.Check(music.Loop, "the track does not loop");
        TestPageKit.Run(scene, 50);
        var t1 = music.Time;
        // 50 frames of 0.02 s make 1.0 s; the range leaves room for a few frames run by the click
        // itself.
        TestPageKit.Check(t1 is > 0.9f and < 1.2f, $"after 50 frames the track is at {t1:0.000} s");
        TestPageKit.Check(demo.MusicLabel.Text.StartsWith("Music: " + trackName + " ", StringComparison.Ordinal), $"the music line reads '{demo.MusicLabel.Text}'");

        // The global pause holds the track's time (and the backend's voice); the toggle resumes it.
        TestPageKit.Click(scene, demo.PauseButton!);
        TestPageKit.Check(AudioListener.Pause, "the Pause button did not pause the audio");
        var held = music.Time;
        TestPageKit.Run(scene, 40);
        TestPageKit.Check(music.Time == held, $"paused, the track moved from {held:0.000} to {music.Time:0.000} s");
        TestPageKit.Check(demo.MusicLabel.Text.EndsWith("(paused)", StringComparison.Ordinal), $"paused, the music line reads '{demo.MusicLabel.Text}'");
        if (AudioSystem.Backend is NullAudioBackend silent)
        {
            TestPageKit.Check(silent.ActiveVoiceCount - othersVoices >= 1 && silent.AudibleVoiceCount - othersAudible <= 0,
                $"paused, the device holds {silent.ActiveVoiceCount - othersVoices} of its voices, {silent.AudibleVoiceCount - othersAudible} audible");
        }

        TestPageKit.Click(scene, demo.PauseButton!);
        TestPageKit.Check(!AudioListener.Pause, "the second Pause click did not resume");
        TestPageKit.Run(scene, 25);
        // 25 frames should add about 0.5 s, so a gain of more than 0.4 s shows that time runs
        // again from where it was held.
        TestPageKit.Check(music.Time > held + 0.4f, $"resumed, the track stays at {music.Time:0.000} s");

        // An effect plays over the track as a one-shot and ends by itself.
        var (effectName, effectButton) = demo.EffectButtons.MinBy(e => Resources.Load<AudioClip>(SoundsFolder + "/" + e.Key)!.Length);
        var effect = Resources.Load<AudioClip>(SoundsFolder + "/" + effectName)!;
        TestPageKit.Click(scene, effectButton);
        TestPageKit.Check(effects.VoiceCount == 1 && music.IsPlaying, $"clicking '{effectName}': {effects.VoiceCount} effect voices, music playing {music.IsPlaying}");
        TestPageKit.Check(demo.EffectLabel!.Text.StartsWith("Effect: " + effectName + " ", StringComparison.Ordinal), $"the effect line reads '{demo.EffectLabel.Text}'");
        // Rounds the length up to whole frames and adds three as a margin: 0.35 s gives 18 + 3 =
        // 21 frames.
        TestPageKit.Run(scene, (int)MathF.Ceiling(effect.Length / 0.02f) + 3);
        TestPageKit.Check(effects.VoiceCount == 0 && !effects.IsPlaying, $"'{effectName}' ({effect.Length:0.000} s) still plays after its length");
        TestPageKit.Check(music.IsPlaying, "the track stopped when the effect ended");

        // Stop ends the track.
        TestPageKit.Click(scene, demo.StopButton!);
        TestPageKit.Check(!music.IsPlaying && music.Time == 0f && music.VoiceCount == 0, $"after Stop the track plays {music.IsPlaying} at {music.Time:0.000} s");
        TestPageKit.Run(scene, 2);
        // Stop leaves the clip assigned, which is why the line reads "stopped" here and "none"
        // before the first click.
        TestPageKit.Check(demo.MusicLabel.Text == "Music: stopped", $"after Stop the music line reads '{demo.MusicLabel.Text}'");
        if (AudioSystem.Backend is NullAudioBackend quiet)
        {
            TestPageKit.Check(quiet.ActiveVoiceCount == othersVoices, $"after Stop the device still holds {quiet.ActiveVoiceCount - othersVoices} of its voices");
        }
    }

    /// <summary>
    /// Lays the buttons out row by row from y, the centre of the first row, and returns the centre
    /// of the last row. Each button is stored under its clip's short name, so two paths in one
    /// folder tree that end in the same name would make the dictionary's Add throw.
    /// </summary>
    private static float Buttons(GameObject list, AudioDemo demo, List<string> paths, string sprite, float y, bool music)
    {
        for (var i = 0; i < paths.Count; i++)
        {
            // Declared inside the loop so that each click handler captures its own path; capturing
            // i instead would give all handlers the loop's final value.
            var path = paths[i];
            var name = path[(path.LastIndexOf('/') + 1)..];
            var column = i % AudioDemo.Columns;
            var row = i / AudioDemo.Columns;
            // Centres the columns on x = 0: with three columns of 320 the centres are -320, 0 and
            // 320.
            var x = (column - (AudioDemo.Columns - 1) * 0.5f) * AudioDemo.ColumnPitch;
            // Only the caption loses its four-character prefix, so "sfx_NAME" shows as "NAME". The
            // object name and the dictionary key keep it, as the status lines do.
            var shown = name.StartsWith("sfx_", StringComparison.Ordinal) || name.StartsWith("bgm_", StringComparison.Ordinal) ? name[4..] : name;
            var button = Button(list, (music ? "AudioTrack_" : "AudioEffect_") + name, sprite, shown,
                x, y - row * AudioDemo.RowPitch, AudioDemo.ColumnPitch - 14f, AudioDemo.RowPitch - 12f, 28,
                music ? () => demo.PlayMusic(path) : () => demo.PlayEffect(path));
            (music ? demo.MusicButtons : demo.EffectButtons).Add(name, button);
        }

        // Division rounded up: 7 paths give (7 + 2) / 3 = 3 rows. An empty list gives 0 rows, so
        // the result lies one pitch above y and the section takes up no height.
        var rows = (paths.Count + AudioDemo.Columns - 1) / AudioDemo.Columns;
        return y - (rows - 1) * AudioDemo.RowPitch;
    }

    private static void Header(GameObject list, string name, string text, float y)
    {
        var label = TestPageKit.Label(list, name, text, 0f, y, 940f, AudioDemo.HeaderHeight - 6f, 32);
        label.Color = new Color(1f, 0.72f, 0.25f);
    }

    private static UIButton Button(GameObject parent, string name, string sprite, string text, float x, float y, float w, float h, int size, Action onClick)
    {
        var look = TestPageKit.Sprite(parent, name, sprite, x, y, w, h);
        look.Type = SpriteType.Sliced;
        var button = look.GameObject.AddComponent<UIButton>();
        // Each sprite passed in needs a companion named with "_click", for example
        // "btn_a_red_click".
        button.SetSprites(sprite, sprite + "_click");
        TestPageKit.Label(look.GameObject, name + "Text", text, 0f, 3f, w - 24f, h - 20f, size);
        button.OnClick.Add(onClick);
        return button;
    }

    /// <summary>Plays what the buttons ask for, keeps the status lines current and lays the page out for the canvas height.</summary>
    private sealed class AudioDemo : Component, IUpdatable, ILateUpdatable
    {
        /// <summary>
        /// These sizes are in canvas units and are shared by Build and Buttons. The pitches run
        /// from centre to centre; Buttons makes each button 14 narrower and 12 lower than its cell,
        /// which forms the gaps.
        /// </summary>
        public const int Columns = 3;
        public const float ColumnPitch = 320f;
        public const float RowPitch = 86f;
        public const float HeaderHeight = 56f;
        public const float SectionGap = 14f;

        /// <summary>Height of the browser's scene bar at the top of the canvas.</summary>
        private const float BarHeight = 130f;

        /// <summary>
        /// No canvas has height -1, so a layout is due until Layout has run once.
        /// </summary>
        private float laidOutHeight = -1f;
        /// <summary>
        /// Null means that no effect is shown, and it also stops the clock in Update. The name,
        /// length and time describe the latest effect clicked, even when earlier ones still sound.
        /// </summary>
        private string? effectName;
        private float effectLength;
        private float effectTime;
        /// <summary>
        /// The text last written to each label, so that ShowStatus, which runs every frame, assigns
        /// a label only when its line changes.
        /// </summary>
        private string shownMusic = string.Empty;
        private string shownEffect = string.Empty;
        private bool pauseOnOpen;

        public AudioSource? Effects { get; set; }

        public AudioSource? Music { get; set; }

        public Transform? Status { get; set; }

        public UIPanel? List { get; set; }

        public UILabel? DeviceLabel { get; set; }

        public UILabel? MusicLabel { get; set; }

        public UILabel? EffectLabel { get; set; }

        public UIButton? StopButton { get; set; }

        public UIButton? PauseButton { get; set; }

        /// <summary>Effect buttons by clip name, in list order.</summary>
        public Dictionary<string, UIButton> EffectButtons { get; } = new(StringComparer.Ordinal);

        /// <summary>Track buttons by clip name, in list order.</summary>
        public Dictionary<string, UIButton> MusicButtons { get; } = new(StringComparer.Ordinal);

        public void PlayEffect(string path)
        {
            var clip = Load(path);
            if (clip is null || Effects is null)
            {
                return;
            }

            // Must come before ShowStatus, which clears effectName when the source has no voices;
            // in the other order the line would read "Effect: none" after the click.
            Effects.PlayOneShot(clip);
            effectName = ShortName(clip);
            effectLength = clip.Length;
            effectTime = 0f;
            ShowStatus();
        }

        public void PlayMusic(string path)
        {
            var clip = Load(path);
            if (clip is null || Music is null)
            {
                return;
            }

            Music.Clip = clip;
            Music.Play();
            ShowStatus();
        }

        public void StopAll()
        {
            Music?.Stop();
            Effects?.Stop();
            // Clears the effect line only. The music clip and the global pause stay as they are,
            // so a track started while paused remains held.
            effectName = null;
            Console.WriteLine("audio-page: stopped");
            ShowStatus();
        }

        public void TogglePause()
        {
            AudioListener.Pause = !AudioListener.Pause;
            Console.WriteLine(AudioListener.Pause ? "audio-page: paused" : "audio-page: resumed");
            ShowStatus();
        }

        public void Update()
        {
            if (effectName is not null && !AudioListener.Pause)
            {
                // The effect's time is counted here in real seconds, stands still during the
                // global pause and is capped at the clip's length: at 0.34 of 0.35 s, a step of
                // 0.02 gives 0.35, not 0.36.
                effectTime = MathF.Min(effectLength, effectTime + GameObject.Scene.Time.RealtimeDeltaTime);
            }

            ShowStatus();
        }

        public void LateUpdate()
        {
            // Compares against the height used by the last layout, so the page is laid out again
            // only after the canvas height changes.
            if (laidOutHeight != GameView.CanvasHeight)
            {
                Layout();
            }
        }

        /// <summary>Status lines and controls under the scene bar, the list filling the rest of the canvas.</summary>
        public void Layout()
        {
            laidOutHeight = GameView.CanvasHeight;
            // The canvas origin is its centre, so half the height is the top edge. At 1820 this
            // gives 910 - 130 = 780, and the list then starts at 780 - 290 = 490.
            var top = GameView.CanvasHeight * 0.5f - BarHeight;
            Status!.LocalPosition = new Vector3(0f, top - 40f, 0f);
            var listTop = top - 290f;
            // Reaches from the list's top to 20 units above the canvas bottom: 490 + 910 - 20 =
            // 1380 at height 1820. The floor of 300 applies below a canvas height of 740, where
            // the list runs past that margin.
            var height = MathF.Max(300f, listTop + GameView.CanvasHeight * 0.5f - 20f);
            var view = List!;
            // Any scrolling is halted and the clip offset cleared along with the position, so a
            // new layout puts the list back at its top.
            view.GetComponent<UIScrollView>()!.StopMoving();
            view.Transform.LocalPosition = new Vector3(0f, listTop, 0f);
            view.ClipOffset = Vector2.Zero;
            // The region is given as centre and size; a centre half the height below the origin
            // puts its top edge at the list's own position, where Build starts placing rows.
            view.BaseClipRegion = new Vector4(0f, -height * 0.5f, GameView.CanvasWidth, height);
        }

        public void ShowStatus()
        {
            var paused = AudioListener.Pause;
            DeviceLabel!.Text = "Output: " + AudioSystem.Backend.Name;
            // Three cases: a playing clip shows its name and times, no clip yet reads "none", and
            // a clip that no longer plays reads "stopped". The "(paused)" ending relies on
            // IsPlaying staying true during the global pause. The invariant culture keeps a
            // decimal point in every locale.
            var music = Music is { IsPlaying: true, Clip: { } clip }
                ? string.Create(CultureInfo.InvariantCulture, $"Music: {ShortName(clip)} {Music.Time:0.0} / {clip.Length:0.0} s{(paused ? " (paused)" : string.Empty)}")
                : Music?.Clip is null ? "Music: none" : "Music: stopped";
            if (music != shownMusic)
            {
                shownMusic = music;
                MusicLabel!.Text = music;
            }

            var voices = Effects?.VoiceCount ?? 0;
            // The voice count, not effectTime, decides when an effect is over, so the line may
            // stay at its full length until the source drops the voice.
            if (voices == 0)
            {
                effectName = null;
            }

            // The suffix counts the other voices layered with the latest one: three voices show "
            // (+2)".
            var effect = effectName is null
                ? "Effect: none"
                : string.Create(CultureInfo.InvariantCulture, $"Effect: {effectName} {effectTime:0.00} / {effectLength:0.00} s{(voices > 1 ? $" (+{voices - 1})" : string.Empty)}");
            if (effect != shownEffect)
            {
                shownEffect = effect;
                EffectLabel!.Text = effect;
            }

            if (PauseButton?.GetComponentInChildren<UILabel>() is { } pauseText)
            {
                pauseText.Text = paused ? "Pause: on" : "Pause: off";
            }
        }

        /// <summary>
        /// Taken anew each time the component is enabled, and paired with OnDisable, which undoes
        /// any toggles made in between.
        /// </summary>
        protected override void OnEnable() => pauseOnOpen = AudioListener.Pause;

        protected override void OnDisable()
        {
            // The pause is global: leave it as the page found it.
            AudioListener.Pause = pauseOnOpen;
        }

        /// <summary>
        /// Returns null both when no clip is found, which is silent, and when its data is invalid,
        /// which is logged as an error; callers then leave playback and status untouched. Other
        /// exceptions pass through. The console line is printed on loading, before the caller
        /// starts playback.
        /// </summary>
        private static AudioClip? Load(string path)
        {
            try
            {
                var clip = Resources.Load<AudioClip>(path);
                if (clip is not null)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"audio-page: plays '{ShortName(clip)}' ({clip.Length:0.000} s)"));
                }

                return clip;
            }
            catch (InvalidDataException e)
            {
                Application.Log(LogType.Error, e.Message, string.Empty);
                return null;
            }
        }

        /// <summary>
        /// Keeps what follows the last slash. Without a slash LastIndexOf gives -1, the range
        /// starts at 0 and the whole name is kept. The result has to match the dictionary keys
        /// built in Buttons, because Verify looks for those keys in the status lines.
        /// </summary>
        private static string ShortName(AudioClip clip) => clip.Name[(clip.Name.LastIndexOf('/') + 1)..];
    }
}
