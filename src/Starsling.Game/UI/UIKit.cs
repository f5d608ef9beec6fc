using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Rendering;
using Starsling.Engine.UI;

namespace Starsling.UI;

/// <summary>
/// Small builders for the screens and popups: child objects with a widget, sprites from the atlases, labels and
/// buttons whose click runs one handler. Positions are local, in UI units, y up.
/// </summary>
internal static class UIKit
{
    /// <summary>The gold of titles and highlighted numbers.</summary>
    public static readonly Color Gold = new(1f, 0.83f, 0.36f);

    /// <summary>The pale text of captions.</summary>
    public static readonly Color Pale = new(0.78f, 0.82f, 0.96f);

    /// <summary>A new empty child object.</summary>
    public static GameObject Child(GameObject parent, string name, float x = 0f, float y = 0f)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = new Vector3(x, y, 0f);
        return go;
    }

    /// <summary>A new child object carrying a new <typeparamref name="T"/>.</summary>
    public static T Add<T>(GameObject parent, string name, float x = 0f, float y = 0f) where T : Component, new() =>
        Child(parent, name, x, y).AddComponent<T>();

    /// <summary>A child panel (its depth orders the whole group).</summary>
    public static UIPanel Panel(GameObject parent, string name, int depth)
    {
        var panel = Add<UIPanel>(parent, name);
        panel.Depth = depth;
        return panel;
    }

    /// <summary>A child sprite of <paramref name="w"/> × <paramref name="h"/> units.</summary>
    public static UISprite Sprite(GameObject parent, string name, string sprite, float x, float y, float w, float h,
        int depth = 0, bool sliced = false)
    {
        var s = Add<UISprite>(parent, name, x, y);
        s.SpriteName = sprite;
        s.SetDimensions(w, h);
        s.Depth = depth;
        if (sliced)
        {
            s.Type = SpriteType.Sliced;
        }

        return s;
    }

    /// <summary>A child label with an outline, so it reads over any background.</summary>
    public static UILabel Label(GameObject parent, string name, string text, float x, float y, float w, float h,
        int size, int depth = 10, Color? color = null)
    {
        var l = Add<UILabel>(parent, name, x, y);
        l.SetDimensions(w, h);
        l.FontSize = size;
        l.Alignment = TextAlignment.Center;
        l.Overflow = LabelOverflow.ShrinkContent;
        l.Effect = TextEffect.Outline;
        l.EffectColor = new Color(0.04f, 0.03f, 0.12f, 0.85f);
        l.EffectDistance = Math.Max(1.5f, size / 18f);
        l.Color = color ?? Color.White;
        l.Text = text;
        l.Depth = depth;
        return l;
    }

    /// <summary>
    /// A child button: a sprite with its normal and pressed pictures (sliced when <paramref name="sliced"/>), a
    /// touch area over it, and <paramref name="onClick"/> run on each click.
    /// </summary>
    public static UIButton Button(GameObject parent, string name, string sprite, float x, float y, float w, float h,
        Action onClick, int depth = 2, bool sliced = false)
    {
        var s = Sprite(parent, name, sprite, x, y, w, h, depth, sliced);
        var b = s.GameObject.AddComponent<UIButton>();
        b.SetSprites(sprite, sprite + "_click");
        b.OnClick.Add(onClick);
        return b;
    }

    /// <summary>A full-screen dimming sprite that takes every touch, so nothing below a popup can be touched.</summary>
    public static UISprite Blocker(GameObject parent, string name, float alpha, int depth)
    {
        var s = Sprite(parent, name, "ui_white", 0f, 0f, GameView.CanvasWidth, GameView.CanvasHeight, depth);
        s.Color = new Color(0.01f, 0.01f, 0.05f, alpha);
        s.GameObject.AddComponent<UITouchArea>();
        // The screen grows and shrinks with the window: the blocker follows the whole view.
        s.GameObject.AddComponent<FullScreen>();
        return s;
    }

    /// <summary>Keeps a widget as large as the view of the camera that draws it (the screen), whatever the window.</summary>
    internal sealed class FullScreen : Component, ILateUpdatable
    {
        private Widget? widget;

        public void LateUpdate()
        {
            widget ??= GetComponent<Widget>();
            if (widget is null)
            {
                return;
            }

            // Slightly larger than the canvas so that rounding never leaves a line uncovered at the edges.
            widget.SetDimensions(GameView.CanvasWidth + 4f, GameView.CanvasHeight + 4f);
            var centre = UICamera.ViewFor(Transform).Center;
            var parent = Transform.Parent;
            var local = parent is null
                ? new Vector3(centre, 0f)
                : parent.InverseTransformPoint(new Vector3(centre, 0f));
            Transform.LocalPosition = local with { Z = 0f };
        }
    }

    /// <summary>Dark caption text, for light button faces (yellow, grey).</summary>
    public static readonly Color DarkCaption = new(0.16f, 0.1f, 0.3f);

    /// <summary>
    /// Keeps the captions of <paramref name="button"/> readable whatever face it shows: dark on the light faces
    /// (yellow and grey), white on the others. Returns the button.
    /// </summary>
    public static UIButton ReadableCaptions(UIButton button)
    {
        if (button.GetComponent<CaptionContrast>() is null)
        {
            button.GameObject.AddComponent<CaptionContrast>();
        }

        return button;
    }

    /// <summary>Sets the colour of a button's captions (its child labels) from the face its sprite shows, when the face changes.</summary>
    internal sealed class CaptionContrast : Component, ILateUpdatable
    {
        private UISprite? face;
        private string? seen;

        /// <summary>Whether a face is light enough to need dark text.</summary>
        public static bool IsLightFace(string? sprite) =>
            sprite is not null && (sprite.StartsWith("btn_a_yellow", StringComparison.Ordinal) ||
                                   sprite.StartsWith("btn_a_gray", StringComparison.Ordinal));

        public void LateUpdate()
        {
            face ??= GetComponent<UISprite>();
            var name = face?.SpriteName;
            if (ReferenceEquals(name, seen))
            {
                return;
            }

            seen = name;
            var colour = IsLightFace(name) ? DarkCaption : Color.White;
            var t = Transform;
            for (var i = 0; i < t.ChildCount; i++)
            {
                if (t.GetChild(i).GameObject.GetComponent<UILabel>() is { } label && (label.Color == Color.White || label.Color == DarkCaption))
                {
                    label.Color = colour;
                }
            }
        }
    }
}
