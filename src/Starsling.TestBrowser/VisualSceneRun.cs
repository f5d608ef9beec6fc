using Starsling.Engine;
using Starsling.Engine.Rendering;
using Starsling.Engine.Testing;

namespace Starsling.TestBrowser;

/// <summary>One built test scene: its root object, and the painting of its canvas painters into a draw list.</summary>
public sealed class VisualSceneRun
{
    private readonly List<ICanvasPainter> painters = new();

    /// <summary>Builds <paramref name="test"/> under a new object in <paramref name="scene"/>, below <paramref name="parent"/> when given.</summary>
    public VisualSceneRun(Scene scene, VisualTestScene test, Transform? parent = null)
    {
        Test = test;
        Root = new GameObject(scene, test.Title);
        if (parent is not null)
        {
            Root.Transform.SetParent(parent, false);
        }

        test.Build(Root);
    }

    public VisualTestScene Test { get; }

    public GameObject Root { get; }

    /// <summary>Lets every active painter under the root add its frame to <paramref name="list"/>.</summary>
    public void Paint(DrawList list)
    {
        if (Root.IsDestroyed)
        {
            return;
        }

        painters.Clear();
        Root.GetComponentsInChildren(painters);
        for (var i = 0; i < painters.Count; i++)
        {
            if (painters[i] is not Component { IsActiveAndEnabled: false })
            {
                painters[i].Paint(list);
            }
        }

        painters.Clear();
    }

    /// <summary>Removes the scene's objects at the end of the frame.</summary>
    public void Close() => EngineObject.Destroy(Root);
}
