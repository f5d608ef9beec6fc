/*
 * Lays out the pattern editor's UI as one object tree and wires it to a controller and a
 * generator. Build makes the root, the scaled field with its generator, then the controls from top
 * to bottom, lowering a running y after each row. Buttons call the controller's handlers, while
 * switches and steppers get closures that read and write the generator's settings directly.
 * Captions start empty: each label is queued with its string key in the controller's Texts, which
 * the controller fills in its first ready Update, so Build does not need the string table. The
 * queue is reached through per-scene state that is set only while Build runs.
 */
using System.Globalization;
using System.Numerics;
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Rendering;
using Starsling.Engine.UI;
using Starsling.Gameplay.Patterns;
using Starsling.UI;
using Starsling.Core.Boot;
using Starsling.Core.Config;
using Starsling.Core.Scenes;

namespace Starsling.PatternEditor;

/// <summary>
/// The pattern editor's screen: the pattern-sized field (drawn at three quarters of its size) with its border and
/// four areas at the top, and below it the generators' switches and ranges, the buttons, the level to save and a
/// notice line. <see cref="PatternEditorController"/> runs it.
/// </summary>
public static class PatternEditorScene
{
    /// <summary>Scale the field is drawn at, so the controls fit below it.</summary>
    public const float FieldScale = 0.75f;

    /// <summary>Builds the editor's UI root into <paramref name="scene"/> and returns its controller.</summary>
    public static PatternEditorController Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var rootObject = new GameObject(scene, "PatternEditor");
        // The tree stays inactive until everything is wired, so it does not go live while the
        // controller's Generator and Notice are still null.
        rootObject.SetActive(false);
        var root = rootObject.AddComponent<UIRoot>();
        root.ClearColor = new Color(0.03f, 0.03f, 0.08f);
        UIKit.Child(rootObject, "UICamera").AddComponent<UICamera>();
        var controller = rootObject.AddComponent<PatternEditorController>();
        // Must be set before the first caption or Button call, because both add their label to
        // Texts through it and silently skip that when it is null.
        building = controller;

        var top = GameView.CanvasHeight / 2f;
        // The centre of the field: 20 units below the canvas top, plus half of the scaled height.
        var fieldY = top - 20f - Constants.PatternHeight * FieldScale / 2f;
        var field = UIKit.Child(rootObject, "EditorField", 0f, fieldY);
        // The scale passes down to the children, so the border and the four areas keep full
        // pattern units and still appear at three quarters.
        field.Transform.LocalScale = new Vector3(FieldScale, FieldScale, 1f);
        var border = UIKit.Sprite(field, "BorderSprite", "ui_frame_01", 0f, 0f, Constants.PatternWidth, Constants.PatternHeight, -10, sliced: true);
        border.Alpha = 0.6f;
        var generator = field.AddComponent<PatternGenerator>();
        generator.BlockArea = UIKit.Child(field, "BlockArea");
        generator.WormholeArea = UIKit.Child(field, "WormholeArea");
        generator.ItemArea = UIKit.Child(field, "ItemArea");
        generator.CoinArea = UIKit.Child(field, "CoinArea");
        controller.Generator = generator;

        // The origin of the controls lies 20 units under the field's lower edge, so every y below
        // is a negative offset from there.
        var controls = UIKit.Child(rootObject, "Controls", 0f, fieldY - Constants.PatternHeight * FieldScale / 2f - 20f);
        var y = -50f;
        // The cast on the first entry makes the delegate type Action for the whole row.
        var row = new[]
        {
            (ConstStringEnum.UI_Editor_Blocks, (Action)controller.OnClicked_BlockGenerateButton),
            (ConstStringEnum.UI_Editor_Items, controller.OnClicked_ItemGenerateButton),
            (ConstStringEnum.UI_Editor_CoinS, controller.OnClicked_Coin_SGenerateButton),
            (ConstStringEnum.UI_Editor_CoinL, controller.OnClicked_Coin_LGenerateButton),
            (ConstStringEnum.UI_Editor_Wormhole, controller.OnClicked_WormholeGenerateButton),
            (ConstStringEnum.UI_Editor_Clear, controller.OnClicked_ClearButton),
        };
        for (var i = 0; i < row.Length; i++)
        {
            // Centres run from -425 to 425 in steps of 170, which leaves 10 between buttons 160
            // wide.
            Button(controls, row[i].Item1.ToString(), row[i].Item1, -425f + i * 170f, y, 160f, 70f, "btn_a_blue", row[i].Item2);
        }

        // The four steppers of each block kind, in columns under their captions (each 176 wide, 12 apart).
        y -= 75f;
        float[] columns = [-240f, -52f, 136f, 324f];
        ConstStringEnum[] captions = [ConstStringEnum.UI_Editor_LevelMin, ConstStringEnum.UI_Editor_LevelMax, ConstStringEnum.UI_Editor_CountMin, ConstStringEnum.UI_Editor_CountMax];
        for (var i = 0; i < columns.Length; i++)
        {
            building?.Texts.Add((UIKit.Label(controls, "Caption" + captions[i], string.Empty, columns[i], y, 176f, 40f, 28, 4, UIKit.Pale), captions[i]));
        }

