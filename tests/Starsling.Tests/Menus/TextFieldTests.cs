/*
 * Checks how typed text travels from a scene's text input to its focused field. Text is fed to the
 * scene first and reaches a field when a frame runs, so the tests feed, run a frame and then read
 * the value. Focus belongs to the scene, which the second test proves with two scenes side by
 * side. The third swaps the process-wide font backend to see which letters a field refuses. Each
 * test clears its scenes and unsets the active scene at the end, pass or fail.
 */
using Starsling.Engine;
using Starsling.Engine.Rendering;
using Starsling.Engine.UI;
using Starsling.Tests.Core;
using Starsling.UI.Popups;

namespace Starsling.Tests.Menus;

/// <summary>The one-line text field and the typed text the host feeds it.</summary>
[Collection(CoreSceneCollection.Name)]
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

            // Nothing has focus yet, so this text is dropped. The later check for exactly "abcde"
            // also shows that it was not kept for the next field to take focus.
            scene.Input.Text.Feed("lost");
            scene.RunFrame(0.02f);
            Assert.Equal(string.Empty, first.Value);

            first.Focus();
            // The NUL and the zero-width space are left out, which leaves "abcdefg", and the limit
            // of 5 cuts that to "abcde".
            scene.Input.Text.Feed("ab\u0000c\u200bdefg");
            scene.RunFrame(0.02f);
            Assert.Equal("abcde", first.Value);
            // One batch holds three steps in order: backspace turns "abcde" into "abcd", tab moves
            // the focus to Next, and "xy" belongs to the second field. The second value is read
            // after one more frame.
            scene.Input.Text.Feed('\b');
            scene.Input.Text.Feed('\t');
            scene.Input.Text.Feed("xy");
            scene.RunFrame(0.02f);
            Assert.Equal("abcd", first.Value);
            Assert.True(second.IsFocused);
            scene.RunFrame(0.02f);
            Assert.Equal("xy", second.Value);
            // The value holds the plain "xy" while the label shows a star for each letter. Only
            // the start is compared, so the label may carry more after the stars.
            Assert.StartsWith("**", second.Label!.Text, StringComparison.Ordinal);

            scene.Input.Text.Feed('\r');
            scene.RunFrame(0.02f);
            Assert.Equal(1, submitted);
            // Destroying the focused field must also release the scene's focus, or later text
            // would go to a dead object.
            second.GameObject.Destroy();
            scene.RunFrame(0.02f);
            Assert.Null(scene.Input.Text.Focused);
        }
        finally
        {
            scene.Clear();
            Scene.SetActive(null);
        }
    }

    [Fact]
    public void Typing_fed_to_one_scene_never_reaches_a_field_of_another()
    {
        var first = new Scene();
        var second = new Scene();
        try
        {
            var a = Field(first, "A", 10);
            var b = Field(second, "B", 10);
            // Both fields hold focus at once, since focusing one does not take it from the other
            // scene. Further down, blurring the first leaves the second focused.
            a.Focus();
            b.Focus();
            Assert.Same(a, first.Input.Text.Focused);
            Assert.Same(b, second.Input.Text.Focused);

            first.Input.Text.Feed("one");
            second.Input.Text.Feed("two");
            first.RunFrame(0.02f);
            second.RunFrame(0.02f);
            Assert.Equal("one", a.Value);
            Assert.Equal("two", b.Value);

            a.Blur();
            Assert.Null(first.Input.Text.Focused);
            Assert.Same(b, second.Input.Text.Focused);
        }
        finally
        {
            first.Clear();
            second.Clear();
            Scene.SetActive(null);
        }
    }

    [Fact]
    public void A_name_field_refuses_letters_the_fonts_cannot_draw_and_says_so_once_per_batch()
    {
        var scene = new Scene();
        var backend = Fonts.Backend;
        // The backend is static and shared by all scenes, so the old one is saved above and put
        // back in the finally block.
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
            // Both q's and the emoji, a surrogate pair, are refused and "abc" stays. Three
            // refusals in one batch give a single callback.
            scene.Input.Text.Feed("aqbq\uD83D\uDE00c");
            scene.RunFrame(0.02f);
            Assert.Equal("abc", name.Value);
            Assert.Equal(1, refusals);
            scene.Input.Text.Feed("de");
            scene.RunFrame(0.02f);
            Assert.Equal("abcde", name.Value);
            Assert.Equal(1, refusals);
            // A batch with nothing to keep still reports its refusal, which takes the count from 1
            // to 2.
            scene.Input.Text.Feed("\uD83D\uDE00");
            scene.RunFrame(0.02f);
            Assert.Equal(2, refusals);

            // A field that shows no letters of its own (a password) takes them.
            other.Focus();
            scene.Input.Text.Feed("q");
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

    /// <summary>
    /// Measures text through the fixed metrics and differs in CanDraw, which says no to 'q' alone.
    /// It says yes to the emoji's codepoint, so the refusal of the emoji in the test does not rest
    /// on this answer.
    /// </summary>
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
