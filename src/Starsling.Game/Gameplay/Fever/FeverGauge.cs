using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;

namespace Starsling.Gameplay.Fever;

/// <summary>
/// The HUD's fever gauge: five cells fill one by one as fever items are collected; when the fifth fills, fever
/// starts and the cells drain from the last to the first over six seconds of real time (it drains on through a
/// pause), after which fever ends. A forced end empties the cells without ending fever itself.
/// </summary>
public sealed class FeverGauge : Component, IUpdatable
{
    private int nextGaugeIndex;
    private bool draining;
    private int drainCell;
    private float drainElapsed;
    private float drainFrom;

    /// <summary>The five cells, filled from index 0 upward (filled sprites, 0 empty to 1 full).</summary>
    public UISprite[] GaugeSprites { get; set; } = Array.Empty<UISprite>();

    /// <summary>Full cells, 0 to 5: the next cell to fill.</summary>
    public int NextGaugeIndex => nextGaugeIndex;

    /// <summary>True while fever runs and the cells drain.</summary>
    public bool IsDraining => draining;

    /// <summary>
    /// Builds a gauge under <paramref name="parent"/>: its frame and five cells (a dim empty cell under each
    /// filled one), centred on the parent's origin.
    /// </summary>
    public static FeverGauge Create(GameObject parent, int depth = 10)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = parent.AddChild("FeverGauge");
        var frame = go.AddComponent<UISprite>();
        frame.SpriteName = "ui_fever_gauge_bg";
        frame.Type = SpriteType.Sliced;
        frame.Depth = depth;
        frame.SetDimensions(440f, 72f);
        var cells = new UISprite[Constants.FeverGaugeMax];
        for (var i = 0; i < cells.Length; i++)
        {
            var x = (i - (cells.Length - 1) / 2f) * 82f;
            Cell(go, "CellBg" + i, "ui_fever_cell_bg", x, depth + 1);
            var fill = Cell(go, "Cell" + i, "ui_fever_cell_fill", x, depth + 2);
            fill.Type = SpriteType.Filled;
            fill.FillDirection = FillDirection.Horizontal;
            fill.FillAmount = 0f;
            cells[i] = fill;
        }

        var gauge = go.AddComponent<FeverGauge>();
        gauge.GaugeSprites = cells;
        return gauge;
    }

    /// <summary>Start of a play and of a retry: all cells empty.</summary>
    public void Initialize()
    {
        draining = false;
        for (var i = 0; i < GaugeSprites.Length; i++)
        {
            GaugeSprites[i].FillAmount = 0f;
        }

        nextGaugeIndex = 0;
    }

    /// <summary>One cell fills; the fifth starts fever. Nothing while the gauge is full or fever runs.</summary>
    public void AddFeverGauge()
    {
        if (nextGaugeIndex >= Constants.FeverGaugeMax || GameController.Instance is { IsFeverMode: true })
        {
            return;
        }

        if (nextGaugeIndex < GaugeSprites.Length)
        {
            GaugeSprites[nextGaugeIndex].FillAmount = 1f;
        }

        nextGaugeIndex += 1;
        if (nextGaugeIndex == Constants.FeverGaugeMax)
        {
            StartFeverMode();
        }
    }

    /// <summary>Starts fever and the drain; the next fever item counts from the first cell again.</summary>
    public void StartFeverMode()
    {
        GameController.Instance?.StartFeverMode();
        draining = true;
        drainCell = Constants.FeverGaugeMax - 1;
        drainElapsed = 0f;
        drainFrom = CellFill(drainCell);
        nextGaugeIndex = 0;
    }

    /// <summary>Real seconds of fever left while the gauge drains, else 0.</summary>
    public float SecondsLeft =>
        draining ? drainCell * (Constants.FeverTimeMax / Constants.FeverGaugeMax) + (Constants.FeverTimeMax / Constants.FeverGaugeMax - drainElapsed) : 0f;

    /// <summary>Stops the drain and empties every cell; fever mode itself is ended by the caller.</summary>
    public void EndFeverModeByForce()
    {
        draining = false;
        for (var i = 0; i < GaugeSprites.Length; i++)
        {
            GaugeSprites[i].FillAmount = 0f;
        }
    }

    void IUpdatable.Update()
    {
        if (!draining)
        {
            return;
        }

        var perCell = Constants.FeverTimeMax / Constants.FeverGaugeMax;
        drainElapsed += Time.RealtimeDeltaTime;
        while (draining && drainElapsed >= perCell)
        {
            SetCellFill(drainCell, 0f);
            drainElapsed -= perCell;
            drainCell -= 1;
            if (drainCell < 0)
            {
                draining = false;
                GameController.Instance?.EndFeverMode();
                return;
            }

            drainFrom = CellFill(drainCell);
        }

        SetCellFill(drainCell, drainFrom * (1f - drainElapsed / perCell));
    }

    private float CellFill(int index) => index >= 0 && index < GaugeSprites.Length ? GaugeSprites[index].FillAmount : 0f;

    private void SetCellFill(int index, float value)
    {
        if (index >= 0 && index < GaugeSprites.Length)
        {
            GaugeSprites[index].FillAmount = value;
        }
    }

    private static UISprite Cell(GameObject parent, string name, string sprite, float x, int depth)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = new System.Numerics.Vector3(x, 0f, 0f);
        var widget = go.AddComponent<UISprite>();
        widget.SpriteName = sprite;
        widget.Depth = depth;
        widget.MakePixelPerfect();
        return widget;
    }
}
