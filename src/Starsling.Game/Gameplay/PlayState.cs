namespace Starsling.Gameplay;

/// <summary>
/// The state of one play in one place: playing, paused, warping, fever, freeze and magnet. The play controller
/// owns it and makes its transitions; the input controller, the ship, the field and the HUD read it, and the field,
/// the ship, the HUD and the background follow fever, freeze and magnet through the changed events, each raised
/// once per real change. Main loop only.
/// </summary>
public sealed class PlayState
{
    /// <summary>A play is running and the ship may be steered.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The pause or quit popup is open, or the count after a resume runs.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The ship travels through a wormhole.</summary>
    public bool IsWarping { get; private set; }

    /// <summary>Fever: the ship climbs by itself, invincible, smashing meteors.</summary>
    public bool IsFever { get; private set; }

    /// <summary>All blocks are frozen.</summary>
    public bool IsFreeze { get; private set; }

    /// <summary>Items are drawn to the ship.</summary>
    public bool IsMagnet { get; private set; }

    /// <summary>The length of the magnet that began last, in seconds of real time.</summary>
    public float MagnetSeconds { get; private set; }

    /// <summary>Fever began (true) or ended (false).</summary>
    public event Action<bool>? FeverChanged;

    /// <summary>The freeze began (true) or ended (false).</summary>
    public event Action<bool>? FreezeChanged;

    /// <summary>The magnet began (true) or ended (false).</summary>
    public event Action<bool>? MagnetChanged;

    /// <summary>A new play is being laid out: not paused, not warping, no fever.</summary>
    public void ResetForPlay()
    {
        IsPaused = false;
        IsWarping = false;
        SetFever(false);
    }

    /// <summary>The fly-in is over: the play runs.</summary>
    public void Begin() => IsPlaying = true;

    /// <summary>The play stops: fever, freeze and magnet end (each with its event if it was on).</summary>
    public void Stop()
    {
        IsPlaying = false;
        SetFever(false);
        SetFreeze(false);
        SetMagnet(false);
    }

    /// <summary>The pause or quit popup opened.</summary>
    public void Pause() => IsPaused = true;

    /// <summary>
    /// Back from a pause. Outside a play the pause ends at once (false); during a play it holds until
    /// <see cref="EndResumeCount"/>, and true is returned: the count is to be shown.
    /// </summary>
    public bool Resume()
    {
        if (!IsPlaying)
        {
            IsPaused = false;
            return false;
        }

        IsPaused = true;
        return true;
    }

    /// <summary>The count after a resume is over.</summary>
    public void EndResumeCount() => IsPaused = false;

    public void SetWarping(bool warping) => IsWarping = warping;

    public void SetFever(bool on)
    {
        if (IsFever == on)
        {
            return;
        }

        IsFever = on;
        FeverChanged?.Invoke(on);
    }

    public void SetFreeze(bool on)
    {
        if (IsFreeze == on)
        {
            return;
        }

        IsFreeze = on;
        FreezeChanged?.Invoke(on);
    }

    /// <summary>The magnet on for <paramref name="seconds"/>, or off.</summary>
    public void SetMagnet(bool on, float seconds = 0f)
    {
        if (IsMagnet == on)
        {
            return;
        }

        IsMagnet = on;
        if (on)
        {
            MagnetSeconds = seconds;
        }

        MagnetChanged?.Invoke(on);
    }
}
