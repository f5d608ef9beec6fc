using System.Numerics;
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Platform;
using Starsling.Engine.UI;
using Starsling.Gameplay.Patterns;
using Starsling.UI;

namespace Starsling.PatternEditor;

/// <summary>
/// Runs the editor's screen: once the boot has the tables and pools ready it binds the generator and fills the
/// texts; its buttons generate, clear, save, load and try; switches show on (full) or off (dimmed); each stepper
/// shows its value. Saving writes into the checkout's resources/Patterns when the editor runs from a source
/// checkout, else into Patterns/ in the data folder, and the notice line says where.
/// </summary>
public sealed class PatternEditorController : Component, IUpdatable
{
    /// <summary>The levels the level stepper goes through: the stage table's, the stage closers' and the fever patterns'.</summary>
    public static readonly int[] Levels = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, PatternData.StageCloserLevel, PatternData.FeverLevel };

    private readonly List<(UIButton Button, Func<bool> Get, Action<bool> Set)> switches = new();
    private readonly List<(UILabel Label, Func<int> Get, bool Level)> steppers = new();
    private bool ready;
    private int loadIndex = -1;

    public PatternGenerator? Generator { get; set; }

    public UILabel? Notice { get; set; }

    /// <summary>Labels and the string each shows, filled once the string table is loaded.</summary>
    public List<(UILabel Label, ConstStringEnum Key)> Texts { get; } = new();

    /// <summary>Asked to play a pattern in a short play (the window swaps to a play scene with it); null when nobody listens.</summary>
    public static Action<PatternData>? TryRequested { get; set; }

    /// <summary>True once the tables and pools are ready.</summary>
    public bool IsReady => ready;

    /// <summary>The folder saved patterns go to: the checkout's resources/Patterns, else Patterns/ in the data folder.</summary>
    public static string SaveFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Starsling.sln")) && Directory.Exists(Path.Combine(dir.FullName, "resources", "Patterns")))
            {
                return Path.Combine(dir.FullName, "resources", "Patterns");
            }
        }

        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Starsling.sln")) && Directory.Exists(Path.Combine(dir.FullName, "resources", "Patterns")))
            {
                return Path.Combine(dir.FullName, "resources", "Patterns");
            }
        }

        return Path.Combine(Application.DataPath, "Patterns");
    }

    public void Update()
    {
        if (!ready)
        {
            var game = GameInstance.Instance;
            if (game?.BlockSpecManager is null || game.ItemSpecManager is null || ObjectPoolManager.Instance is null || Generator is null)
            {
                return;
            }

            ready = true;
            Generator.Initialize();
            foreach (var (label, key) in Texts)
            {
                label.Text = GameInstance.GetConstString(key);
            }
        }

        foreach (var (button, get, _) in switches)
        {
            button.GetComponent<Widget>()!.Alpha = get() ? 1f : 0.35f;
        }

        foreach (var (label, get, level) in steppers)
        {
            var v = get().ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.Text = level ? PatternEditorScene.Format(ConstStringEnum.UI_Editor_Level, v) : v;
        }
    }

    internal void AddSwitch(UIButton button, Func<bool> get, Action<bool> set)
    {
        switches.Add((button, get, set));
        button.OnClick.Add(() => set(!get()));
    }

    internal void AddStepper(GameObject parent, string name, float x, float y, Func<int> get, Action<int> set, float width = 200f, bool levelLabel = false)
    {
        var group = UIKit.Child(parent, name, x, y);
        UIKit.Sprite(group, "Back", "ui_panel_01", 0f, 0f, width, 64f, 1, sliced: true);
        var label = UIKit.Label(group, "Value", string.Empty, 0f, 2f, width - 120f, 50f, 26, 4);
        steppers.Add((label, get, levelLabel));
        var minus = UIKit.Button(group, "Minus", "btn_round", -width / 2f + 30f, 0f, 56f, 56f, () => set(get() - 1), 3);
        UIKit.Label(minus.GameObject, "Label", "-", 0f, 2f, 40f, 40f, 30, 5);
        var plus = UIKit.Button(group, "Plus", "btn_round", width / 2f - 30f, 0f, 56f, 56f, () => set(get() + 1), 3);
        UIKit.Label(plus.GameObject, "Label", "+", 0f, 2f, 40f, 40f, 30, 5);
    }

    /// <summary>The level stepper moves through <see cref="Levels"/>.</summary>
    internal void StepLevel(int wanted)
    {
        if (Generator is null)
        {
            return;
        }

        var i = Array.IndexOf(Levels, Generator.PatternLevel);
        var next = wanted > Generator.PatternLevel ? i + 1 : i - 1;
        Generator.PatternLevel = Levels[Math.Clamp(next, 0, Levels.Length - 1)];
    }

    public void OnClicked_BlockGenerateButton()
    {
        if (Run(g => g.OnClicked_BlockGenerateButton()) && Generator!.Missing.Count > 0)
        {
            Say(PatternEditorScene.Format(ConstStringEnum.UI_Editor_NoKind, string.Join(", ", Generator.Missing.Distinct())));
        }
    }

    public void OnClicked_ItemGenerateButton() => Run(g => g.OnClicked_ItemGenerateButton());

    public void OnClicked_Coin_SGenerateButton() => Run(g => g.OnClicked_Coin_SGenerateButton());

    public void OnClicked_Coin_LGenerateButton() => Run(g => g.OnClicked_Coin_LGenerateButton());

    public void OnClicked_WormholeGenerateButton() => Run(g => g.OnClicked_WormholeGenerateButton());

    public void OnClicked_ClearButton() => Run(g => g.OnClicked_ClearButton());

    public void OnClicked_SaveButton()
    {
        Log.Notice("OnClicked_SaveButton");
        if (!ready || Generator is null)
        {
            return;
        }

        try
        {
#pragma warning disable RS0030 // The saved file is named with the local date and time its author reads on their own clock.
            var path = Generator.SaveTo(SaveFolder(), DateTime.Now);
#pragma warning restore RS0030
            Say(PatternEditorScene.Format(ConstStringEnum.UI_Editor_Saved, path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The pattern could not be saved: {0}", e.Message);
            Say(e.Message);
        }
    }

    /// <summary>Loads the next pattern file of the save folder (in name order), one more at each click.</summary>
    public void OnClicked_LoadButton()
    {
        Log.Notice("OnClicked_LoadButton");
        if (!ready || Generator is null)
        {
            return;
        }

        var folder = SaveFolder();
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.txt").Order(StringComparer.Ordinal).ToArray() : Array.Empty<string>();
        if (files.Length == 0)
        {
            return;
        }

        loadIndex = (loadIndex + 1) % files.Length;
        if (Generator.Load(files[loadIndex]) is not null)
        {
            Say(PatternEditorScene.Format(ConstStringEnum.UI_Editor_Loaded, Path.GetFileName(files[loadIndex])));
        }
    }

    public void OnClicked_TryButton()
    {
        Log.Notice("OnClicked_TryButton");
        if (ready && Generator is not null && TryRequested is { } tryIt)
        {
            var data = Generator.BuildPatternData();
            data.Filename = "editor";
            tryIt(data);
        }
    }

    private bool Run(Action<PatternGenerator> action)
    {
        if (!ready || Generator is null)
        {
            return false;
        }

        action(Generator);
        return true;
    }

    private void Say(string text)
    {
        if (Notice is not null)
        {
            Notice.Text = text;
        }
    }
}
