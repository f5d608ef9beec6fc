using System.Numerics;
using System.Text;
using Starsling.Engine.Rendering;

namespace Starsling.Engine.UI;

/// <summary>
/// A widget that shows text: font size and colour, horizontal alignment (vertical placement follows the pivot),
/// line breaks at '\n', wrapping at the width (after spaces, between the characters of Chinese and Japanese text,
/// and at the word-boundary marks of Thai text; see <see cref="LineBreaking"/>), and what to do when the text does
/// not fit (<see cref="Overflow"/>). Word-boundary marks take no room and are not drawn. Metrics come from
/// <see cref="Fonts.Backend"/>; <see cref="FontId"/> names the font chain the host draws with (by default
/// <see cref="DefaultFontId"/>, which the game sets for the current language).
/// <para>Setting the same text again, or text from a reused <see cref="StringBuilder"/>, allocates nothing; the
/// layout is redone only when the text, the size or the font changes.</para>
/// </summary>
public class UILabel : Widget
{
    /// <summary>The font chain of the bold faces, where the host has one (the desktop host does).</summary>
    public const int BoldFontId = 1;

    /// <summary>The <see cref="FontId"/> value that follows <see cref="DefaultFontId"/>.</summary>
    public const int UseDefaultFont = -1;

    private readonly StringBuilder content = new();
    private readonly List<StringBuilder> lines = new();
    private float[] advances = new float[64];
    private float[] lineWidths = new float[8];
    private int lineCount;
    private string? textCache;
    private int version;

    // The inputs of the last layout.
    private int laidVersion = -1;
    private float laidWidth = -1f;
    private float laidHeight = -1f;
    private int laidFontSize = -1;
    private int laidFontId = int.MinValue;
    private LabelOverflow laidOverflow;
    private int laidMaxLines = -1;
    private float laidSpacing = float.NaN;
    private float laidMaxWidth = float.NaN;
    private IFontBackend? laidBackend;
    private int laidViewVersion = -1;

    private int fontSize = 32;
    private float printedFontSize;
    private Vector2 printedSize;

    /// <summary>The font chain labels use when their <see cref="FontId"/> is <see cref="UseDefaultFont"/>.</summary>
    public static int DefaultFontId { get; set; }

    /// <summary>The text shown. Reading it after a change makes one string.</summary>
    public string Text
    {
        get => textCache ??= content.ToString();
        set => SetText((value ?? string.Empty).AsSpan());
    }

    /// <summary>The font size in units (the nominal height of a line).</summary>
    public int FontSize
    {
        get => fontSize;
        set => fontSize = Math.Max(1, value);
    }

    /// <summary>The font chain; <see cref="UseDefaultFont"/> follows <see cref="DefaultFontId"/>.</summary>
    public int FontId { get; set; } = UseDefaultFont;

    public TextAlignment Alignment { get; set; } = TextAlignment.Automatic;

    public LabelOverflow Overflow { get; set; } = LabelOverflow.ShrinkContent;

    /// <summary>The most lines shown; 0 for no limit.</summary>
    public int MaxLineCount { get; set; }

    /// <summary>Extra space between lines, in units.</summary>
    public float SpacingY { get; set; }

    /// <summary>With <see cref="LabelOverflow.ResizeFreely"/>: wrap at this width (0 for no wrapping).</summary>
    public float MaxWidth { get; set; }

    public TextEffect Effect { get; set; } = TextEffect.None;

    public Color EffectColor { get; set; } = Color.Black;

    /// <summary>Shadow offset or outline thickness in units.</summary>
    public float EffectDistance { get; set; } = 2f;

    /// <summary>The font chain in use.</summary>
    public int ResolvedFontId => FontId == UseDefaultFont ? DefaultFontId : FontId;

    /// <summary>The size of the laid-out text.</summary>
    public Vector2 PrintedSize
    {
        get
        {
            EnsureLayout();
            return printedSize;
        }
    }

    /// <summary>The font size after shrinking to fit.</summary>
    public float PrintedFontSize
    {
        get
        {
            EnsureLayout();
            return printedFontSize;
        }
    }

    /// <summary>The number of lines shown.</summary>
    public int LineCount
    {
        get
        {
            EnsureLayout();
            return lineCount;
        }
    }

    /// <summary>The characters of line <paramref name="index"/>.</summary>
    public string GetLine(int index)
    {
        EnsureLayout();
        return lines[index].ToString();
    }

    /// <summary>The width of line <paramref name="index"/> in units.</summary>
    public float GetLineWidth(int index)
    {
        EnsureLayout();
        return lineWidths[index];
    }

    /// <summary>Sets the text from characters; nothing happens when they equal the current text.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (SameText(text))
        {
            return;
        }

