using Starsling.Engine;
using Starsling.Engine.Rendering;
using Starsling.Engine.UI;
using Starsling.Tests.Core;
using Starsling.UI.Popups;

namespace Starsling.Tests.Menus;

/// <summary>The one-line text field and the typed text the host feeds it.</summary>
public sealed class TextFieldTests
{
    [Fact]
    public void Typed_text_reaches_only_the_focused_field_within_its_limits_with_backspace_tab_and_enter()
    {
        var scene = new Scene();
        try
        {
            var first = Field(scene, "First", 5);
            var second = Field(scene, "Second", 10);
            second.IsPassword = true;
            first.Next = second;
            var submitted = 0;
            second.Submitted = () => submitted++;
            scene.RunFrame(0.02f);

            TextInput.Feed("lost");
            scene.RunFrame(0.02f);
            Assert.Equal(string.Empty, first.Value);

            first.Focus();
            TextInput.Feed("ab\u0000c\u200bdefg");
            scene.RunFrame(0.02f);
            Assert.Equal("abcde", first.Value);
            TextInput.Feed('\b');
            TextInput.Feed('\t');
            TextInput.Feed("xy");
            scene.RunFrame(0.02f);
            Assert.Equal("abcd", first.Value);
            Assert.True(second.IsFocused);
            scene.RunFrame(0.02f);
            Assert.Equal("xy", second.Value);
            Assert.StartsWith("**", second.Label!.Text, StringComparison.Ordinal);

            TextInput.Feed('\r');
            scene.RunFrame(0.02f);
            Assert.Equal(1, submitted);
            second.GameObject.Destroy();
            scene.RunFrame(0.02f);
            Assert.Null(TextInput.Focused);
        }
        finally
        {
            scene.Clear();
            Scene.SetActive(null);
        }
    }

    [Fact]
    public void A_name_field_refuses_letters_the_fonts_cannot_draw_and_says_so_once_per_batch()
    {
        var scene = new Scene();
        var backend = Fonts.Backend;
        Fonts.Backend = new NoLetterQ();
        try
        {
            var name = Field(scene, "Name", 10);
            name.RequiresDrawable = true;
            var refusals = 0;
            name.RefusedUndrawable = () => refusals++;
            var other = Field(scene, "Other", 10);
            scene.RunFrame(0.02f);

            name.Focus();
            TextInput.Feed("aqbq\uD83D\uDE00c");
            scene.RunFrame(0.02f);
            Assert.Equal("abc", name.Value);
            Assert.Equal(1, refusals);
            TextInput.Feed("de");
            scene.RunFrame(0.02f);
            Assert.Equal("abcde", name.Value);
            Assert.Equal(1, refusals);
            TextInput.Feed("\uD83D\uDE00");
            scene.RunFrame(0.02f);
            Assert.Equal(2, refusals);

            // A field that shows no letters of its own (a password) takes them.
            other.Focus();
            TextInput.Feed("q");
            scene.RunFrame(0.02f);
            Assert.Equal("q", other.Value);
        }
        finally
        {
            Fonts.Backend = backend;
            scene.Clear();
            Scene.SetActive(null);
        }
    }

    private sealed class NoLetterQ : IFontBackend
    {
        private readonly FixedFontBackend metrics = new();

        public float MeasureWidth(ReadOnlySpan<char> text, int fontId, float size) => metrics.MeasureWidth(text, fontId, size);

        public float MeasureWidth(System.Text.StringBuilder text, int start, int length, int fontId, float size) =>
            metrics.MeasureWidth(text, start, length, fontId, size);

        public float LineHeight(int fontId, float size) => metrics.LineHeight(fontId, size);

        public bool CanDraw(int codepoint, int fontId) => codepoint != 'q';
    }

    private static UIInputField Field(Scene scene, string name, int maxLength)
    {
        var go = new GameObject(scene, name);
        var field = go.AddComponent<UIInputField>();
        field.Label = go.AddComponent<UILabel>();
        field.MaxLength = maxLength;
        return field;
    }
}
