using System.Runtime.CompilerServices;

namespace Starsling.Engine.Tweens;

/// <summary>
/// Runs the tweens of one scene (<see cref="Scene.Tweener"/>). The scene advances them once per frame after the
/// pointer routing and before the per-frame callbacks, so <c>Update</c> code and drawing see this frame's values.
/// Game-time tweens receive the scaled frame time (nothing while the time scale is 0), real-time tweens the
/// real time; each multiplies it by its own <see cref="Tween.TimeScale"/>.
/// <para>
/// A tween with an owner object (<see cref="Tween.Owner"/>: the transform's, widget's or source's object) lives as the
/// owner's coroutines do: it cannot start on an object that is inactive in the hierarchy (a warning, and a killed
/// tween is returned), and it is killed, without its on-complete, when its owner is deactivated (itself or an
/// ancestor) or destroyed, so an object returned to a pool never goes on animating. A popup that another covers is
/// suspended instead (<see cref="Suspend"/>, with the scene's coroutines): its tweens hold and go on from where they
/// were after <see cref="Resume"/>. <see cref="Kill"/>, <see cref="Suspend"/> and <see cref="Resume"/> given a scene
/// object all reach the tweens owned anywhere in its subtree.
/// </para>
/// Advancing allocates nothing.
/// </summary>
public sealed class Tweener
{
    private readonly List<Tween> tweens = new();
    private readonly Dictionary<PropertySlot, Tween> byProperty = new();

    // The tweens of each owner object, linked through the tweens, so an object's tweens are found without a search.
    private readonly Dictionary<GameObject, Tween> firstOwned = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<Tween>> spareLists = new();
    private int ended;
    private int walking;

    internal Tweener(Scene scene) => Scene = scene;

    /// <summary>The scene whose tweens these are.</summary>
    public Scene Scene { get; }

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

    /// <summary>The tweener of <paramref name="scene"/>.</summary>
    public static Tweener For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Tweener;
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
            if (target is GameObject go)
            {
                n += KillSubtree(go.Transform, complete);
            }
            else
            {
                for (var property = TweenProperty.First; property <= TweenProperty.Last; property++)
                {
                    if (byProperty.TryGetValue(new PropertySlot(target, property), out var tw) && tw.IsActive)
                    {
                        n++;
                        Stop(tw, complete);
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
        ArgumentNullException.ThrowIfNull(target);
        if (target is GameObject go)
        {
            return HasInSubtree(go.Transform);
        }

        for (var property = TweenProperty.First; property <= TweenProperty.Last; property++)
        {
            if (byProperty.TryGetValue(new PropertySlot(target, property), out var tw) && tw.IsActive)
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
                var tween = tweens[i];
                try
                {
                    tween.Step(gameDelta, realDelta);
                }
                catch (Exception e)
                {
                    // A value that cannot be written (a custom setter that throws) ends its tween.
                    tween.Kill();
                    Scene.ReportException(e, null);
                }
            }
        }
        finally
        {
            walking--;
            if (walking == 0 && ended > 0)
            {
                Compact();
            }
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
        if (tween.Owner is { ActiveInHierarchy: false } inactive)
        {
            Application.Log(LogType.Warning,
                $"Tween couldn't be started because the game object '{inactive.Name}' is inactive.", string.Empty);
            tween.MarkKilled();
            return;
        }

        if (tween.Owner is { } owner && !tween.OwnerLinked)
        {
            tween.OwnerLinked = true;
            if (firstOwned.TryGetValue(owner, out var first))
            {
                tween.NextOwned = first;
                first.PreviousOwned = tween;
            }

            firstOwned[owner] = tween;
        }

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

        Unlink(tween);

        // Ended tweens leave the list in one pass: after the walk, or once they are half of it.
        ended++;
        if (walking == 0 && ended > 16 && ended > tweens.Count / 2)
        {
            Compact();
        }
    }

    /// <summary>Kills the tweens owned by <paramref name="owner"/> itself (it left the active hierarchy or was destroyed).</summary>
    internal void KillOwned(GameObject owner)
    {
        while (firstOwned.TryGetValue(owner, out var tw))
        {
            if (tw.IsActive)
            {
                tw.Kill();
            }
            else
            {
                Unlink(tw);
            }
        }
    }

    private static void Stop(Tween tween, bool complete)
    {
        if (complete)
        {
            tween.Complete();
        }
        else
        {
            tween.Kill();
        }
    }

    private int KillSubtree(Transform root, bool complete)
    {
        // Gathered first: on-complete callbacks may start or stop tweens of the same objects.
        var found = spareLists.Count > 0 ? spareLists.Pop() : new List<Tween>();
        try
        {
            Gather(root, found);
            var n = 0;
            for (var i = 0; i < found.Count; i++)
            {
                if (found[i].IsActive)
                {
                    n++;
                    Stop(found[i], complete);
                }
            }

            return n;
        }
        finally
        {
            found.Clear();
            spareLists.Push(found);
        }
    }

    private void Gather(Transform t, List<Tween> found)
    {
        for (var tw = firstOwned.GetValueOrDefault(t.GameObject); tw is not null; tw = tw.NextOwned)
        {
            found.Add(tw);
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Gather(t.GetChild(i), found);
        }
    }

    private bool HasInSubtree(Transform t)
    {
        for (var tw = firstOwned.GetValueOrDefault(t.GameObject); tw is not null; tw = tw.NextOwned)
        {
            if (tw.IsActive)
            {
                return true;
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            if (HasInSubtree(t.GetChild(i)))
            {
                return true;
            }
        }

        return false;
    }

    private void SuspendSubtree(Transform t, bool value)
    {
        for (var tw = firstOwned.GetValueOrDefault(t.GameObject); tw is not null; tw = tw.NextOwned)
        {
            if (tw.IsActive)
            {
                tw.IsSuspended = value;
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            SuspendSubtree(t.GetChild(i), value);
        }
    }

    private void Unlink(Tween tween)
    {
        if (!tween.OwnerLinked)
        {
            return;
        }

        var owner = tween.Owner!;
        var next = tween.NextOwned;
        var previous = tween.PreviousOwned;
        if (previous is not null)
        {
            previous.NextOwned = next;
        }
        else if (next is not null)
        {
            firstOwned[owner] = next;
        }
        else
        {
            firstOwned.Remove(owner);
        }

        if (next is not null)
        {
            next.PreviousOwned = previous;
        }

        tween.NextOwned = null;
        tween.PreviousOwned = null;
        tween.OwnerLinked = false;
    }

    private void EndWalk()
    {
        walking--;
        if (walking == 0 && ended > 16 && ended > tweens.Count / 2)
        {
            Compact();
        }
    }

    private void SetSuspended(GameObject root, bool value)
    {
        ArgumentNullException.ThrowIfNull(root);
        SuspendSubtree(root.Transform, value);
    }

    private void Compact()
    {
        ended = 0;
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
