using Starsling.Engine.Assets;

namespace Starsling.Engine.UI;

/// <summary>
/// Shows a sequence of sprites on the <see cref="UISprite"/> of the same object at <see cref="FramesPerSecond"/>:
/// frame i shows from i ÷ rate seconds after the start. A looping animation runs until paused or stopped; one that
/// does not loop stops on its last frame, after which <see cref="IsPlaying"/> is false. It plays from the start
/// unless <see cref="PlayOnStart"/> is cleared, and runs on real time unless <see cref="UsesRealtime"/> is cleared.
/// </summary>
public sealed class UISpriteAnimation : Component, IUpdatable
{
    private readonly List<string> frames = new();
    private double elapsed;
    private int frame;
    private bool controlled;
    private UISprite? target;

    /// <summary>Frames per second.</summary>
    public float FramesPerSecond { get; set; } = 30f;

    public bool Loop { get; set; } = true;

    /// <summary>Count real time, so the animation runs while the game is paused.</summary>
    public bool UsesRealtime { get; set; } = true;

    /// <summary>Size the sprite to each frame's picture.</summary>
    public bool Snap { get; set; }

    /// <summary>Start playing when the component starts.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>True while frames advance.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The index of the frame shown.</summary>
    public int Frame => frame;

    /// <summary>The number of frames.</summary>
    public int FrameCount => frames.Count;

    /// <summary>The sprite names, in order.</summary>
    public IReadOnlyList<string> Frames => frames;

    /// <summary>The sprite animated; by default the one on the same object.</summary>
    public UISprite? Target
    {
        get => target ??= GetComponent<UISprite>();
        set => target = value;
    }

    /// <summary>Sets the frames by name and shows the first.</summary>
    public void SetFrames(params string[] names)
    {
        frames.Clear();
        frames.AddRange(names);
        ResetToBeginning();
    }

    /// <summary>Sets the frames to every atlas sprite whose name starts with <paramref name="prefix"/>, in name order.</summary>
    public void SetFramesByPrefix(string prefix)
    {
        frames.Clear();
        foreach (var name in SpriteAtlases.All.Keys)
        {
            if (name.StartsWith(prefix, StringComparison.Ordinal))
            {
                frames.Add(name);
            }
        }

        frames.Sort(StringComparer.Ordinal);
        ResetToBeginning();
    }

    /// <summary>Plays on from the frame shown (from the start when a finished animation is played again).</summary>
    public void Play()
    {
        if (!Loop && frames.Count > 0 && elapsed * FramesPerSecond >= frames.Count - 1e-6)
        {
            ResetToBeginning();
        }

        controlled = true;
        IsPlaying = true;
    }

    /// <summary>Holds the frame shown.</summary>
    public void Pause()
    {
        controlled = true;
        IsPlaying = false;
    }

    /// <summary>Stops and goes back to the first frame.</summary>
    public void Stop()
    {
        controlled = true;
        IsPlaying = false;
        ResetToBeginning();
    }

    /// <summary>Goes back to the first frame without changing whether it plays.</summary>
    public void ResetToBeginning()
    {
        elapsed = 0.0;
        frame = 0;
        Apply();
    }

    protected internal override void Start()
    {
        if (!controlled && PlayOnStart)
        {
            ResetToBeginning();
            IsPlaying = true;
        }
        else
        {
            Apply();
        }
    }

    void IUpdatable.Update()
    {
        if (!IsPlaying || frames.Count == 0 || FramesPerSecond <= 0f)
        {
            return;
        }

        var time = GameObject.Scene.Time;
        elapsed += UsesRealtime ? time.RealtimeDeltaTime : time.DeltaTime;
        var index = (long)Math.Floor(elapsed * FramesPerSecond + 1e-6);
        if (Loop)
        {
            frame = (int)(index % frames.Count);
        }
        else if (index >= frames.Count)
        {
            frame = frames.Count - 1;
            IsPlaying = false;
        }
        else
        {
            frame = (int)index;
        }

        Apply();
    }

    private void Apply()
    {
        var s = Target;
        if (s is null || frames.Count == 0)
        {
            return;
        }

        s.SpriteName = frames[Math.Clamp(frame, 0, frames.Count - 1)];
        if (Snap)
        {
            s.MakePixelPerfect();
        }
    }
}
