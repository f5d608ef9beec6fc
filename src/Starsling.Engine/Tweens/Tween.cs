namespace Starsling.Engine.Tweens;

/// <summary>
/// One running animation of one property of one target. Its value is a pure function of the time it has run:
/// after <see cref="Delay"/>, loop <c>k</c> covers [k·Duration, (k+1)·Duration), so time left over at the end of
/// a loop carries into the next and looping never drifts. The start value is read when the delay is over,
/// unless it was given. Tweens advance once per frame in the scene's tween phase (after the fixed steps and the
/// pointer routing, before any component's <c>Update</c>); <see cref="OnComplete"/> callbacks run there.
/// A new tween of the same property of the same target replaces this one (this one is killed, without callback).
/// A coroutine that yields the tween waits until it completes or is killed; the tween ends with its owner's activity
/// (see <see cref="Tweener"/>). Settings are made with the chainable methods of <see cref="TweenSettings"/>.
/// </summary>
public abstract class Tween
{
    private double elapsed;
    private bool started;

    private protected Tween(Tweener runner, object target, object? owner, int property)
    {
        Runner = runner;
        Target = target;
        Owner = owner as GameObject ?? (owner as Component)?.GameObject ?? (owner as Transform)?.GameObject;
        Property = property;
    }

    /// <summary>What is animated (a transform, a widget, an audio source, or the key of a custom value).</summary>
    public object Target { get; }

    /// <summary>The scene object the target belongs to, when it belongs to one; its subtree can suspend the tween.</summary>
    public GameObject? Owner { get; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; internal set; }

    /// <summary>Seconds before the first loop begins.</summary>
    public float Delay { get; internal set; }

    /// <summary>The easing curve of each loop.</summary>
    public Ease Ease { get; internal set; }

    /// <summary>Number of loops; -1 loops forever. 1 (the default) plays once.</summary>
    public int Loops { get; internal set; } = 1;

    /// <summary>What happens at the end of a loop.</summary>
    public LoopType LoopType { get; internal set; }

    /// <summary>Multiplies the time this tween receives; 0 holds it where it is. Can be changed while it runs.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>True when the tween runs on real time, unaffected by the game's time scale.</summary>
    public bool UsesRealtime { get; internal set; }

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True while held by <see cref="Tweener.Suspend(GameObject)"/>.</summary>
    public bool IsSuspended { get; internal set; }

    /// <summary>True once it ran through its last loop (on-complete has been called).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True once killed, replaced, or its owner destroyed.</summary>
    public bool IsKilled { get; private set; }

    /// <summary>True while the tween is neither complete nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>True while active and advancing (not paused or suspended).</summary>
    public bool IsPlaying => IsActive && !IsPaused && !IsSuspended;

    /// <summary>Seconds the tween has run, delay included (scaled by its own time scale).</summary>
    public double Elapsed => elapsed;

    /// <summary>The loop being played (0 first; the loop count once complete), or -1 during the delay.</summary>
    public long CurrentLoop
    {
        get
        {
            var t = elapsed - Delay;
            if (t < 0 || Duration <= 0f)
            {
                return t < 0 ? -1 : Math.Max(Loops, 1);
            }

            var loop = (long)Math.Floor(t / Duration);
            return Loops >= 0 ? Math.Min(loop, Loops) : loop;
        }
    }

    internal Action? CompleteCallback { get; set; }

    internal Tweener Runner { get; }

    internal int Property { get; }

    internal bool Listed { get; set; }

    internal bool OwnerLinked { get; set; }

    internal Tween? NextOwned { get; set; }

    internal Tween? PreviousOwned { get; set; }

    /// <summary>Stops the tween where it is; its on-complete is not called. Safe to call twice.</summary>
    public void Kill()
    {
        if (!IsActive)
        {
            return;
        }

        IsKilled = true;
        Runner.Forget(this);
    }

    /// <summary>Jumps to the end value of the last loop and calls on-complete; an endless tween is only killed.</summary>
    public void Complete()
    {
        if (!IsActive)
        {
            return;
        }

        if (Loops < 0)
        {
            Kill();
            return;
        }

        if (!started)
        {
            started = true;
            CaptureStart();
        }

        elapsed = Delay + (double)Duration * Loops;
        Finish();
    }

    /// <summary>Holds the tween; <see cref="Play"/> goes on from the same point.</summary>
    public void Pause() => IsPaused = true;

    /// <summary>Lets a paused tween go on.</summary>
    public void Play() => IsPaused = false;

    /// <summary>
    /// Goes back to the beginning (delay included) and plays from the start value it began with; a completed or
    /// killed tween runs again (and replaces whatever tween of the same property started since).
    /// </summary>
    public void Restart()
    {
        elapsed = 0;
        IsPaused = false;
        if (started)
        {
            ApplyProgress(0f);
        }

        if (!IsActive)
        {
            IsComplete = false;
            IsKilled = false;
            Runner.Add(this);
        }
    }

    /// <summary>Advances the tween by its share of this frame's time; false once it no longer runs.</summary>
    internal bool Step(float gameDelta, float realDelta)
    {
        if (!IsActive)
        {
            return false;
        }

        if (Owner is not null && Owner.IsDestroyed)
        {
            IsKilled = true;
            Runner.Forget(this);
            return false;
        }

        if (IsPaused || IsSuspended)
        {
            return true;
        }

        elapsed += (double)(UsesRealtime ? realDelta : gameDelta) * TimeScale;
        Evaluate();
        return IsActive;
    }

    internal void MarkKilled() => IsKilled = true;

    internal void SetCompleteCallback(Action? callback) => CompleteCallback = callback;

    private protected abstract void CaptureStart();

    private protected abstract void ApplyProgress(float eased);

    private void Evaluate()
    {
        var t = elapsed - Delay;
        if (t < 0)
        {
            return;
        }

        if (!started)
        {
            started = true;
            CaptureStart();
        }

        if (Duration <= 0f)
        {
            Finish();
            return;
        }

        var loop = (long)Math.Floor(t / Duration);
        if (Loops >= 0 && loop >= Loops)
        {
            Finish();
            return;
        }

        var within = (float)((t - loop * (double)Duration) / Duration);
        var reversed = LoopType == LoopType.PingPong && (loop & 1) == 1;
        ApplyProgress(Easing.Evaluate(Ease, reversed ? 1f - within : within));
    }

    private void Finish()
    {
        var lastLoop = Math.Max(Loops, 1) - 1;
        var endsBackwards = LoopType == LoopType.PingPong && (lastLoop & 1) == 1;
        ApplyProgress(endsBackwards ? 0f : 1f);
        IsComplete = true;
        Runner.Forget(this);
        var callback = CompleteCallback;
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Runner.Scene.ReportException(e, null);
        }
    }
}
