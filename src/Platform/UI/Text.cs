using Meadow.Platform.Graphics;

namespace Meadow.Platform.UI;

/// <summary>Sizes of text in a font, in the units the text is laid out in (canvas units at <c>fontSize</c>).</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string font, float fontSize, ReadOnlySpan<char> text);

    /// <summary>The distance from one line's top to the next line's top.</summary>
    float LineHeight(string font, float fontSize);
}

/// <summary>
/// Every character half the font size wide, lines 1.25 times the font size apart: a stand-in for real font
/// metrics where no window is open, so layouts come out the same on every machine.
/// </summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public static FixedWidthTextMeasurer Instance { get; } = new();

    public float MeasureWidth(string font, float fontSize, ReadOnlySpan<char> text) => text.Length * fontSize * 0.5f;

    public float LineHeight(string font, float fontSize) => fontSize * 1.25f;
}

public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

/// <summary>
/// A text in a named font, broken into lines that fit its rectangle's width (at spaces, or inside a word too
/// long for a line) and at line feeds. The host draws each line in the font it loaded under that name; an empty
/// name is the host's default font. Lines are worked out again only when the text, the font or the width change.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<string> lines = [];
    private readonly List<float> widths = [];
    private string laidText = "";
    private string laidFont = "";
    private float laidSize = -1;
    private float laidWidth = -1;
    private HorizontalWrapMode laidWrap;
    private ITextMeasurer? laidMeasurer;

    public string text { get; set; } = "";

    public string font { get; set; } = "";

    public float fontSize { get; set; } = 14;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing { get; set; } = 1;

    /// <summary>The widest line when nothing is wrapped.</summary>
    public float preferredWidth
    {
        get
        {
            ITextMeasurer m = Measurer;
            float widest = 0;
            foreach (ReadOnlySpan<char> line in text.AsSpan().EnumerateLines())
            {
                widest = Math.Max(widest, m.MeasureWidth(font, fontSize, line));
            }

            return widest;
        }
    }

    /// <summary>The height of all lines at the rectangle's current width.</summary>
    public float preferredHeight
    {
        get
        {
            Layout(rectTransform.rect.width, Measurer);
            return lines.Count * LineStep(Measurer);
        }
    }

    /// <summary>The lines as laid out at the rectangle's current width.</summary>
    public IReadOnlyList<string> GetLines()
    {
        Layout(rectTransform.rect.width, Measurer);
        return lines;
    }

    private ITextMeasurer Measurer => runtime?.UI.TextMeasurer ?? FixedWidthTextMeasurer.Instance;

    private float LineStep(ITextMeasurer m) => m.LineHeight(font, fontSize) * lineSpacing;

    internal override void Emit(UIDrawBuilder builder, in GraphicFrame frame)
    {
        ITextMeasurer m = builder.measurer;
        Rect r = frame.rect;
        Layout(r.width, m);
        float step = LineStep(m);
        float lineHeight = m.LineHeight(font, fontSize);
        int count = lines.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate && step > 0)
        {
            count = Math.Min(count, Math.Max(0, (int)MathF.Floor(((r.height - lineHeight) / step) + 1.0001f)));
        }

        if (count == 0)
        {
            return;
        }

        float block = ((count - 1) * step) + lineHeight;
        int row = (int)alignment / 3, column = (int)alignment % 3;
        float top = row switch
        {
            0 => r.yMax,
            1 => r.y + (r.height / 2) + (block / 2),
            _ => r.yMin + block,
        };

        for (int i = 0; i < count; i++)
        {
            float w = widths[i];
            float x = column switch
            {
                0 => r.xMin,
                1 => r.x + ((r.width - w) / 2),
                _ => r.xMax - w,
            };

            var box = new Rect(x, top - (i * step) - lineHeight, w, lineHeight);
            builder.TextLine(lines[i], font, fontSize, box, frame, this);
        }
    }

    private void Layout(float width, ITextMeasurer m)
    {
        string t = text ?? "";
        float limit = horizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity;
        if (ReferenceEquals(t, laidText) && font == laidFont && fontSize == laidSize && laidWrap == horizontalOverflow
            && ReferenceEquals(m, laidMeasurer) && (limit == laidWidth || (float.IsPositiveInfinity(limit) && float.IsPositiveInfinity(laidWidth))))
        {
            return;
        }

        laidText = t;
        laidFont = font;
        laidSize = fontSize;
        laidWidth = limit;
        laidWrap = horizontalOverflow;
        laidMeasurer = m;
        lines.Clear();
        widths.Clear();
        int start = 0;
        while (start <= t.Length)
        {
            int end = t.IndexOf('\n', start);
            if (end < 0)
            {
                end = t.Length;
            }

            BreakParagraph(t, start, end, limit, m);
            start = end + 1;
        }
    }

    private void BreakParagraph(string t, int start, int end, float limit, ITextMeasurer m)
    {
        if (end > start && t[end - 1] == '\r')
        {
            end--;
        }

        if (start >= end)
        {
            AddLine(t, start, start, m);
            return;
        }

        int lineStart = start;
        while (lineStart < end)
        {
            int fit = lineStart;
            int lastBreak = -1;
            for (int i = lineStart; i < end; i++)
            {
                if (m.MeasureWidth(font, fontSize, t.AsSpan(lineStart, i + 1 - lineStart)) > limit && i > lineStart)
                {
                    break;
                }

                fit = i + 1;
                if (t[i] == ' ')
                {
                    lastBreak = i;
                }
            }

            int lineEnd = fit;
            int next = fit;
            if (fit < end && lastBreak >= lineStart && t[fit] != ' ')
            {
                lineEnd = lastBreak;
                next = lastBreak + 1;
            }

            AddLine(t, lineStart, TrimEnd(t, lineStart, lineEnd), m);
            lineStart = next;
            while (lineStart < end && t[lineStart] == ' ')
            {
                lineStart++;
            }
        }
    }

    private static int TrimEnd(string t, int start, int end)
    {
        while (end > start && t[end - 1] == ' ')
        {
            end--;
        }

        return end;
    }

    private void AddLine(string t, int start, int end, ITextMeasurer m)
    {
        string line = start == 0 && end == t.Length ? t : t[start..end];
        lines.Add(line);
        widths.Add(m.MeasureWidth(font, fontSize, line));
    }
}
