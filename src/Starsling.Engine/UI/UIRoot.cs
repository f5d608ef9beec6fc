using System.Drawing;
using System.Numerics;
using Starsling.Engine.Assets;
using Starsling.Engine.Rendering;

namespace Starsling.Engine.UI;

/// <summary>
/// The root of the widget tree. Its touch areas take the pointer (the scene's <see cref="PointerRouter"/> hit-tests
/// the ones laid out in the previous frame), and in the scene's layout phase, after the after-frame callbacks, it
/// applies anchors, walks the active widgets through each camera, sorts them by camera depth, panel
/// depth, widget depth and hierarchy order, and fills <see cref="DrawList"/> (1024 units wide, as high as the game
/// view's aspect, y down). The host draws that list between <see cref="Scene.Update"/> and <see cref="Scene.EndFrame"/>.
/// Nothing is allocated per frame once the buffers have grown to the scene's size.
/// </summary>
public sealed class UIRoot : Component
{
    private readonly List<UICamera?> cameras = new();
    private readonly List<CameraView> views = new();
    private readonly List<RectangleF> clips = new();
    private readonly Comparison<DrawItem> drawOrder = CompareDraw;
    private readonly Comparison<TouchItem> touchOrder = CompareTouch;
    private DrawItem[] items = new DrawItem[256];
    private DrawItem[] sortedItems = new DrawItem[256];
    private long[] sortKeys = new long[256];
    private TouchItem[] touches = new TouchItem[64];
    private int itemCount;
    private int touchCount;
    private int order;
    private int stamp;
    private int walkCamera;
    private UIDrawContext? context;
    private Scene? registered;

    private SceneView View => GameObject.Scene.View;

    /// <summary>The most recently enabled root of the active scene.</summary>
    public static UIRoot? Active => Scene.Active?.Pointer.ActiveRoot;

    /// <summary>What the last frame draws.</summary>
    public DrawList DrawList { get; set; } = new();

    /// <summary>The colour the canvas is cleared to.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The picture for the window's bars beside the canvas (<see cref="DrawList.SideFill"/>), or null for black.</summary>
    public Texture? SideFill { get; set; }

    /// <summary>The tint of <see cref="SideFill"/>.</summary>
    public Color SideFillColor { get; set; } = new(0.55f, 0.55f, 0.6f);

    /// <summary>The number of widgets drawn in the last frame.</summary>
    public int DrawnWidgetCount { get; private set; }

    /// <summary>The touch areas the last layout found, bottom first.</summary>
    internal int TouchAreaCount => touchCount;

    /// <summary>The <paramref name="index"/>th touch area of the last layout (see <see cref="TouchAreaCount"/>).</summary>
    internal UITouchArea TouchAreaAt(int index) => touches[index].Area;

    /// <summary>The widgets of the last frame in drawing order (for tests and tools).</summary>
    public void GetDrawOrder(List<Widget> result)
    {
        for (var i = 0; i < itemCount; i++)
        {
            result.Add(items[i].Widget);
        }
    }

    protected internal override void OnEnable()
    {
        registered = GameObject.Scene;
        registered.Pointer.AddRoot(this);
    }

    protected internal override void OnDisable()
    {
        registered?.Pointer.RemoveRoot(this);
        registered = null;
    }

