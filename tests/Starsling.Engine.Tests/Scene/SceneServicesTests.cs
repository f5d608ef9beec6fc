/*
 * Checks that services belong to the scene they were added to, first with two scenes side by side
 * on one thread, then with one scene per thread.
 */
namespace Starsling.Engine.Tests.Scene;

public sealed class SceneServicesTests
{
    private sealed class Counter
    {
        public int Value;
    }

    private sealed class Other;

    [Fact]
    public void Each_scene_keeps_its_own_service_of_each_type_made_once()
    {
        var first = new Engine.Scene();
        var second = new Engine.Scene();
        var made = 0;
        // The factory runs only while no Counter is stored: the first call makes one and sets 3,
        // the second gets the same object and raises it to 4.
        first.Services.GetOrAdd(() => { made++; return new Counter(); }).Value = 3;
        first.Services.GetOrAdd(() => { made++; return new Counter(); }).Value++;

        Assert.Equal(1, made);
        Assert.Equal(4, first.Services.Find<Counter>()!.Value);
        Assert.Null(second.Services.Find<Counter>());
        Assert.Null(first.Services.Find<Other>());

        second.Services.Set(new Counter { Value = 9 });
        first.Services.Set<Counter>(null);
        Assert.Null(first.Services.Find<Counter>());
        Assert.Equal(9, second.Services.Find<Counter>()!.Value);
    }

    [Fact]
    public void Scenes_on_two_threads_never_see_each_others_services()
    {
        var seen = new int[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            var scene = new Engine.Scene();
            for (var n = 0; n < 10_000; n++)
            {
                // The increment is not atomic, so a counter shared by the two threads could end at
                // something other than 10,000.
                scene.Services.GetOrAdd(static () => new Counter()).Value++;
            }

            seen[i] = scene.Services.Find<Counter>()!.Value;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal([10_000, 10_000], seen);
    }
}
