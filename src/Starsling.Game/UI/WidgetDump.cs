using System.Globalization;
using System.Numerics;
using System.Text;
using Starsling.Engine;
using Starsling.Engine.Platform;
using Starsling.Engine.UI;

namespace Starsling.UI;

/// <summary>
/// Writes the live widget tree to a file for tools that drive the game from outside (<c>--ui-dump FILE</c>):
/// <c>{"frame": N, "window": [w, h], "widgets": [{"path": "UIRoot/Title/StartButton", "rect": [x, y, w, h],
/// "touch": true, "text": "PLAY"}, ...]}</c>, one entry for each active widget that is drawn or takes touches:
/// its object names from the UI root joined by "/", its rectangle in window pixels (top-left corner, size), whether
/// it takes touches now, a label's text, and <c>"focus": true</c> on the widget of the keys' and gamepad's focus
/// (<see cref="UIFocusNavigator.Focused"/>; none while the navigator rests in play). The file is replaced atomically, at most five times a second and only
/// when the tree changed; between writes the tree is only hashed, which allocates nothing.
/// </summary>
public sealed class WidgetDump : Component
{
    /// <summary>Least real time between two writes, seconds.</summary>
    public const double MinimumInterval = 0.2;

    private readonly StringBuilder json = new(16 * 1024);
    private readonly List<string> path = new();
    private Action? handler;
    private Scene? subscribed;
    private double lastCheck = double.NegativeInfinity;
    private int lastHash;
    private bool written;
    private int entryCount;
    private bool writing;
    private GameObject? focusedObject;

    /// <summary>The file written.</summary>
    public string FilePath { get; private set; } = string.Empty;

    /// <summary>How many times the file has been written.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Entries in the last tree looked at.</summary>
    public int EntryCount => entryCount;

