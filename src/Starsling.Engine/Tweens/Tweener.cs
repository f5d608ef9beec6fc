using System.Runtime.CompilerServices;

namespace Starsling.Engine.Tweens;

/// <summary>
/// Runs the tweens of one scene. It advances them once per frame at <see cref="Scene.BeforeUpdate"/>: after the
/// fixed steps and before the per-frame callbacks, so <c>Update</c> code and drawing see this frame's values.
/// Game-time tweens receive the scaled frame time (nothing while the time scale is 0), real-time tweens the
/// unscaled time; each multiplies it by its own <see cref="Tween.TimeScale"/>. A tween whose owner object is
/// destroyed is dropped; tweens of inactive objects keep running (suspend, pause or kill them to hold them).
/// Advancing allocates nothing.
/// </summary>
public sealed class Tweener
{
    private static readonly ConditionalWeakTable<Scene, Tweener> PerScene = new();

    private readonly Scene scene;
    private readonly List<Tween> tweens = new();
    private readonly Dictionary<PropertySlot, Tween> byProperty = new();
    private bool hasEnded;
    private int walking;

    private Tweener(Scene scene)
    {
        this.scene = scene;
        scene.BeforeUpdate += Advance;
    }

    /// <summary>The tweener of the active scene.</summary>
    public static Tweener Active => For(Scene.Active ?? throw new InvalidOperationException("There is no active scene."));

    /// <summary>The number of tweens that are still running (paused and suspended ones included).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < tweens.Count; i++)
            {
                if (tweens[i].IsActive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>The tweener of <paramref name="scene"/>, made on first use.</summary>
    public static Tweener For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return PerScene.GetValue(scene, static s => new Tweener(s));
    }

    /// <summary>The tweener for a target: its object's scene, or the active scene for targets outside a scene.</summary>
    public static Tweener ForTarget(object target) => target switch
    {
        GameObject go => For(go.Scene),
        Component c => For(c.GameObject.Scene),
        Transform t => For(t.GameObject.Scene),
        _ => Active,
    };

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/>, or, for a scene object, every tween of its
    /// transform and components. With <paramref name="complete"/> each jumps to its end and calls on-complete
    /// (endless ones are only killed). Returns how many were stopped.
    /// </summary>
    public static int KillAll(object target, bool complete = false) => ForTarget(target).Kill(target, complete);

    /// <summary>True when <paramref name="target"/> (or, for a scene object, its transform or components) has a running tween.</summary>
    public static bool IsTweening(object target) => ForTarget(target).HasTweens(target);

    /// <summary>The instance form of <see cref="KillAll"/>.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        walking++;
        try
        {
            var count = tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var tw = tweens[i];
                if (tw.IsActive && Matches(tw, target))
                {
                    n++;
                    if (complete)
                    {
                        tw.Complete();
                    }
                    else
                    {
                        tw.Kill();
                    }
                }
            }
        }
        finally
        {
            EndWalk();
        }

