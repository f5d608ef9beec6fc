using System.Text;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Rendering;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.Tools.ThaiBreaks;

namespace Starsling.Content.Tests;

/// <summary>
/// Thai is written without spaces between words: the string table marks the word boundaries (U+200B) and labels
/// break Thai lines only there. Checked with the real strings of the table and of the labels test page.
/// </summary>
public sealed class ThaiLineBreakTests
{
    private static readonly string TablePath = Path.Combine(Starsling.Testing.RepositoryRoot.Find(), "resources", "ConstString_Data.csv");

    [Fact]
    public void The_string_table_carries_the_word_boundaries_the_marking_tool_gives()
    {
        var icu = IcuLineBreaks.TryLoad(out var problem);
        Assert.True(icu is not null, problem);
        var stale = File.ReadAllText(TablePath, Encoding.UTF8).Split('\n')
            .Where(line => ThaiWordMarks.Apply(icu!, line) != line)
            .Select(line => line.Split(',')[0])
            .ToList();
        Assert.True(stale.Count == 0,
            "Thai texts without up-to-date word marks (run: dotnet run --project tools/Starsling.ThaiBreaks): " + string.Join(", ", stale));
    }

    public static TheoryData<string, string> ThaiTexts()
    {
        var table = ConstStringManager.CreateFromText(LanguageType.TH, ConstStringManager.TablePath, File.ReadAllText(TablePath, Encoding.UTF8));
        var data = new TheoryData<string, string>();
        foreach (var key in Enum.GetValues<ConstStringEnum>())
        {
            var text = table.FindString(key);
            if (text.Any(ThaiWordMarks.IsThai))
            {
                data.Add(key.ToString(), text);
            }
        }

        foreach (var (name, language, text) in Starsling.TestBrowser.Scenes.LabelsScene.Sentences)
        {
            if (language == "TH")
            {
                data.Add("labels page: " + name, text);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ThaiTexts))]
    public void Thai_text_wraps_only_between_words_at_every_width(string key, string text)
    {
        // With the fixed metrics every character is 10 units wide at size 20: from the longest word's width up,
        // every word fits on a line, so every line must end at a word boundary, a space or a line end.
        const float CharWidth = 10f;
        var paragraphs = text.Split('\n');
        var longest = paragraphs.SelectMany(p => p.Split([' ', LineBreaking.WordBoundary])).Max(w => w.Length);
        Fonts.Backend = new FixedFontBackend();
        var scene = new Scene(new ManualClock());
        try
        {
            var label = new GameObject(scene, "label").AddComponent<UILabel>();
            label.FontSize = 20;
            label.Overflow = LabelOverflow.ClampContent;
            label.Text = text;
            var widest = paragraphs.Max(p => p.Length) * CharWidth;
            for (var width = longest * CharWidth; width <= widest; width += CharWidth)
            {
                label.SetDimensions(width, 100000f);
                var lines = Enumerable.Range(0, label.LineCount).Select(label.GetLine).ToList();
                var problem = CheckLines(paragraphs, lines);
                Assert.True(problem is null, $"{key} at width {width}: {problem}\n  lines: {string.Join(" / ", lines)}");
            }
        }
        finally
        {
            scene.Clear();
        }
    }

    /// <summary>Null when <paramref name="lines"/> are the paragraphs broken only after marks and spaces; else what is wrong.</summary>
    private static string? CheckLines(string[] paragraphs, List<string> lines)
    {
        var next = 0;
        foreach (var paragraph in paragraphs)
        {
            // The paragraph as drawn (no marks), and where a line may start in it.
            var plain = new StringBuilder();
            var starts = new HashSet<int>();
            for (var i = 0; i < paragraph.Length; i++)
            {
                if (paragraph[i] == LineBreaking.WordBoundary)
                {
                    starts.Add(plain.Length);
                    continue;
                }

                if (i > 0 && paragraph[i - 1] == ' ')
                {
                    starts.Add(plain.Length);
                }

                plain.Append(paragraph[i]);
            }

            var drawn = plain.ToString();
            var at = 0;
            do
            {
                if (next >= lines.Count)
                {
                    return "the text ran out of lines";
                }

                var line = lines[next++];
                if (line.Contains(LineBreaking.WordBoundary))
                {
                    return $"a word mark is drawn in '{line}'";
                }

                if (at > 0 && !starts.Contains(at))
                {
                    return $"a line starts inside a word: '{line}'";
                }

                if (string.CompareOrdinal(drawn, at, line, 0, line.Length) != 0)
                {
                    return $"'{line}' is not the text that follows";
                }

                at += line.Length;
                while (at < drawn.Length && drawn[at] == ' ')
                {
                    at++;
                }
            }
            while (at < drawn.Length);
        }

        return next == lines.Count ? null : "there are more lines than the text";
    }
}