    /// <summary>Starts dumping <paramref name="scene"/>'s widget tree to <paramref name="file"/>.</summary>
    public static WidgetDump Start(Scene scene, string file)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentException.ThrowIfNullOrEmpty(file);
        var go = new GameObject(scene, "WidgetDump");
        var dump = go.AddComponent<WidgetDump>();
        dump.FilePath = Path.GetFullPath(file);
        AtomicFile.DeleteLeftovers(dump.FilePath);
        return dump;
    }

    /// <summary>Looks at the tree now and writes it when it changed (whatever the interval).</summary>
    public bool CheckNow()
    {
        var hash = Walk(write: false);
        if (written && hash == lastHash)
        {
            return false;
        }

        json.Clear();
        json.Append("{\"frame\": ").Append(GameObject.Scene.Time.FrameCount.ToString(CultureInfo.InvariantCulture));
        json.Append(", \"window\": [").Append(GameView.WindowWidth.ToString(CultureInfo.InvariantCulture)).Append(", ")
            .Append(GameView.WindowHeight.ToString(CultureInfo.InvariantCulture)).Append("], \"widgets\": [");
        Walk(write: true);
        json.Append("\n]}\n");
        AtomicFile.WriteAllText(FilePath, json.ToString());
        lastHash = hash;
        written = true;
        WriteCount++;
        return true;
    }

    protected override void Awake() => handler = OnAfterLateUpdate;

    protected override void OnEnable()
    {
        subscribed = GameObject.Scene;
        subscribed.AfterLateUpdate += handler;
    }

    protected override void OnDisable()
    {
        if (subscribed is not null)
        {
            subscribed.AfterLateUpdate -= handler;
            subscribed = null;
        }
    }

    private void OnAfterLateUpdate()
    {
        var now = GameObject.Scene.Time.Realtime;
        if (now - lastCheck < MinimumInterval)
        {
            return;
        }

        lastCheck = now;
        try
        {
            CheckNow();
        }
        catch (IOException e)
        {
            Application.Log(LogType.Warning, $"The widget dump could not be written: {e.Message}", string.Empty);
        }
        catch (UnauthorizedAccessException e)
        {
            Application.Log(LogType.Warning, $"The widget dump could not be written: {e.Message}", string.Empty);
        }
    }

    /// <summary>Walks every UI root of the scene; hashes the entries, and appends them to the text when <paramref name="write"/>.</summary>
    private int Walk(bool write)
    {
        writing = write;
        entryCount = 0;
        var navigator = UIFocusNavigator.Of(GameObject.Scene);
        focusedObject = navigator is null || navigator.IsSuspended ? null : navigator.Focused;
        var hash = new HashCode();
        var roots = GameObject.Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveInHierarchy && root.GetComponent<UIRoot>() is not null)
            {
                path.Clear();
                Visit(root.Transform, ref hash);
            }
        }

        hash.Add(GameView.WindowWidth);
        hash.Add(GameView.WindowHeight);
        return hash.ToHashCode();
    }

    private void Visit(Transform t, ref HashCode hash)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        path.Add(go.Name);
        var comps = go.Components;
        var touch = TakesTouches(go);
        var listed = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Widget w && w.Enabled && !w.IsDestroyed)
            {
                var drawn = w.FinalAlpha > 0.001f;
                if (drawn || touch)
                {
                    Entry(w.WorldCorners, t, touch, (w as UILabel)?.Text, ref hash);
                    listed = true;
                }
            }
        }

        if (!listed && touch && go.GetComponent<UITouchArea>() is { } area)
        {
            var r = area.LocalRect;
            var corners = RectCorners.FromMinMax(new Vector2(r.Left, r.Top), new Vector2(r.Right, r.Bottom))
                .Transform(t.LocalToWorld);
            Entry(corners, t, true, null, ref hash);
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i), ref hash);
        }

        path.RemoveAt(path.Count - 1);
    }

    private static bool TakesTouches(GameObject go)
    {
        var area = go.GetComponent<UITouchArea>();
        if (area is null || !area.IsActiveAndEnabled)
        {
            return false;
        }

        var button = go.GetComponent<UIButton>();
        return button is null || (button.IsActiveAndEnabled && button.IsEnabled);
    }

    private void Entry(in RectCorners world, Transform t, bool touch, string? text, ref HashCode hash)
    {
        var view = UICamera.ViewFor(t);
        var a = view.ToCanvas(world.BottomLeft);
        var b = view.ToCanvas(world.TopRight);
        var c = view.ToCanvas(world.TopLeft);
        var d = view.ToCanvas(world.BottomRight);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        var viewRect = GameView.ViewRect;
        var k = viewRect.Width / GameView.CanvasWidth;
        var x = (int)MathF.Round(viewRect.X + minX * k);
        var y = (int)MathF.Round(viewRect.Y + minY * k);
        var w = (int)MathF.Round((maxX - minX) * k);
        var h = (int)MathF.Round((maxY - minY) * k);

        for (var i = 0; i < path.Count; i++)
        {
            hash.Add(path[i]);
        }

        hash.Add(x);
        hash.Add(y);
        hash.Add(w);
        hash.Add(h);
        var focus = focusedObject is not null && t.GameObject == focusedObject;
        hash.Add(touch);
        hash.Add(text);
        hash.Add(focus);
        entryCount++;
        if (!writing)
        {
            return;
        }

        json.Append(entryCount == 1 ? "\n  " : ",\n  ").Append("{\"path\": \"");
        for (var i = 0; i < path.Count; i++)
        {
            if (i > 0)
            {
                json.Append('/');
            }

            AppendEscaped(path[i]);
        }

        json.Append("\", \"rect\": [").Append(x.ToString(CultureInfo.InvariantCulture)).Append(", ")
            .Append(y.ToString(CultureInfo.InvariantCulture)).Append(", ").Append(w.ToString(CultureInfo.InvariantCulture))
            .Append(", ").Append(h.ToString(CultureInfo.InvariantCulture)).Append("], \"touch\": ")
            .Append(touch ? "true" : "false");
        if (focus)
        {
            json.Append(", \"focus\": true");
        }
        if (text is not null)
        {
            json.Append(", \"text\": \"");
            AppendEscaped(text);
            json.Append('"');
        }

        json.Append('}');
    }

    private void AppendEscaped(string s)
    {
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"':
                    json.Append("\\\"");
                    break;
                case '\\':
                    json.Append("\\\\");
                    break;
                case '\n':
                    json.Append("\\n");
                    break;
                case '\r':
                    json.Append("\\r");
                    break;
                case '\t':
                    json.Append("\\t");
                    break;
                default:
                    if (ch < ' ')
                    {
                        json.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        json.Append(ch);
                    }

                    break;
            }
        }
    }
}