    /// <summary>Applies anchors and rebuilds <see cref="DrawList"/> from the widgets as they are now.</summary>
    public void Build()
    {
        stamp++;
        var list = DrawList;
        list.Clear();
        list.CanvasWidth = GameView.CanvasWidth;
        list.CanvasHeight = View.CanvasHeight;
        list.ClearColor = ClearColor;
        list.SideFill = SideFill;
        list.SideFillColor = SideFillColor;
        context ??= new UIDrawContext(list);
        context.DrawList = list;

        CollectCameras();
        itemCount = 0;
        touchCount = 0;
        order = 0;
        clips.Clear();
        for (var c = 0; c < views.Count; c++)
        {
            var root = cameras[c]?.Subtree ?? Transform;
            if (!root.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            walkCamera = c;
            var state = InitialState(root, c);
            Walk(root, state, isRoot: true);
        }

        SortItems();
        touches.AsSpan(0, touchCount).Sort(touchOrder);

        var canvas = new RectangleF(0f, 0f, list.CanvasWidth, list.CanvasHeight);
        var drawn = 0;
        for (var i = 0; i < itemCount; i++)
        {
            ref var item = ref items[i];
            var w = item.Widget;
            if (item.Alpha <= 0.001f || w.IsDestroyed)
            {
                continue;
            }

            var view = views[item.Key.Camera];
            RectangleF? clip = item.Clip >= 0 ? clips[item.Clip] : null;
            if (w.CullByRect)
            {
                var bounds = CanvasMath.Bounds(w.WorldCorners, view);
                if (!bounds.IntersectsWith(clip ?? canvas) && !(bounds.Width == 0f && bounds.Height == 0f))
                {
                    continue;
                }
            }

            context.Set(w.Transform.LocalToWorld * view.WorldToCanvas, w.Color with { A = item.Alpha }, clip);
            w.Fill(context);
            drawn++;
        }

        DrawnWidgetCount = drawn;
    }

    private void CollectCameras()
    {
        cameras.Clear();
        views.Clear();
        UICamera? main = null;
        var all = View.Cameras;
        for (var i = 0; i < all.Count; i++)
        {
            var cam = all[i];
            if (cam.Subtree is null)
            {
                main ??= cam;
            }
            else if (cam.Subtree.IsChildOf(Transform))
            {
                cameras.Add(cam);
            }
        }

        // Without a UI camera the root is seen from the origin (a null entry), drawn before the play cameras
        // of the same depth.
        cameras.Insert(0, main);

        // Stable by depth: insertion sort over a handful of cameras.
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && (cameras[j]?.Depth ?? 0) > (c?.Depth ?? 0))
            {
                cameras[j + 1] = cameras[j];
                j--;
            }

            cameras[j + 1] = c;
        }

