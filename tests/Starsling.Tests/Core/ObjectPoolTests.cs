/*
 * Covers ObjectPool, which fills with prefab copies over several frames, and the plain object
 * caches ObjCache and ObjCacheTracking. Initialize makes a template and one idle copy; further
 * filling happens only while the test runs frames. Get lends a copy still inactive and still under
 * the container, the borrower moves and activates it, and Free takes it back only if it is lent
 * and active. The tests depend on the process-wide active scene, so they share the serial
 * collection, and those that build a second scene reinstate the first.
 */
using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Pooling;
using Starsling.Engine.Timing;

namespace Starsling.Tests.Core;

[Collection(CoreSceneCollection.Name)]
public sealed class ObjectPoolTests
{
    private readonly Scene scene = new(new ManualClock());
    private readonly string path = "Tests/Pool/" + Guid.NewGuid().ToString("N") + "/BlockHolder";
    private readonly GameObject poolParent;

    public ObjectPoolTests()
    {
        // Registration has to precede any Initialize call, which loads the template from this
        // path.
        Prefabs.Register(path, go => go.AddComponent<Holder>());
        poolParent = new GameObject("TemporaryPoolContainer");
    }

    private sealed class Holder : Component
    {
        /// <summary>
        /// Stays 0 until the copy is first active, which shows whether the pool ever activated it.
        /// </summary>
        public int Awakes { get; private set; }

        protected override void Awake() => Awakes++;
    }

