/*
 * Builds a page of labels that exercises wrapping, alignment, shrinking, text effects and
 * per-frame text changes, then measures the laid-out result. Build gives each label a name, and
 * Verify looks the labels up by those names, so the two must change together. The nested
 * FrameCounter rewrites its label on every update and keeps its own count, which Verify compares
 * with the text shown. Verify needs the scene to have run and painted first, since it also reads
 * the text runs of the UI root's draw list.
 */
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
    /// Name doubles as the label's object name, so each must be unique within the scene for Verify
    /// to find the right label.
    /// </summary>
    internal static readonly (string Name, string Text)[] Sentences =
    {
        ("English", "Drag back and release to sling the ship up through the stars."),
        ("Korean", "뒤로 끌었다가 놓으면 우주선이 별 사이로 날아오릅니다."),
        ("Portuguese", "Arraste para trás e solte para lançar a nave entre as estrelas."),
        ("Spanish", "Arrastra hacia atrás y suelta para lanzar la nave entre las estrellas."),
        ("ChineseTraditional", "向後拖曳再放開，就能把飛船彈射到星空之中。"),
        ("ChineseSimplified", "向后拖动再松开，就能把飞船弹射到星空之中。"),
        ("Thai", "ลากถอยหลังแล้วปล่อยเพื่อส่งยานอวกาศพุ่งขึ้นไปท่ามกลางดวงดาว"),
    };

    private const float BoxWidth = 440f;

    public override string Title => "UI: labels in seven languages";

    public override void Build(GameObject root)
    {
        TestPageKit.EnsureUI(root);
        var page = TestPageKit.Add<UIPanel>(root, "LabelsPage").GameObject;
        for (var i = 0; i < Sentences.Length; i++)
        {
            var x = i % 2 == 0 ? -240f : 240f;
            // Integer division puts two boxes on a row: entries 0 and 1 sit at y 700, entries 2
            // and 3 at 480, and entry 6 is alone on the left at 40.
            var y = 700f - (i / 2) * 220f;
            // The backing is 30 units wider than the text area and one depth lower, which leaves a
            // margin and keeps it behind the words.
            TestPageKit.Sprite(page, "Box" + i, "ui_popup_base_01", x, y, BoxWidth + 30f, 200f, depth: -1).Type = SpriteType.Sliced;
            var l = TestPageKit.Label(page, Sentences[i].Name, Sentences[i].Text, x, y, BoxWidth, 180f, 30);
            l.Overflow = LabelOverflow.ClampContent;
        }

        var aligns = new[] { (TextAlignment.Left, "Left"), (TextAlignment.Center, "Centre"), (TextAlignment.Right, "Right") };
        for (var i = 0; i < aligns.Length; i++)
        {
            var l = TestPageKit.Label(page, "Align" + aligns[i].Item2, aligns[i].Item2 + " aligned", 0f, -200f - i * 50f, 900f, 48f, 36);
            l.Alignment = aligns[i].Item1;
            l.Color = new Color(0.7f, 0.9f, 1f);
        }

        var shrink = TestPageKit.Label(page, "Shrunk", "This sentence is far too long for its little box and shrinks to fit.", -240f, -450f, 360f, 80f, 40);
        shrink.Overflow = LabelOverflow.ShrinkContent;
        // This faint box has the label's exact position and size, so text that spills out can be
        // seen by eye.
        TestPageKit.Sprite(page, "ShrunkBox", "ui_white", -240f, -450f, 360f, 80f, depth: -1).Color = new Color(1f, 1f, 1f, 0.1f);

        var outline = TestPageKit.Label(page, "Outline", "OUTLINE", 240f, -420f, 400f, 60f, 48);
        outline.Effect = TextEffect.Outline;
        outline.EffectColor = new Color(0.2f, 0f, 0.4f);
        outline.Color = Color.Yellow;
        var shadow = TestPageKit.Label(page, "Shadow", "Shadow", 240f, -490f, 400f, 60f, 48);
        shadow.Effect = TextEffect.Shadow;

        var counter = TestPageKit.Label(page, "Counter", "0", 0f, -620f, 600f, 60f, 44);
        counter.Overflow = LabelOverflow.ResizeFreely;
        counter.GameObject.AddComponent<FrameCounter>();
    }

    public override void Verify(GameObject root)
    {
        var scene = root.Scene;
        foreach (var (name, text) in Sentences)
        {
            var l = scene.Find(name)!.GetComponent<UILabel>()!;
            // The unwrapped width decides whether wrapping is expected at all; a sentence that
            // fits in 440 units may stay on one line.
            var oneLine = Fonts.Backend.MeasureWidth(text, l.ResolvedFontId, l.FontSize);
            TestPageKit.Check(oneLine <= BoxWidth || l.LineCount >= 2, $"the {name} sentence did not wrap");
            for (var i = 0; i < l.LineCount; i++)
            {
                // Half a unit of slack absorbs rounding in the glyph widths.
                TestPageKit.Check(l.GetLineWidth(i) <= BoxWidth + 0.5f, $"line {i} of the {name} sentence is wider than its box");
            }
        }

        var shrunk = scene.Find("Shrunk")!.GetComponent<UILabel>()!;
        // Both checks are needed: a smaller printed size shows that shrinking happened, and the
        // height shows that it went far enough.
        TestPageKit.Check(shrunk.PrintedFontSize < shrunk.FontSize, "the long text was not shrunk");
        TestPageKit.Check(shrunk.PrintedSize.Y <= shrunk.Height + 0.5f, "the shrunk text is taller than its box");

        var counter = scene.Find("Counter")!.GetComponent<UILabel>()!;
        var frames = counter.GetComponent<FrameCounter>()!.Frames;
        TestPageKit.Check(counter.Text == "Frame " + frames, $"the counter reads '{counter.Text}' after {frames} frames");

        var runs = root.GetComponentInParent<UIRoot>()!.DrawList.Texts;
        // The bound is 7 * 2 + 6 = 20 runs, two lines for each sentence plus six more; it is a
        // minimum, since longer sentences may take three lines.
        TestPageKit.Check(runs.Count >= 7 * 2 + 6, $"only {runs.Count} lines of text were drawn");
    }

    /// <summary>Writes the frame number into the label each frame without making strings.</summary>
    private sealed class FrameCounter : Component, IUpdatable
    {
        private readonly StringBuilder text = new(32);

        public int Frames { get; private set; }

        public void Update()
        {
            // Counting comes before writing, so after each update the label and Frames hold the
            // same number; the first update shows "Frame 1".
            Frames++;
            text.Clear();
            text.Append("Frame ").Append(Frames);
            GetComponent<UILabel>()!.SetText(text);
        }
    }
}
