using System.Drawing;
using System.Numerics;
using Starsling.Engine.Assets;
using Starsling.Engine.Rendering;
using Starsling.Engine.Testing;
using Starsling.Engine.UI;

namespace Starsling.Engine.Tests.UI;

/// <summary>
/// A scene with a UI root and a UI camera in a 512 × 910 window (canvas 1024 × 1820, two units per pixel), the
/// fixed font metrics and a 64 × 64 test texture with a few registered sprites.
/// </summary>
internal sealed class UIFixture : IDisposable
{
    public const float CanvasHeight = 1820f;

    public UIFixture()
    {
        Harness = new SceneHarness(512, 910);
        Scene = Harness.Scene;
        RootObject = new GameObject("UIRoot");
        Root = RootObject.AddComponent<UIRoot>();
        var cam = new GameObject("UICamera");
        cam.Transform.SetParent(RootObject.Transform, false);
        Camera = cam.AddComponent<UICamera>();

        Texture = SharedTexture.Value;
    }

    // The sprite registry is process-wide: the fixture's sprites are registered once, for every test.
    private static readonly Lazy<Texture> SharedTexture = new(() =>
    {
        var texture = new Texture("test", 64, 64, new byte[64 * 64 * 4]);
        Register(texture, "t_plain", new RectangleF(0, 0, 32, 16), Vector4.Zero);
        Register(texture, "t_sliced", new RectangleF(32, 0, 32, 32), new Vector4(4, 6, 8, 10));
        Register(texture, "t_square", new RectangleF(0, 32, 32, 32), Vector4.Zero);
        Register(texture, "t_pressed", new RectangleF(0, 16, 16, 16), Vector4.Zero);
        return texture;
    });

    public SceneHarness Harness { get; }

    public Engine.Scene Scene { get; }

    public GameObject RootObject { get; }

    public UIRoot Root { get; }

    public UICamera Camera { get; }

    public Texture Texture { get; }

    public DrawList DrawList => Root.DrawList;

    public static void Register(Texture texture, string name, RectangleF rect, Vector4 border) =>
        SpriteAtlases.Register(Sprite.Create(name, texture, rect, border, new Vector2(0.5f, 0.5f), 1f));

    public void Register(string name, RectangleF rect, Vector4 border) => Register(Texture, name, rect, border);

    /// <summary>A new object under <paramref name="parent"/> (the root by default) with a component.</summary>
    public T Add<T>(string name, GameObject? parent = null, Vector3 position = default) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent((parent ?? RootObject).Transform, false);
        go.Transform.LocalPosition = position;
        return go.AddComponent<T>();
    }

    public GameObject Object(string name, GameObject? parent = null, Vector3 position = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent((parent ?? RootObject).Transform, false);
        go.Transform.LocalPosition = position;
        return go;
    }

    public void Frame(int count = 1) => Harness.Frames(count);

    /// <summary>One frame with the pointer at a world point of a UI camera at the origin (the screen centre).</summary>
    public void Pointer(Vector2 world, bool down) =>
        Harness.PointerFrame(new Vector2(world.X + 512f, CanvasHeight / 2f - world.Y), down);

    /// <summary>Press, then release one frame later, at a world point.</summary>
    public void Tap(Vector2 world)
    {
        Pointer(world, true);
        Pointer(world, false);
    }

    /// <summary>The vertices of triangle batches, in order.</summary>
    public DrawVertex[] TriangleVertices()
    {
        var list = new List<DrawVertex>();
        var idx = DrawList.Indices;
        var verts = DrawList.Vertices;
        foreach (var b in DrawList.Batches)
        {
            if (b.Kind != DrawBatchKind.Triangles)
            {
                continue;
            }

            for (var i = b.Start; i < b.Start + b.Count; i++)
            {
                list.Add(verts[idx[i]]);
            }
        }

        return list.ToArray();
    }

    /// <summary>The summed area of the triangles drawn, in canvas units.</summary>
    public float TriangleArea()
    {
        var v = TriangleVertices();
        var area = 0f;
        for (var i = 0; i + 2 < v.Length; i += 3)
        {
            var a = v[i].Position;
            var b = v[i + 1].Position;
            var c = v[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }

        return area;
    }

    public void Dispose()
    {
        Scene.Clear();
    }
}