        for (var i = 0; i < cameras.Count; i++)
        {
            views.Add(cameras[i]?.DrawView ?? new CameraView(Vector2.Zero, View.CanvasHeight));
        }
    }

    private WalkState InitialState(Transform root, int camera)
    {
        var state = new WalkState { Alpha = 1f, Clip = -1, PanelDepth = 0, CameraOrder = camera };
        if (root == Transform)
        {
            return state;
        }

        state.Alpha = UIRect.ParentAlpha(root.Parent);
        for (var t = root.Parent; t is not null; t = t.Parent)
        {
            var panel = t.GameObject.GetComponent<UIPanel>();
            if (panel is not null && panel.IsActiveAndEnabled)
            {
                state.PanelDepth = panel.Depth;
                if (panel.Clipping != UIClipping.None)
                {
                    state.Clip = AddClip(panel, -1);
                }

                break;
            }
        }

        return state;
    }

    private void Walk(Transform t, WalkState state, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        if (!isRoot && IsOtherCameraRoot(t))
        {
            return;
        }

        // One pass applies the anchors and notes which kinds the object holds; the passes for the other
        // kinds run only where there is something to find.
        var comps = go.Components;
        var count = comps.Count;
        var kinds = KindNone;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Widget w:
                    kinds |= KindWidget;
                    if (w.Enabled)
                    {
                        w.UpdateAnchors(stamp);
                    }

                    break;
                case UIAnchor anchor:
                    if (anchor.Enabled)
                    {
                        anchor.Apply(stamp);
                    }

                    break;
                case UIPanel:
                    kinds |= KindPanel;
                    break;
                case UITouchArea:
                    kinds |= KindTouch;
                    break;
            }
        }

        if (comps.Count != count)
        {
            kinds = KindWidget | KindPanel | KindTouch;
        }

        var ownAlpha = state.Alpha;
        for (var i = 0; (kinds & KindPanel) != 0 && i < comps.Count; i++)
        {
            if (comps[i] is UIPanel panel && panel.Enabled)
            {
                state.Alpha *= panel.Alpha;
                ownAlpha = state.Alpha;
                state.PanelDepth = panel.Depth;
                if (panel.Clipping != UIClipping.None)
                {
                    state.Clip = AddClip(panel, state.Clip);
                }
            }
        }

        var widgetDepth = int.MinValue;
        for (var i = 0; (kinds & KindWidget) != 0 && i < comps.Count; i++)
        {
            if (comps[i] is Widget w && w.Enabled)
            {
                var alpha = ownAlpha * w.Alpha;
                state.Alpha = alpha;
                widgetDepth = Math.Max(widgetDepth, w.Depth);
                AddItem(new DrawItem
                {
                    Widget = w,
                    Key = new LayerKey(state.CameraOrder, state.PanelDepth, w.Depth, order++),
                    Alpha = alpha,
                    Clip = state.Clip,
                });
            }
        }

        for (var i = 0; (kinds & KindTouch) != 0 && i < comps.Count; i++)
        {
            if (comps[i] is UITouchArea area && area.Enabled)
            {
                AddTouch(new TouchItem
                {
                    Area = area,
                    Key = new LayerKey(state.CameraOrder, state.PanelDepth, widgetDepth == int.MinValue ? area.Depth : widgetDepth, order++),
                    Clip = state.Clip,
                });
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i), state, isRoot: false);
        }
    }

    private bool IsOtherCameraRoot(Transform t)
    {
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam is not null && i != walkCamera && cam.Subtree == t)
            {
                return true;
            }
        }

        return false;
    }

    private int AddClip(UIPanel panel, int parentClip)
    {
        // Clip regions stay where the camera is: a render offset moves the picture inside them.
        var rect = CanvasMath.Bounds(panel.WorldClipCorners, cameras[walkCamera]?.View ?? views[walkCamera]);
        if (parentClip >= 0)
        {
            rect = CanvasMath.Intersect(rect, clips[parentClip]);
        }

        clips.Add(rect);
        return clips.Count - 1;
    }

    /// <summary>
    /// Puts the items in drawing order. Items were added in hierarchy order, so their index stands for
    /// <see cref="LayerKey.Order"/>; when camera, panel depth, depth and index fit in 63 bits together they are
    /// sorted as one number, otherwise by <see cref="CompareDraw"/>. Either way the order is the same.
    /// </summary>
    private void SortItems()
    {
        var n = itemCount;
        if (n < 2)
        {
            return;
        }

        int minCamera = int.MaxValue, maxCamera = int.MinValue;
        int minPanel = int.MaxValue, maxPanel = int.MinValue;
        int minDepth = int.MaxValue, maxDepth = int.MinValue;
        for (var i = 0; i < n; i++)
        {
            ref readonly var key = ref items[i].Key;
            minCamera = Math.Min(minCamera, key.Camera);
            maxCamera = Math.Max(maxCamera, key.Camera);
            minPanel = Math.Min(minPanel, key.PanelDepth);
            maxPanel = Math.Max(maxPanel, key.PanelDepth);
            minDepth = Math.Min(minDepth, key.Depth);
            maxDepth = Math.Max(maxDepth, key.Depth);
        }

        var indexBits = BitsFor(n - 1);
        var depthBits = BitsFor((long)maxDepth - minDepth);
        var panelBits = BitsFor((long)maxPanel - minPanel);
        var cameraBits = BitsFor((long)maxCamera - minCamera);
        if (indexBits + depthBits + panelBits + cameraBits > 63)
        {
            items.AsSpan(0, n).Sort(drawOrder);
            return;
        }

        if (sortKeys.Length < items.Length)
        {
            sortKeys = new long[items.Length];
        }

        if (sortedItems.Length < items.Length)
        {
            sortedItems = new DrawItem[items.Length];
        }

        var depthShift = indexBits;
        var panelShift = depthShift + depthBits;
        var cameraShift = panelShift + panelBits;
        for (var i = 0; i < n; i++)
        {
            ref readonly var key = ref items[i].Key;
            sortKeys[i] = (((long)key.Camera - minCamera) << cameraShift) | (((long)key.PanelDepth - minPanel) << panelShift) |
                          (((long)key.Depth - minDepth) << depthShift) | (long)i;
        }

        var keys = sortKeys.AsSpan(0, n);
        keys.Sort();
        var indexMask = (1L << indexBits) - 1;
        for (var i = 0; i < n; i++)
        {
            sortedItems[i] = items[(int)(keys[i] & indexMask)];
        }

        (items, sortedItems) = (sortedItems, items);
    }

    private static int BitsFor(long range) => 64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)range);

    private void AddItem(in DrawItem item)
    {
        if (itemCount == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[itemCount++] = item;
    }

    private void AddTouch(in TouchItem item)
    {
        if (touchCount == touches.Length)
        {
            Array.Resize(ref touches, touches.Length * 2);
        }

        touches[touchCount++] = item;
    }

    private static int CompareDraw(DrawItem a, DrawItem b) => LayerKey.Compare(a.Key, b.Key);

    private static int CompareTouch(TouchItem a, TouchItem b) => LayerKey.Compare(a.Key, b.Key);

    /// <summary>The topmost live touch area under a canvas point, skipping <paramref name="ignore"/> and its subtree.</summary>
    internal GameObject? HitTest(Vector2 canvas, GameObject? ignore)
    {
        for (var i = touchCount - 1; i >= 0; i--)
        {
            ref var item = ref touches[i];
            var area = item.Area;
            if (area.IsDestroyed || !area.IsActiveAndEnabled)
            {
                continue;
            }

            if (ignore is not null && area.Transform.IsChildOf(ignore.Transform))
            {
                continue;
            }

            if (item.Clip >= 0 && item.Clip < clips.Count && !CanvasMath.Contains(clips[item.Clip], canvas))
            {
                continue;
            }

            var view = item.Key.Camera < views.Count ? views[item.Key.Camera] : new CameraView(Vector2.Zero, View.CanvasHeight);
            if (area.ContainsWorldPoint(view.ToWorld(canvas)))
            {
                return area.GameObject;
            }
        }

        return null;
    }

    private const int KindNone = 0;
    private const int KindWidget = 1;
    private const int KindPanel = 2;
    private const int KindTouch = 4;

    private struct WalkState
    {
        public float Alpha;
        public int Clip;
        public int PanelDepth;
        public int CameraOrder;
    }

    /// <summary>Where a widget or touch area lies in drawing order: camera, panel depth, depth, then hierarchy order.</summary>
    private readonly struct LayerKey
    {
        public readonly int Camera;
        public readonly int PanelDepth;
        public readonly int Depth;
        public readonly int Order;

        public LayerKey(int camera, int panelDepth, int depth, int order)
        {
            Camera = camera;
            PanelDepth = panelDepth;
            Depth = depth;
            Order = order;
        }

        public static int Compare(in LayerKey a, in LayerKey b)
        {
            var c = a.Camera.CompareTo(b.Camera);
            if (c != 0)
            {
                return c;
            }

            c = a.PanelDepth.CompareTo(b.PanelDepth);
            if (c != 0)
            {
                return c;
            }

            c = a.Depth.CompareTo(b.Depth);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        }
    }

    private struct DrawItem
    {
        public Widget Widget;
        public LayerKey Key;
        public float Alpha;
        public int Clip;
    }

    private struct TouchItem
    {
        public UITouchArea Area;
        public LayerKey Key;
        public int Clip;
    }
}
