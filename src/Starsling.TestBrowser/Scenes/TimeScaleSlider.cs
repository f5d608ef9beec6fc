using System.Globalization;
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.UI;

namespace Starsling.TestBrowser.Scenes;

/// <summary>
/// A slider for the scene's time scale between 0 and 1: press or drag along the track, or step by 0.1 with the -
/// and + buttons at its ends. It shows the scene's current scale every frame, so a change made elsewhere (the
/// browser's own bar) shows here too; a scale above 1 puts the knob at the right end.
/// </summary>
internal sealed class TimeScaleSlider : Component, IUpdatable, IPressHandler, IDragHandler
{
    public const float TrackWidth = 560f;
    public const float Step = 0.1f;

    private float shown = -1f;

    /// <summary>The filled part of the track, up to the knob.</summary>
    public UISprite? Fill { get; private set; }

    public UISprite? Knob { get; private set; }

    public UILabel? Label { get; private set; }

    public UIButton? MinusButton { get; private set; }

    public UIButton? PlusButton { get; private set; }

    /// <summary>The text of the value label.</summary>
    public string ValueText => Label?.Text ?? string.Empty;

    /// <summary>Builds the slider centred at (<paramref name="x"/>, <paramref name="y"/>) under <paramref name="parent"/>.</summary>
    public static TimeScaleSlider Build(GameObject parent, float x, float y)
    {
        var track = TestPageKit.Sprite(parent, "TimeScaleTrack", "ui_timebar_bg", x, y, TrackWidth, 36f);
        track.Type = SpriteType.Sliced;
        var area = track.GameObject.AddComponent<UITouchArea>();
        area.SetRect(new Vector2(TrackWidth + 40f, 100f));
        var slider = track.GameObject.AddComponent<TimeScaleSlider>();

        slider.Fill = TestPageKit.Sprite(track.GameObject, "TimeScaleFill", "ui_timebar_fill", 0f, 0f, TrackWidth, 36f, depth: 1);
        slider.Fill.Type = SpriteType.Filled;
        slider.Fill.FillDirection = FillDirection.Horizontal;
        slider.Knob = TestPageKit.Sprite(track.GameObject, "TimeScaleKnob", "ui_page_01", 0f, 0f, 64f, 64f, depth: 2);
        slider.Label = TestPageKit.Label(track.GameObject, "TimeScaleValue", string.Empty, 0f, 62f, 500f, 48f, 36);
        slider.MinusButton = StepButton(track.GameObject, "TimeScaleMinus", "-", -TrackWidth / 2f - 80f, slider, -Step);
        slider.PlusButton = StepButton(track.GameObject, "TimeScalePlus", "+", TrackWidth / 2f + 80f, slider, Step);
        slider.Show(slider.Scale);
        return slider;
    }

    /// <summary>The scene's time scale; setting it keeps it within 0 and 1 and rounds it to hundredths.</summary>
    public float Scale
    {
        get => GameObject.Scene.Time.TimeScale;
        set => GameObject.Scene.Time.TimeScale = Math.Clamp(MathF.Round(value * 100f) / 100f, 0f, 1f);
    }

    public void Update()
    {
        if (Scale != shown)
        {
            Show(Scale);
        }
    }

    public void OnPress(bool pressed)
    {
        if (pressed)
        {
            FollowPointer();
        }
    }

    public void OnDragStart() => FollowPointer();

    public void OnDrag(Vector2 worldDelta) => FollowPointer();

    public void OnDragEnd()
    {
    }

    private static UIButton StepButton(GameObject parent, string name, string text, float x, TimeScaleSlider slider, float step)
    {
        var look = TestPageKit.Sprite(parent, name, "btn_a_gray", x, 0f, 110f, 96f, depth: 1);
        look.Type = SpriteType.Sliced;
        var button = look.GameObject.AddComponent<UIButton>();
        button.SetSprites("btn_a_gray", "btn_a_gray_click");
        TestPageKit.Label(look.GameObject, name + "Text", text, 0f, 4f, 100f, 80f, 56, depth: 12);
        button.OnClick.Add(() => slider.Scale = slider.Scale + step);
        return button;
    }

    /// <summary>Puts the scale where the pointer is along the track.</summary>
    private void FollowPointer()
    {
        var world = UICamera.ViewFor(Transform).ToWorld(UICamera.PointerCanvasPosition);
        var local = Transform.InverseTransformPoint(world);
        Scale = local.X / TrackWidth + 0.5f;
        Show(Scale);
    }

    private void Show(float scale)
    {
        shown = scale;
        var along = Math.Clamp(scale, 0f, 1f);
        if (Fill is not null)
        {
            Fill.FillAmount = along;
        }

        if (Knob is not null)
        {
            Knob.Transform.LocalPosition = new Vector3((along - 0.5f) * TrackWidth, 0f, 0f);
        }

        if (Label is not null)
        {
            Label.Text = "Time scale " + scale.ToString("0.00", CultureInfo.InvariantCulture);
        }
    }
}