    /// <summary>
    /// Sets no LoadTemplate, so the pool copies the registered prefab by itself. On return just one
    /// copy is idle; call Run to let the rest appear.
    /// </summary>
    private ObjectPool<Holder> NewPool(int count)
    {
        var pool = new ObjectPool<Holder>();
        pool.Initialize(path, count, poolParent);
        return pool;
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.RunFrame(0.02f);
        }
    }

    [Fact]
    public void Fills_one_copy_at_once_then_one_per_frame_with_numbered_names()
    {
        var pool = NewPool(5);
        Assert.Equal("POOL_" + path, pool.Container!.Name);
        Assert.Same(poolParent.Transform, pool.Container.Transform.Parent);
        Assert.Equal(path, pool.Source!.GameObject.Name);
        Assert.False(pool.Source.GameObject.ActiveSelf);
        Assert.Equal(1, pool.IdleCount);

        // One copy from Initialize plus one for each of two frames makes 3; the ten further frames
        // must stop at the requested 5.
        Run(2);
        Assert.Equal(3, pool.IdleCount);
        Run(10);
        Assert.Equal(5, pool.IdleCount);

        var names = new List<string>();
        for (var i = 0; i < pool.Container.Transform.ChildCount; i++)
        {
            var go = pool.Container.Transform.GetChild(i).GameObject;
            Assert.False(go.ActiveSelf);
            names.Add(go.Name);
        }

        // The first child is the inactive template, which has no number; the five copies follow in
        // the order they were made.
        Assert.Equal(new[] { path, path + "_0", path + "_1", path + "_2", path + "_3", path + "_4" }, names);

        // Idle copies were never active, so their components have not awoken.
        var lent = pool.Get()!;
        Assert.Equal(0, lent.Awakes);
        Assert.False(lent.GameObject.ActiveSelf);
        Assert.Same(pool.Container.Transform, lent.Transform.Parent);
    }

    [Fact]
    public void Taking_51_of_50_during_the_first_frame_ends_with_150_copies()
    {
        var pool = NewPool(50);
        var taken = new List<Holder>();
        // No frame runs inside this loop, so only the copy from Initialize is idle and Get has to
        // supply the other 50 on the spot.
        for (var i = 0; i < 51; i++)
        {
            taken.Add(pool.Get()!);
        }

        // Going past the requested 50 raises the maximum by another 50.
        Assert.Equal(100, pool.MaxAmount);
        Assert.Equal(50, pool.ExtraCount);
        // Enough frames for the one-per-frame filling to finish: 51 lent and 99 idle make 150
        // copies.
        Run(120);

        Assert.Equal(51, pool.ActivatedCount);
        Assert.Equal(99, pool.IdleCount);
        // The additional child is the template. Lent copies count too, because nobody has moved
        // them out of the container.
        Assert.Equal(1 + 150, pool.Container!.Transform.ChildCount);
        Assert.Equal(taken, pool.ActivatedList);
        Assert.Equal(path + "_0", taken[0].GameObject.Name);
        Assert.Equal(51, taken.Distinct().Count());
    }

    [Fact]
    public void Free_ignores_null_destroyed_inactive_foreign_and_already_freed_objects()
    {
        var pool = NewPool(3);
        Run(5);
        var pattern = new GameObject("pattern");
        var a = pool.Get()!;
        var b = pool.Get()!;
        var gone = pool.Get()!;
        // Does what a borrower does, since Free ignores a copy that is not active.
        foreach (var h in new[] { a, b, gone })
        {
            h.Transform.SetParent(pattern.Transform);
            h.GameObject.SetActive(true);
        }

        gone.GameObject.Destroy();
        // Lets the destroy complete, so that Free meets a destroyed object and not one merely
        // marked for it.
        Run(1);
        pool.Free(null);
        pool.Free(gone);
        pool.Free(new GameObject("stranger").AddComponent<Holder>());
        // None of the three calls may change the pool; the destroyed copy even goes on counting as
        // lent.
        Assert.Equal(0, pool.IdleCount);
        Assert.Equal(3, pool.ActivatedCount);

        // Under a deactivated parent nothing happens; the copy stays lent until freed while active.
        pattern.SetActive(false);
        pool.Free(a);
        Assert.Same(pattern.Transform, a.Transform.Parent);
        Assert.Contains(a, pool.ActivatedList);
        pattern.SetActive(true);

        // Moving the pattern carries the copy along, so the later position check can show that
        // returning to the container keeps the world position.
        pattern.Transform.LocalPosition = new Vector3(10, 20, 0);
        pool.Free(a);
        // The first call deactivated the copy, so this one must be ignored; otherwise it would be
        // idle twice and could be lent to two borrowers.
        pool.Free(a);
        Assert.Equal(1, pool.IdleCount);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Same(pool.Container!.Transform, a.Transform.Parent);
        Assert.Equal(new Vector3(10, 20, 0), a.Transform.Position);
        Assert.Equal(new[] { b, gone }, pool.ActivatedList);
        Assert.Same(a, pool.Get());
    }

    [Fact]
    public void A_pool_of_a_missing_prefab_lends_nothing()
    {
        var lines = new List<(LogLevel, string)>();
        // The game's pools load through the game's loader, which logs the failed path.
        var pool = new ObjectPool<Holder> { LoadTemplate = CommonProcedure.CreateInstanceUnder<Holder> };
        using (Log.CaptureOnThisThread(lines))
        {
            pool.Initialize("Tests/Pool/Missing", 3, poolParent);
        }

        Assert.Equal((LogLevel.Notice, "Failed to load resource : 'Tests/Pool/Missing'"), Assert.Single(lines));
        Assert.Null(pool.Source);
        Assert.Null(pool.Get());
        // Without a template the frames must neither add copies nor throw.
        Run(3);
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void The_take_and_return_hooks_see_each_lent_and_returned_copy_once()
    {
        var pool = NewPool(2);
        var taken = new List<Holder>();
        var returned = new List<Holder>();
        // Runs after the copy has entered the activated list, so a hook can rely on finding it
        // there.
        pool.Taken = copy =>
        {
            Assert.Contains(copy, pool.ActivatedList);
            taken.Add(copy);
        };
        // Runs after the copy has left the list and been switched off.
        pool.Returned = copy =>
        {
            Assert.DoesNotContain(copy, pool.ActivatedList);
            Assert.False(copy.GameObject.ActiveSelf);
            returned.Add(copy);
        };

        var a = pool.Get()!;
        var b = pool.Get()!;
        // Only the first copy is activated, so its second Free and the Free of the other are both
        // ignored, and the return hook fires once.
        a.GameObject.SetActive(true);
        pool.Free(a);
        pool.Free(a);
        pool.Free(b);
        Assert.Equal(new[] { a, b }, taken);
        Assert.Equal(new[] { a }, returned);
    }

    [Fact]
    public void A_pool_without_a_loader_copies_the_prefab_and_fills_on_its_own_scene()
    {
        var other = new Scene(new ManualClock());
        try
        {
            var parent = new GameObject(other, "OtherContainer");
            var pool = new ObjectPool<Holder>();
            pool.Initialize(path, 3, parent);
            Assert.Same(other, pool.Container!.Scene);
            Assert.Equal(path, pool.Source!.GameObject.Name);
            Assert.Equal(1, pool.IdleCount);

            // The active scene's frames do not fill it; its own scene's frames do.
            Run(5);
            Assert.Equal(1, pool.IdleCount);
            for (var i = 0; i < 5; i++)
            {
                other.RunFrame(0.02f);
            }

            Assert.Equal(3, pool.IdleCount);
            // The filling coroutine must not have created its runner object in the fixture's
            // scene, because the pool belongs to the other one.
            Assert.Null(scene.Find(StaticCoroutine.RunnerName));
        }
        finally
        {
            other.Clear();
            // Makes the fixture's scene active again, whatever creating and clearing the second
            // one left behind.
            Scene.SetActive(scene);
        }
    }

    [Fact]
    public void The_shared_caches_are_one_per_scene()
    {
        var other = new Scene(new ManualClock());
        try
        {
            Assert.Same(ObjCache<Item>.Of(scene), ObjCache<Item>.Of(scene));
            Assert.NotSame(ObjCache<Item>.Of(scene), ObjCache<Item>.Of(other));
            Assert.NotSame(ObjCacheTracking<Item>.Of(scene), ObjCacheTracking<Item>.Of(other));
            var released = new Item();
            ObjCache<Item>.Of(scene).Release(released);
            // The other scene is asked first: a shared cache would hand out the released item
            // here.
            Assert.NotSame(released, ObjCache<Item>.Of(other).Create());
            Assert.Same(released, ObjCache<Item>.Of(scene).Create());
        }
        finally
        {
            other.Clear();
            Scene.SetActive(scene);
        }
    }

    private sealed class Item
    {
    }

    [Fact]
    public void ObjCache_reuses_the_last_released_and_ignores_null()
    {
        var cache = new ObjCache<Item>();
        var first = cache.Create();
        Assert.NotSame(first, cache.Create());
        cache.Release(null);
        Assert.Equal(0, cache.CachedCount);
        var second = new Item();
        // Released items come back last in, first out, so the second is handed out before the
        // first.
        cache.Release(first);
        cache.Release(second);
        Assert.Same(second, cache.Create());
        Assert.Same(first, cache.Create());
        Assert.Equal(0, cache.CachedCount);
    }

    [Fact]
    public void ObjCacheTracking_releases_everything_handed_out_once()
    {
        var cache = new ObjCacheTracking<Item>();
        var a = cache.CreateTrackingObject();
        var b = cache.CreateTrackingObject();
        cache.ReleaseAll();
        // The first call emptied the tracking list, so this one adds nothing; pushing the items
        // again would make the cached count 4.
        cache.ReleaseAll();
        Assert.Equal(2, cache.CachedCount);
        Assert.Equal(0, cache.CreatedCount);

        // Pushed in hand-out order, so the last handed out comes back first.
        Assert.Same(b, cache.CreateTrackingObject());
        Assert.Same(a, cache.CreateTrackingObject());
        // Both cached items are out again, so this must be a new object, and the created count
        // then covers all three.
        Assert.NotSame(a, cache.CreateTrackingObject());
        Assert.Equal(3, cache.CreatedCount);
    }
}