        content.Clear();
        content.Append(text);
        Changed();
    }

    /// <summary>Sets the text from a builder (copied); nothing happens when it equals the current text.</summary>
    public void SetText(StringBuilder text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (SameText(text))
        {
            return;
        }

        content.Clear();
        content.Append(text);
        Changed();
    }

    /// <summary>Sizes a freely resizing label to its text.</summary>
    public override void MakePixelPerfect() => EnsureLayout();

    /// <inheritdoc />
    protected internal override bool CullByRect => false;

    /// <inheritdoc />
    protected internal override void Fill(UIDrawContext context)
    {
        EnsureLayout();
        if (lineCount == 0)
        {
            return;
        }

        var backend = Fonts.Backend;
        var fontId = ResolvedFontId;
        var size = printedFontSize;
        var lineHeight = backend.LineHeight(fontId, size);
        var step = lineHeight + SpacingY * (size / fontSize);
        var r = LocalRect;
        var p = Pivot.ToOffset();
        var blockHeight = printedSize.Y;
        var top = r.Bottom - (1f - p.Y) * (r.Height - blockHeight);
        if (Overflow == LabelOverflow.ClampContent && blockHeight > r.Height)
        {
            top = r.Bottom;
        }

        var align = AlignmentFactor();
        var color = context.Color;
        var effectColor = EffectColor with { A = EffectColor.A * color.A };
        var distance = EffectDistance * (size / fontSize);
        for (var i = 0; i < lineCount; i++)
        {
            if (lines[i].Length == 0)
            {
                continue;
            }

            var x = r.Left + (r.Width - lineWidths[i]) * align;
            context.AddText(lines[i], fontId, size, new Vector2(x, top - i * step), color, Effect, effectColor, distance);
        }
    }

    private float AlignmentFactor() => Alignment switch
    {
        TextAlignment.Left => 0f,
        TextAlignment.Center => 0.5f,
        TextAlignment.Right => 1f,
        _ => Pivot switch
        {
            UIPivot.TopLeft or UIPivot.Left or UIPivot.BottomLeft => 0f,
            UIPivot.TopRight or UIPivot.Right or UIPivot.BottomRight => 1f,
            _ => 0.5f,
        },
    };

    private bool SameText(ReadOnlySpan<char> text)
    {
        if (text.Length != content.Length)
        {
            return false;
        }

        var i = 0;
        foreach (var chunk in content.GetChunks())
        {
            if (!chunk.Span.SequenceEqual(text.Slice(i, chunk.Length)))
            {
                return false;
            }

            i += chunk.Length;
        }

        return true;
    }

    private bool SameText(StringBuilder text)
    {
        if (text.Length != content.Length)
        {
            return false;
        }

        var i = 0;
        foreach (var chunk in text.GetChunks())
        {
            var span = chunk.Span;
            for (var k = 0; k < span.Length; k++)
            {
                if (content[i + k] != span[k])
                {
                    return false;
                }
            }

            i += span.Length;
        }

        return true;
    }

    private void Changed()
    {
        textCache = null;
        version++;
    }

    private void EnsureLayout()
    {
        var backend = Fonts.Backend;
        var fontId = ResolvedFontId;
        if (laidVersion == version && laidWidth == Width && laidHeight == Height && laidFontSize == fontSize &&
            laidFontId == fontId && laidOverflow == Overflow && laidMaxLines == MaxLineCount &&
            laidSpacing.Equals(SpacingY) && laidMaxWidth.Equals(MaxWidth) && ReferenceEquals(laidBackend, backend) &&
            laidViewVersion == GameView.Version)
        {
            return;
        }

        Layout(backend, fontId);

        // A resizing label changes its own rectangle; record the result so it is not laid out again.
        laidVersion = version;
        laidWidth = Width;
        laidHeight = Height;
        laidFontSize = fontSize;
        laidFontId = fontId;
        laidOverflow = Overflow;
        laidMaxLines = MaxLineCount;
        laidSpacing = SpacingY;
        laidMaxWidth = MaxWidth;
        laidBackend = backend;
        laidViewVersion = GameView.Version;
    }

    private void Layout(IFontBackend backend, int fontId)
    {
        var overflow = Overflow;
        var wrapWidth = overflow switch
        {
            LabelOverflow.ResizeFreely => MaxWidth > 0f ? MaxWidth : float.PositiveInfinity,
            _ => Width,
        };

        var size = (float)fontSize;
        while (true)
        {
            BreakLines(backend, fontId, size, wrapWidth);
            var height = BlockHeight(backend, fontId, size);
            if (overflow != LabelOverflow.ShrinkContent || size <= 1f || (height <= Height + 0.01f && WidestLine() <= Width + 0.01f))
            {
                break;
            }

            size = MathF.Max(1f, size - 1f);
        }

        if (overflow == LabelOverflow.ClampContent)
        {
            var lineHeight = backend.LineHeight(fontId, size);
            var fit = lineHeight <= 0f ? lineCount : (int)MathF.Floor((Height + SpacingY + 0.01f) / (lineHeight + SpacingY));
            lineCount = Math.Clamp(fit, Math.Min(lineCount, 1), lineCount);
        }

        if (MaxLineCount > 0 && lineCount > MaxLineCount)
        {
            lineCount = MaxLineCount;
        }

        printedFontSize = size;
        printedSize = new Vector2(WidestLine(), BlockHeight(backend, fontId, size));
        if (overflow == LabelOverflow.ResizeFreely)
        {
            Width = MathF.Ceiling(printedSize.X);
            Height = MathF.Ceiling(printedSize.Y);
        }
        else if (overflow == LabelOverflow.ResizeHeight)
        {
            Height = MathF.Ceiling(printedSize.Y);
        }
    }

    private float WidestLine()
    {
        var w = 0f;
        for (var i = 0; i < lineCount; i++)
        {
            w = MathF.Max(w, lineWidths[i]);
        }

        return w;
    }

    private float BlockHeight(IFontBackend backend, int fontId, float size) =>
        lineCount == 0 ? 0f : lineCount * backend.LineHeight(fontId, size) + (lineCount - 1) * SpacingY;

    private void BreakLines(IFontBackend backend, int fontId, float size, float wrapWidth)
    {
        lineCount = 0;
        var n = content.Length;
        if (advances.Length < n)
        {
            Array.Resize(ref advances, Math.Max(n, advances.Length * 2));
        }

        for (var k = 0; k < n; k++)
        {
            var c = content[k];
            advances[k] = c == '\n' || LineBreaking.IsInvisible(c) ? 0f : backend.MeasureWidth(content, k, 1, fontId, size);
        }

        if (n == 0)
        {
            return;
        }

        var start = 0;
        while (start <= n)
        {
            var end = start;
            while (end < n && content[end] != '\n')
            {
                end++;
            }

            WrapParagraph(backend, fontId, size, start, end, wrapWidth);
            if (end >= n)
            {
                break;
            }

            start = end + 1;
        }
    }

    private void WrapParagraph(IFontBackend backend, int fontId, float size, int start, int end, float wrapWidth)
    {
        var lineStart = start;
        var width = 0f;
        var lastBreak = -1;
        for (var k = start; k < end; k++)
        {
            var ch = content[k];
            if (k > lineStart && LineBreaking.CanBreakAt(content, k))
            {
                lastBreak = k;
            }

            var adv = advances[k];
            if (k > lineStart && width + adv > wrapWidth + 0.01f && !LineBreaking.IsSpace(ch))
            {
                int next;
                if (lastBreak > lineStart)
                {
                    next = lastBreak;
                }
                else
                {
                    // No break opportunity: cut the word where it overflows, between clusters; when a cluster is
                    // wider than the line, anywhere but before a combining mark.
                    next = k;
                    while (next > lineStart + 1 && !LineBreaking.CanCutAt(content, next))
                    {
                        next--;
                    }

                    if (!LineBreaking.CanCutAt(content, next))
                    {
                        next = k;
                        while (next > lineStart + 1 && !LineBreaking.CanStartLine(content[next]))
                        {
                            next--;
                        }
                    }
                }

                EmitLine(backend, fontId, size, lineStart, next);
                lineStart = next;
                while (lineStart < end && LineBreaking.IsSpace(content[lineStart]))
                {
                    lineStart++;
                }

                lastBreak = -1;
                width = 0f;
                for (var j = lineStart; j < k; j++)
                {
                    width += advances[j];
                }

            }

            width += adv;
        }

        EmitLine(backend, fontId, size, lineStart, end);
    }

    private void EmitLine(IFontBackend backend, int fontId, float size, int start, int end)
    {
        while (end > start && LineBreaking.IsSpace(content[end - 1]))
        {
            end--;
        }

        if (lineCount == lines.Count)
        {
            lines.Add(new StringBuilder());
        }

        if (lineCount == lineWidths.Length)
        {
            Array.Resize(ref lineWidths, lineWidths.Length * 2);
        }

        var sb = lines[lineCount];
        sb.Clear();
        for (var k = start; k < end; k++)
        {
            if (!LineBreaking.IsInvisible(content[k]))
            {
                sb.Append(content[k]);
            }
        }

        lineWidths[lineCount] = sb.Length > 0 ? backend.MeasureWidth(sb, 0, sb.Length, fontId, size) : 0f;
        lineCount++;
    }
}
