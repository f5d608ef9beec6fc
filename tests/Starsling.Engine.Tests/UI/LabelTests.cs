using System.Numerics;
using System.Text;
using Starsling.Engine.Rendering;
using Starsling.Engine.UI;

namespace Starsling.Engine.Tests.UI;

// With the fixed metrics a character is half the font size wide and a line 1.2 × the size high.
public sealed class LabelTests
{
    private static UILabel Label(UIFixture ui, string text, float width, float height, LabelOverflow overflow = LabelOverflow.ClampContent)
    {
        var l = ui.Add<UILabel>("label");
        l.FontSize = 20; // 10 units a character, 24 a line
        l.Overflow = overflow;
        l.SetDimensions(width, height);
        l.Text = text;
        return l;
    }

    private static string[] Lines(UILabel l) => Enumerable.Range(0, l.LineCount).Select(l.GetLine).ToArray();

    public static TheoryData<string, float, string[]> Breaks => new()
    {
        { "hello world again", 115f, new[] { "hello world", "again" } },
        { "hello world again", 60f, new[] { "hello", "world", "again" } },
        { "one\ntwo three", 200f, new[] { "one", "two three" } },
        { "a\n\nb", 200f, new[] { "a", "", "b" } },
        // A word longer than the line is cut where it overflows.
        { "abcdefghij", 40f, new[] { "abcd", "efgh", "ij" } },
        // Chinese and Japanese break between any two characters, but never before closing punctuation.
        { "你好世界朋友", 40f, new[] { "你好世界", "朋友" } },
        { "你好世。界", 30f, new[] { "你好", "世。界" } },
        { "こんにちは世界", 50f, new[] { "こんにちは", "世界" } },
        // Thai breaks only at its word-boundary marks (U+200B), which are not drawn and take no room: "ขึ้น" stays
        // whole although a break between its clusters would fit more on a line.
        { "ไป\u200Bขึ้น\u200Bไป", 50f, new[] { "ไป", "ขึ้น", "ไป" } },
        { "กิน\u200Bข้าว", 40f, new[] { "กิน", "ข้าว" } },
        { "กิน\u200Bข้าว", 70f, new[] { "กินข้าว" } },
        { "เล่น\u200Bต่อ ไหม?", 70f, new[] { "เล่นต่อ", "ไหม?" } },
        // A Thai word wider than the line is cut between clusters: never before a combining mark or a following
        // vowel (า), never after a leading vowel (เ, ไ).
        { "กินข้าว", 30f, new[] { "กิน", "ข้า", "ว" } },
        { "กินข้าว", 20f, new[] { "กิ", "น", "ข้", "าว" } },
        { "กาดาว", 30f, new[] { "กา", "ดาว" } },
        { "ไปเลย", 30f, new[] { "ไป", "เลย" } },
        // ั and ็ are always followed by a final consonant; a consonant under ์ is the end of the syllable before.
        { "หลังบ้าน", 30f, new[] { "ห", "ลัง", "บ้า", "น" } },
        { "กเป็น", 40f, new[] { "ก", "เป็น" } },
        { "กาการ์", 50f, new[] { "กา", "การ์" } },
        // Latin words stay whole next to CJK text.
        { "coins 金币", 60f, new[] { "coins", "金币" } },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Lines_break_at_spaces_and_between_characters_of_scripts_without_spaces(string text, float width, string[] expected)
    {
        using var ui = new UIFixture();
        var l = Label(ui, text, width, 1000f);

        Assert.Equal(expected, Lines(l));
    }

    [Fact]
    public void Thai_sentence_wraps_at_every_width_without_splitting_a_cluster()
    {
        const string text = "ลากถอยหลังแล้วปล่อยเพื่อส่งยานอวกาศพุ่งขึ้นไปท่ามกลางดวงดาว";
        using var ui = new UIFixture();
        var l = Label(ui, text, 40f, 1000f);
        for (var width = 40f; width <= 400f; width += 10f)
        {
            l.SetDimensions(width, 1000f);
            var lines = Lines(l);
            Assert.Equal(text, string.Concat(lines));
            Assert.True(lines.Length >= 2, $"one line at width {width}");
            for (var i = 0; i < lines.Length; i++)
            {
                Assert.True(l.GetLineWidth(i) <= width + 0.01f, $"line {i} is {l.GetLineWidth(i)} wide at width {width}");
                if (i > 0)
                {
                    Assert.False(LineBreaking.IsCombining(lines[i][0]) || lines[i][0] is 'ะ' or 'า' or 'ำ',
                        $"line {i} starts inside a cluster at width {width}: '{lines[i]}'");
                    Assert.False(lines[i - 1][^1] is >= 'เ' and <= 'ไ', $"line {i - 1} ends in a leading vowel at width {width}");
                }
            }
        }
    }

    [Theory]
    [InlineData(UIPivot.Center, TextAlignment.Automatic, 477f)]
    [InlineData(UIPivot.Center, TextAlignment.Left, 412f)]
    [InlineData(UIPivot.Center, TextAlignment.Right, 542f)]
    [InlineData(UIPivot.Left, TextAlignment.Automatic, 512f)]
    [InlineData(UIPivot.TopRight, TextAlignment.Automatic, 442f)]
    public void Alignment_places_each_line_inside_the_rectangle(UIPivot pivot, TextAlignment alignment, float expectedX)
    {
        using var ui = new UIFixture();
        var l = Label(ui, "abcd ab", 200f, 100f);
        l.Pivot = pivot;
        l.Alignment = alignment;

        ui.Frame();

        var run = ui.DrawList.Texts[0];
        Assert.Equal("abcd ab", run.Text.ToString());
        Assert.Equal(expectedX, run.Position.X, 3);
        Assert.Equal(20f, run.Size);
        Assert.Equal(0, run.FontId);
    }

    [Fact]
    public void Lines_stack_down_from_the_top_and_the_block_is_centred_for_a_centre_pivot()
    {
        using var ui = new UIFixture();
        var l = Label(ui, "ab\ncd", 200f, 100f);
        l.SpacingY = 6f;

        ui.Frame();

        var texts = ui.DrawList.Texts;
        Assert.Equal(2, texts.Count);
        // Block height 24 + 6 + 24 = 54, centred in 100: its top is 23 below the rectangle's top (860).
        Assert.Equal(883f, texts[0].Position.Y, 3);
        Assert.Equal(913f, texts[1].Position.Y, 3);
        Assert.Equal(new Vector2(20f, 54f), l.PrintedSize);
    }

    [Fact]
    public void Shrink_makes_the_font_smaller_until_the_text_fits()
    {
        using var ui = new UIFixture();
        var l = Label(ui, "abcdefghij", 100f, 24f, LabelOverflow.ShrinkContent);

        Assert.Equal(1, l.LineCount);
        Assert.Equal(20f, l.PrintedFontSize); // 10 × 10 = 100 fits exactly

        l.Text = "abcdefghijklmnopqrst";
        // 20 characters on one line need size 10; two lines of 10 at size ≤ 10 also need 2 × 1.2 × size ≤ 24.
        Assert.Equal(10f, l.PrintedFontSize);
        Assert.True(l.PrintedSize.X <= 100f && l.PrintedSize.Y <= 24f);
    }

    [Fact]
    public void Clamp_drops_the_lines_below_the_rectangle_and_the_line_limit_caps_them()
    {
        using var ui = new UIFixture();
        var l = Label(ui, "aa bb cc dd", 20f, 50f);

        Assert.Equal(new[] { "aa", "bb" }, Lines(l));

        l.Height = 500f;
        l.MaxLineCount = 3;
        Assert.Equal(new[] { "aa", "bb", "cc" }, Lines(l));
    }

    [Fact]
    public void Resizing_labels_take_the_size_of_their_text()
    {
        using var ui = new UIFixture();
        var free = Label(ui, "abc\nabcdef", 1f, 1f, LabelOverflow.ResizeFreely);
        Assert.Equal(new Vector2(60f, 48f), new Vector2(free.PrintedSize.X, free.PrintedSize.Y));
        Assert.Equal(new Vector2(60f, 48f), free.Size);

        var tall = Label(ui, "aa bb cc", 20f, 1f, LabelOverflow.ResizeHeight);
        Assert.Equal(3, tall.LineCount);
        Assert.Equal(new Vector2(20f, 72f), tall.Size);
    }


    [Fact]
    public void A_rotated_and_scaled_label_passes_its_rotation_and_scale_on()
    {
        using var ui = new UIFixture();
        var l = Label(ui, "ab", 100f, 24f);
        l.Transform.LocalAngleZ = 90f;
        l.Transform.LocalScale = new Vector3(2f, 2f, 1f);

        ui.Frame();

        var run = ui.DrawList.Texts[0];
        // Counter-clockwise in the world is counter-clockwise on screen: a negative (clockwise-positive) angle.
        Assert.Equal(-MathF.PI / 2f, run.Rotation, 3);
        Assert.Equal(2f, run.Scale.X, 4);
        Assert.Equal(2f, run.Scale.Y, 4);
    }

    [Fact]
    public void Setting_unchanged_text_or_text_from_a_reused_builder_allocates_nothing_while_frames_run()
    {
        using var ui = new UIFixture();
        var score = Label(ui, "0", 300f, 40f);
        var fixedText = Label(ui, "Stage 1", 300f, 40f);
        var sprite = ui.Add<UISprite>("s");
        sprite.SpriteName = "t_sliced";
        sprite.Type = SpriteType.Sliced;
        var sb = new StringBuilder(32);

        void Step(int i)
        {
            sb.Clear();
            sb.Append(i % 1000);
            score.SetText(sb);
            fixedText.Text = "Stage 1";
            ui.Frame();
        }

        for (var i = 0; i < 1100; i++)
        {
            Step(i); // warm-up: buffers grow to their steady size
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Step(i);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal("99", ui.DrawList.Texts[0].Text.ToString());
    }
}

/// <summary>Label tests that change the default font, which every label follows.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class LabelFontTests
{
    [Fact]
    public void Outline_shadow_colour_and_the_language_font_reach_the_text_run()
    {
        using var ui = new UIFixture();
        var panel = ui.Add<UIPanel>("p");
        panel.Alpha = 0.5f;
        var l = ui.Add<UILabel>("l", panel.GameObject);
        l.Text = "x";
        l.Color = Color.Yellow;
        l.Effect = TextEffect.Outline;
        l.EffectColor = Color.Black;
        l.EffectDistance = 3f;
        UILabel.DefaultFontId = 4;
        try
        {
            ui.Frame();
        }
        finally
        {
            UILabel.DefaultFontId = 0;
        }

        var run = ui.DrawList.Texts[0];
        Assert.Equal(4, run.FontId);
        Assert.Equal(TextEffect.Outline, run.Effect);
        Assert.Equal(0.5f, run.Color.A, 4);
        Assert.Equal(0.5f, run.EffectColor.A, 4);
        Assert.Equal(3f, run.EffectDistance, 4);

        l.FontId = 2;
        ui.Frame();
        Assert.Equal(2, ui.DrawList.Texts[0].FontId);
    }
}
