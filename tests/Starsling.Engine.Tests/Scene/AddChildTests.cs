/*
 * Checks that AddChild appends a named object to its parent, in the same scene and at the parent's
 * origin, by adding a second child to a moved, scaled and inactive parent.
 */
using System.Numerics;
using Starsling.Engine.Timing;

namespace Starsling.Engine.Tests.Scene;

public sealed class AddChildTests
{
    [Fact]
    public void A_named_child_is_the_last_child_at_its_parents_origin_and_follows_its_parents_activity()
    {
        var scene = new Engine.Scene(new ManualClock());
        var parent = new GameObject(scene, "parent");
        parent.Transform.LocalPosition = new Vector3(30f, 40f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        parent.AddChild("first");
        parent.SetActive(false);

        var child = parent.AddChild("second");

        Assert.Equal("second", child.Name);
        Assert.Same(scene, child.Scene);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Same(child.Transform, parent.Transform.GetChild(1));
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        // A zero local position scaled by 2 is still zero, so the world position equals the
        // parent's.
        Assert.Equal(new Vector3(30f, 40f, 0f), child.Transform.Position);
        // The child's own flag stays on; only the parent makes it inactive.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
    }
}