        return n;
    }

    /// <summary>True when a running tween matches <paramref name="target"/> as in <see cref="Kill"/>.</summary>
    public bool HasTweens(object target)
    {
        for (var i = 0; i < tweens.Count; i++)
        {
            if (tweens[i].IsActive && Matches(tweens[i], target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Kills every tween of the scene.</summary>
    public void KillEverything()
    {
        walking++;
        try
        {
            for (var i = 0; i < tweens.Count; i++)
            {
                tweens[i].Kill();
            }
        }
        finally
        {
            EndWalk();
        }
    }

    /// <summary>
    /// Holds every tween owned by an object in the subtree of <paramref name="root"/> (a popup that another covers):
    /// they keep their place and go on from it after <see cref="Resume(GameObject)"/>.
    /// </summary>
    public void Suspend(GameObject root) => SetSuspended(root, true);

    /// <summary>Lets the tweens held by <see cref="Suspend(GameObject)"/> go on where they stopped.</summary>
    public void Resume(GameObject root) => SetSuspended(root, false);

    /// <summary>Advances every tween by one frame of <paramref name="gameDelta"/> game and <paramref name="realDelta"/> real seconds.</summary>
    public void Advance(float gameDelta, float realDelta)
    {
        walking++;
        try
        {
            // Tweens started by callbacks during this pass begin next frame.
            var count = tweens.Count;
            for (var i = 0; i < count; i++)
            {
                tweens[i].Step(gameDelta, realDelta);
            }
        }
        finally
        {
            EndWalk();
        }
    }

    /// <summary>Tweens any float reached through <paramref name="getter"/> and <paramref name="setter"/>.</summary>
    /// <param name="getter">Reads the start value when the delay is over.</param>
    /// <param name="setter">Receives every new value.</param>
    /// <param name="end">The value at the end of a forward loop.</param>
    /// <param name="duration">Seconds of one loop.</param>
    /// <param name="key">Tweens with the same key replace each other; null: a key of its own.</param>
    /// <param name="owner">The scene object the value belongs to (suspension, clean-up when destroyed).</param>
    public static Tween<float> To(Func<float> getter, Action<float> setter, float end, float duration, object? key = null,
        EngineObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var runner = owner is not null ? ForTarget(owner) : key is not null ? ForTarget(key) : Active;
        return runner.Start(new FloatTween(runner, key ?? new object(), owner, getter, setter, end), duration);
    }

    internal T Start<T>(T tween, float duration) where T : Tween
    {
        if (!float.IsFinite(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts zero or more seconds.");
        }

        tween.Duration = duration;
        Add(tween);
        return tween;
    }

    internal void Add(Tween tween)
    {
        var slot = new PropertySlot(tween.Target, tween.Property);
        if (byProperty.TryGetValue(slot, out var old) && old != tween)
        {
            old.Kill();
        }

        byProperty[slot] = tween;
        if (!tween.Listed)
        {
            tween.Listed = true;
            tweens.Add(tween);
        }
    }

    internal void Forget(Tween tween)
    {
        var slot = new PropertySlot(tween.Target, tween.Property);
        if (byProperty.TryGetValue(slot, out var current) && current == tween)
        {
            byProperty.Remove(slot);
        }

        hasEnded = true;
        if (walking == 0)
        {
            Compact();
        }
    }

    private static bool Matches(Tween tween, object target)
    {
        if (ReferenceEquals(tween.Target, target))
        {
            return true;
        }

        return target is GameObject go && tween.Owner == go;
    }

    private void EndWalk()
    {
        walking--;
        if (walking == 0 && hasEnded)
        {
            Compact();
        }
    }

    private void Advance() => Advance(scene.Time.DeltaTime, scene.Time.RealtimeDeltaTime);

    private void SetSuspended(GameObject root, bool value)
    {
        ArgumentNullException.ThrowIfNull(root);
        for (var i = 0; i < tweens.Count; i++)
        {
            var tw = tweens[i];
            if (tw.IsActive && tw.Owner is not null && !tw.Owner.IsDestroyed && tw.Owner.Transform.IsChildOf(root.Transform))
            {
                tw.IsSuspended = value;
            }
        }
    }

    private void Compact()
    {
        hasEnded = false;
        var w = 0;
        for (var r = 0; r < tweens.Count; r++)
        {
            var tw = tweens[r];
            if (tw.IsActive)
            {
                tweens[w++] = tw;
            }
            else
            {
                tw.Listed = false;
            }
        }

        tweens.RemoveRange(w, tweens.Count - w);
    }

    private readonly struct PropertySlot(object target, int property) : IEquatable<PropertySlot>
    {
        private readonly object target = target;
        private readonly int property = property;

        public bool Equals(PropertySlot other) => ReferenceEquals(target, other.target) && property == other.property;

        public override bool Equals(object? obj) => obj is PropertySlot other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(target), property);
    }
}
