using System.Text;
using Starsling.Engine;
using Starsling.Engine.Rendering;
using Starsling.Engine.Testing;
using Starsling.Engine.UI;

namespace Starsling.TestBrowser.Scenes;

/// <summary>
/// Labels: the same sentence in the game's seven languages wrapped in boxes (after spaces, and between characters
/// in Chinese and Thai), left, centred and right alignment, a long text shrunk into a small box, outline and shadow,
/// and a counter rewritten every frame from a reused string builder.
/// </summary>
public sealed class LabelsScene : VisualTestScene
{
    /// <summary>
    /// The sentences, each with the string table column of its language. They use only characters the shipped
    /// fonts hold (the fonts are cut to the string table), which the content tests check.
    /// </summary>
    internal static readonly (string Name, string Language, string Text)[] Sentences =
    {
        ("English", "EN", "Drag back and release to sling the ship up through the stars."),
        ("Korean", "KO", "뒤로 당겼다 놓으면 우주선이 하늘 위로 높이 날아올라요."),
        ("Portuguese", "PT", "Arraste para trás e solte para lançar a nave entre as estrelas."),
        ("Spanish", "ES", "Arrastra hacia atrás y suelta para lanzar la nave entre las estrellas."),
        ("ChineseTraditional", "TW", "向後拖曳再放開，就能發射你的太空船，飛到星空之中。"),
        ("ChineseSimplified", "CN", "向后拖动再松开，就能发射你的飞船，飞到星空之中。"),
        // Thai words are separated by word-boundary marks (U+200B), as in the string table.
        ("Thai", "TH", "ลาก\u200Bถอย\u200Bหลัง\u200Bแล้ว\u200Bปล่อย\u200Bเพื่อ\u200Bส่ง\u200Bยาน\u200Bอวกาศ\u200Bพุ่ง\u200Bขึ้น\u200Bไป\u200Bท่ามกลาง\u200Bดวงดาว"),
    };

    /// <summary>The width text wraps at, inside the rim of a box 70 units wider.</summary>
    private const float TextWidth = 400f;
    private const float BoxHeight = 200f;

    /// <summary>The first row of boxes; the scene bar covers the view above y = 780.</summary>
    private const float FirstRowY = 640f;

    private const float RowStep = 220f;

    public override string Title => "UI: labels in seven languages";

    public override void Build(GameObject root)
    {
        TestPageKit.EnsureUI(root);
        var page = TestPageKit.Add<UIPanel>(root, "LabelsPage").GameObject;
        for (var i = 0; i < Sentences.Length; i++)
        {
            // Two to a row; the last one alone in the middle.
            var alone = i == Sentences.Length - 1 && Sentences.Length % 2 == 1;
            var x = alone ? 0f : i % 2 == 0 ? -240f : 240f;
            var y = FirstRowY - (i / 2) * RowStep;
            TestPageKit.Sprite(page, "Box" + i, "ui_popup_base_01", x, y, TextWidth + 70f, BoxHeight, depth: -1).Type = SpriteType.Sliced;
            var l = TestPageKit.Label(page, Sentences[i].Name, Sentences[i].Text, x, y, TextWidth, BoxHeight - 20f, 30);
            l.Overflow = LabelOverflow.ClampContent;
        }

        var below = FirstRowY - 3 * RowStep - BoxHeight * 0.5f;
        var aligns = new[] { (TextAlignment.Left, "Left"), (TextAlignment.Center, "Centre"), (TextAlignment.Right, "Right") };
        for (var i = 0; i < aligns.Length; i++)
        {
            var l = TestPageKit.Label(page, "Align" + aligns[i].Item2, aligns[i].Item2 + " aligned", 0f, below - 70f - i * 56f, 900f, 48f, 36);
            l.Alignment = aligns[i].Item1;
            l.Color = new Color(0.7f, 0.9f, 1f);
        }

        var effectsY = below - 340f;
        var shrink = TestPageKit.Label(page, "Shrunk", "This sentence is far too long for its little box and shrinks to fit.", -240f, effectsY, 360f, 80f, 40);
        shrink.Overflow = LabelOverflow.ShrinkContent;
        TestPageKit.Sprite(page, "ShrunkBox", "ui_white", -240f, effectsY, 360f, 80f, depth: -1).Color = new Color(1f, 1f, 1f, 0.1f);

        var outline = TestPageKit.Label(page, "Outline", "OUTLINE", 240f, effectsY + 35f, 400f, 60f, 48);
        outline.Effect = TextEffect.Outline;
        outline.EffectColor = new Color(0.2f, 0f, 0.4f);
        outline.Color = Color.Yellow;
        var shadow = TestPageKit.Label(page, "Shadow", "Shadow", 240f, effectsY - 35f, 400f, 60f, 48);
        shadow.Effect = TextEffect.Shadow;

        var counter = TestPageKit.Label(page, "Counter", "0", 0f, effectsY - 170f, 600f, 60f, 44);
        counter.Overflow = LabelOverflow.ResizeFreely;
        counter.GameObject.AddComponent<FrameCounter>();
    }

    public override void Verify(GameObject root)
    {
        var scene = root.Scene;
        foreach (var (name, _, text) in Sentences)
        {
            var l = scene.Find(name)!.GetComponent<UILabel>()!;
            var oneLine = Fonts.Backend.MeasureWidth(text, l.ResolvedFontId, l.FontSize);
            TestPageKit.Check(oneLine <= TextWidth || l.LineCount >= 2, $"the {name} sentence did not wrap");
            for (var i = 0; i < l.LineCount; i++)
            {
                TestPageKit.Check(l.GetLineWidth(i) <= TextWidth + 0.5f, $"line {i} of the {name} sentence is wider than its box");
            }
        }

        var shrunk = scene.Find("Shrunk")!.GetComponent<UILabel>()!;
        TestPageKit.Check(shrunk.PrintedFontSize < shrunk.FontSize, "the long text was not shrunk");
        TestPageKit.Check(shrunk.PrintedSize.Y <= shrunk.Height + 0.5f, "the shrunk text is taller than its box");

        var counter = scene.Find("Counter")!.GetComponent<UILabel>()!;
        var frames = counter.GetComponent<FrameCounter>()!.Frames;
        TestPageKit.Check(counter.Text == "Frame " + frames, $"the counter reads '{counter.Text}' after {frames} frames");

        var runs = root.GetComponentInParent<UIRoot>()!.DrawList.Texts;
        TestPageKit.Check(runs.Count >= 7 * 2 + 6, $"only {runs.Count} lines of text were drawn");
    }

    /// <summary>Writes the frame number into the label each frame without making strings.</summary>
    private sealed class FrameCounter : Component, IUpdatable
    {
        private readonly StringBuilder text = new(32);

        public int Frames { get; private set; }

        public void Update()
        {
            Frames++;
            text.Clear();
            text.Append("Frame ").Append(Frames);
            GetComponent<UILabel>()!.SetText(text);
        }
    }
}
