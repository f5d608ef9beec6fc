/*
 * Builds the surroundings that effect tests need and connects them to the static EffectHost hooks.
 * A test creates one, plays effects through the host, advances time with Frames and reads the
 * recorded sounds or the pools. The hooks are shared by the whole process, so only one instance
 * can be in use at a time and it must be disposed before the next is made.
 */
using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Pooling;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.UI.Effects;

namespace Starsling.Tests.Effects;

/// <summary>
/// A scene with a UI root and camera (576 × 1024 window: canvas 1024 × 1820), a play field object and a popup
/// layer, the effect assets registered, and the two effect pools wired into <see cref="EffectHost"/> the way the
/// pool manager lends copies (under the parent, at its origin, scale one, active).
/// </summary>
internal sealed class EffectScene : IDisposable
{
    public EffectScene(int boundCount = 10, int itemCount = 20)
    {
        EffectPrefabs.Register();
        Scene = new Scene(new ManualClock()) { RethrowExceptions = true };
        Scene.View.SetWindowSize(576, 1024);
        Root = new GameObject("UIRoot");
        Root.AddComponent<UIRoot>();
        var cam = new GameObject("UICamera");
        cam.Transform.SetParent(Root.Transform, false);
        cam.AddComponent<UICamera>();
        Field = Under(Root, "PlayField");
        PopupLayer = Under(Root, "PopupRoot");
        // Has no parent, so idle copies are kept outside the UI tree.
        var pools = new GameObject("TemporaryPoolContainer");
        BoundPool.Initialize(ClientConstants.BoundEffectPath, boundCount, pools);
        ItemPool.Initialize(ClientConstants.ItemGetEffectPath, itemCount, pools);

        EffectHost.PlayField = () => Field;
        EffectHost.PopupLayer = () => PopupLayer;
        // The lambdas read the properties at each call, so a test can change CameraY or PopupOpen
        // after construction and the effects will see it.
        EffectHost.CameraY = () => CameraY;
        EffectHost.IsPopupOpen = () => PopupOpen;
        EffectHost.PlaySound = s => Sounds.Add(s.ToString());
        EffectHost.GetBoundEffect = parent => Lend(BoundPool, parent);
        EffectHost.FreeBoundEffect = BoundPool.Free;
        EffectHost.GetItemGetEffect = parent => Lend(ItemPool, parent);
        EffectHost.FreeItemGetEffect = ItemPool.Free;
    }

    public Scene Scene { get; }

    public GameObject Root { get; }

    public GameObject Field { get; }

    public GameObject PopupLayer { get; }

    public ObjectPool<BoundEffect> BoundPool { get; } = new();

    public ObjectPool<ItemGetEffect> ItemPool { get; } = new();

    /// <summary>
    /// Names of the sounds asked for, in order, with repeats kept.
    /// </summary>
    public List<string> Sounds { get; } = new();

    public float CameraY { get; set; }

    public bool PopupOpen { get; set; }

    /// <summary>
    /// Each frame lasts 0.02 seconds, so 50 frames make one second. A count of zero runs nothing.
    /// </summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Scene.RunFrame(0.02f);
        }
    }

    public void Dispose()
    {
        // The hooks are released first, so they no longer lead to this scene's objects once it is
        // cleared.
        EffectHost.Reset();
        Scene.Clear();
    }

    private static GameObject Under(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static T? Lend<T>(ObjectPool<T> pool, GameObject? parent)
        where T : Component
    {
        var copy = pool.Get();
        if (copy is null)
        {
            // A pool with no copy to give yields null, which is passed on to the effect code as it
            // is.
            return null;
        }

        // Whatever position and scale the move keeps is overwritten by the next two lines, so a
        // reused copy starts like a new one. A null parent leaves the copy at the top level.
        copy.Transform.SetParent(parent?.Transform, worldPositionStays: true);
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = Vector3.Zero;
        // Activated last, so that code run on activation finds the parent, scale and position
        // already set.
        copy.GameObject.SetActive(true);
        return copy;
    }
}