        y -= 60f;
        foreach (var category in new[] { generator.Normal, generator.Flame, generator.Shooter })
        {
            var name = category.Skill switch
            {
                Data.BlockSkillType.Flame => ConstStringEnum.UI_Editor_Flame,
                Data.BlockSkillType.Shooter => ConstStringEnum.UI_Editor_Shooter,
                _ => ConstStringEnum.UI_Editor_Normal,
            };
            // The click action is empty because AddSwitch adds the toggle to OnClick itself; an
            // action here would run as well as it.
            controller.AddSwitch(Button(controls, "Switch" + category.Skill, name, -420f, y, 160f, 64f, "btn_a_green", () => { }),
                () => category.On, v => category.On = v);
            // The stepper passes the current value plus or minus one, and the setter clamps it, so
            // a press of minus at level 1 leaves 1.
            controller.AddStepper(controls, "LevelMin" + category.Skill, columns[0], y, () => category.LevelMin, v => category.LevelMin = Math.Clamp(v, 1, 10), width: 176f);
            controller.AddStepper(controls, "LevelMax" + category.Skill, columns[1], y, () => category.LevelMax, v => category.LevelMax = Math.Clamp(v, 1, 10), width: 176f);
            controller.AddStepper(controls, "CountMin" + category.Skill, columns[2], y, () => category.CountMin, v => category.CountMin = Math.Clamp(v, 0, 12), width: 176f);
            controller.AddStepper(controls, "CountMax" + category.Skill, columns[3], y, () => category.CountMax, v => category.CountMax = Math.Clamp(v, 0, 12), width: 176f);
            y -= 80f;
        }

        // Captions pair with generator.Items by position, so both must keep the same order, and an
        // item beyond the fifth would index past this array.
        var kinds = new[] { ConstStringEnum.UI_Editor_Freeze, ConstStringEnum.UI_Editor_Shield, ConstStringEnum.UI_Editor_Fever, ConstStringEnum.UI_Editor_Magnet, ConstStringEnum.UI_Editor_Clock };
        for (var i = 0; i < generator.Items.Count; i++)
        {
            // Declared inside the loop so that each closure keeps its own item.
            var kind = generator.Items[i];
            var x = -410f + i * 205f;
            controller.AddSwitch(Button(controls, "Switch" + kind.Type, kinds[i], x, y, 190f, 64f, "btn_a_green", () => { }), () => kind.On, v => kind.On = v);
            controller.AddStepper(controls, "Count" + kind.Type, x, y - 72f, () => kind.CountMax, v =>
            {
                kind.CountMax = Math.Clamp(v, 0, 5);
                // Lowering the maximum pulls the minimum down with it: with both at 2, a press of
                // minus gives 1 and 1. Raising the maximum leaves the minimum alone.
                kind.CountMin = Math.Min(kind.CountMin, kind.CountMax);
            }, width: 190f);
        }

        y -= 170f;
        // StepLevel uses the value it gets only for its direction: at level 10, plus passes 11,
        // and the level becomes the entry after 10 in Levels, not 11.
        controller.AddStepper(controls, "PatternLevel", -330f, y, () => generator.PatternLevel, controller.StepLevel, width: 300f, levelLabel: true);
        Button(controls, "SaveButton", ConstStringEnum.UI_Editor_Save, -40f, y, 170f, 72f, "btn_a_yellow", controller.OnClicked_SaveButton);
        Button(controls, "LoadButton", ConstStringEnum.UI_Editor_Load, 150f, y, 170f, 72f, "btn_a_blue", controller.OnClicked_LoadButton);
        Button(controls, "TryButton", ConstStringEnum.UI_Editor_Try, 340f, y, 170f, 72f, "btn_a_red", controller.OnClicked_TryButton);
        y -= 80f;
        controller.Notice = UIKit.Label(controls, "NoticeLabel", string.Empty, 0f, y, 980f, 60f, 26, 10, UIKit.Pale);

        // Cleared once the last caption is queued, so the scene state does not hold on to the
        // controller.
        building = null;
        rootObject.SetActive(true);
        return controller;
    }

    /// <summary>
    /// Returns a reference to the field in the current scene's state, so assigning to this property
    /// writes that field.
    /// </summary>
    private static ref PatternEditorController? building => ref SceneState<State>.Current.building;

    /// <summary>
    /// Makes a button with an empty label inset from its edges, and queues the label with its key
    /// so that the controller can fill it later.
    /// </summary>
    private static UIButton Button(GameObject parent, string name, ConstStringEnum text, float x, float y, float w, float h, string sprite, Action onClick)
    {
        var button = UIKit.Button(parent, name, sprite, x, y, w, h, onClick, 2, sliced: true);
        var label = UIKit.Label(button.GameObject, "Label", string.Empty, 0f, 4f, w - 16f, h - 14f, 26, 4);
        building?.Texts.Add((label, text));
        return UIKit.ReadableCaptions(button);
    }

    /// <summary>A caption followed by a value ("Level 3", "Saved to PATH").</summary>
    internal static string Format(ConstStringEnum key, string value) => GameInstance.GetConstString(key) + " " + value;

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        /// <summary>
        /// Null except while Build is running.
        /// </summary>
        public PatternEditorController? building;
    }
}
