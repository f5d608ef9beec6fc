namespace Starsling.Engine.Tweens;

/// <summary>Chainable settings of a tween; each returns the tween it was given.</summary>
public static class TweenSettings
{
    /// <summary>Waits <paramref name="seconds"/> (of the tween's own time) before the first loop.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is zero or more seconds.");
        }

        tween.Delay = seconds;
        return tween;
    }

    /// <summary>Sets the easing curve of each loop.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> loops (-1: forever); a ping-pong loop is one direction.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (loops < -1 || loops == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are -1 (forever) or one or more.");
        }

        tween.Loops = loops;
        tween.LoopType = type;
        return tween;
    }

    /// <summary>Loops back and forth forever.</summary>
    public static T SetPingPong<T>(this T tween) where T : Tween => tween.SetLoops(-1, LoopType.PingPong);

    /// <summary>Multiplies the time the tween receives (0 holds it).</summary>
    public static T SetTimeScale<T>(this T tween, float scale) where T : Tween
    {
        tween.TimeScale = scale;
        return tween;
    }

    /// <summary>Runs the tween on real time (true) or on game time (false, the default).</summary>
    public static T SetRealtime<T>(this T tween, bool realTime = true) where T : Tween
    {
        tween.UsesRealtime = realTime;
        return tween;
    }

    /// <summary>Calls <paramref name="callback"/> once the last loop ends (not when killed). Replaces an earlier callback.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.SetCompleteCallback(callback);
        return tween;
    }
}
