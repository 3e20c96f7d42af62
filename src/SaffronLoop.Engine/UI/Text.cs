namespace SaffronLoop.Engine;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

/// <summary>
/// A text in the element's rectangle: font, size, style, colour and alignment; lines break at '\n' and, when
/// wrapping, at spaces to fit the width; <c>&lt;b&gt;…&lt;/b&gt;</c> makes a part bold. The code points and the
/// line breaks are worked out once per change of the text or of what the layout depends on, not per frame.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField]
    private string _text = string.Empty;
    [SerializeField]
    private Font? _font;
    [SerializeField]
    private int _fontSize = 14;
    [SerializeField]
    private FontStyle _fontStyle = FontStyle.Normal;
    [SerializeField]
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField]
    private HorizontalWrapMode _wrap = HorizontalWrapMode.Wrap;
    [SerializeField]
    private float _lineSpacing = 1f;
    [SerializeField]
    private bool _richText = true;

    private int _contentVersion = 1;

    // parsed content: code points with tags removed, and bold runs over them
    private int[] _codepoints = new int[32];
    private int _codepointCount;
    private readonly List<Run> _runs = new(4);
    private int _parsedVersion;

    // laid-out lines for the last key
    private readonly List<LineSegment> _segments = new(8);
    private readonly List<Line> _lines = new(4);
    private LayoutKey _layoutKey;

    /// <summary>The text as set, tags included. Null sets the empty text.</summary>
    public string Value
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_text, value, StringComparison.Ordinal))
                return;
            _text = value;
            _contentVersion++;
        }
    }

    /// <summary>The font; <see cref="Font.Default"/> when not set.</summary>
    public Font Font
    {
        get => _font ??= Font.Default;
        set => _font = value;
    }

    public int FontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Max(1, value);
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => _fontStyle = value;
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    /// <summary>
    /// A copy of the glyphs drawn beneath them in this colour, so the text reads over any picture; its alpha is
    /// multiplied by the text's own, so the shadow fades with it. Transparent (the default) draws none.
    /// </summary>
    [field: SerializeField]
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0f);

    /// <summary>Where the shadow lies from the glyphs, in canvas units: x to the right, y downwards.</summary>
    [field: SerializeField]
    public System.Numerics.Vector2 ShadowOffset { get; set; } = new(1.5f, 1.5f);

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _wrap;
        set => _wrap = value;
    }

    /// <summary>Line height as a multiple of the font's natural line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => _lineSpacing = value;
    }

    /// <summary>Whether <c>&lt;b&gt;</c> tags are read (otherwise shown as typed).</summary>
    public bool SupportRichText
    {
        get => _richText;
        set
        {
            if (_richText == value)
                return;
            _richText = value;
            _contentVersion++;
        }
    }

    /// <summary>Height of one line in canvas units.</summary>
    public float LineHeight => _fontSize * 1.17f * _lineSpacing;

    /// <summary>Width the text needs on one line (its longest line), canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            Layout(float.PositiveInfinity);
            float w = 0;
            foreach (var l in _lines)
                w = Math.Max(w, l.Width);
            return w;
        }
    }

    /// <summary>The text without tags, as drawn.</summary>
    public string PlainText
    {
        get
        {
            Parse();
            var sb = new System.Text.StringBuilder(_codepointCount);
            for (int i = 0; i < _codepointCount; i++)
                sb.Append(char.ConvertFromUtf32(_codepoints[i]));
            return sb.ToString();
        }
    }

    internal ReadOnlySpan<int> Codepoints => _codepoints.AsSpan(0, _codepointCount);

    internal int[] CodepointBuffer => _codepoints;

    internal List<Line> Lines => _lines;

    internal List<LineSegment> Segments => _segments;

    /// <summary>Breaks the text into lines for <paramref name="width"/>; cached until the text or a layout value changes.</summary>
    internal void Layout(float width)
    {
        Parse();
        var font = Font;
        var key = new LayoutKey(_parsedVersion, _wrap == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity, _fontSize, _fontStyle, font, _lineSpacing);
        if (key.Equals(_layoutKey) && _lines.Count > 0)
            return;
        _layoutKey = key;
        _lines.Clear();
        _segments.Clear();
        TextLayouter.Break(this, font, key.Width);
    }

    private void Parse()
    {
        if (_parsedVersion == _contentVersion)
            return;
        _parsedVersion = _contentVersion;
        _runs.Clear();
        _codepointCount = 0;
        int bold = 0;
        int runStart = 0;
        var s = _text;
        for (int i = 0; i < s.Length; i++)
        {
            if (_richText && s[i] == '<')
            {
                int tag = TagAt(s, i);
                if (tag != 0)
                {
                    CloseRun(runStart, bold > 0);
                    runStart = _codepointCount;
                    bold = Math.Max(0, bold + (tag > 0 ? 1 : -1));
                    i += tag > 0 ? 2 : 3;
                    continue;
                }
            }
            int cp;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            else
            {
                cp = s[i];
            }
            if (cp == '\r')
                continue;
            if (_codepointCount == _codepoints.Length)
                Array.Resize(ref _codepoints, _codepoints.Length * 2);
            _codepoints[_codepointCount++] = cp;
        }
        CloseRun(runStart, bold > 0);
    }

    /// <summary>+1 for "&lt;b&gt;", −1 for "&lt;/b&gt;" at <paramref name="i"/>, else 0.</summary>
    private static int TagAt(string s, int i)
    {
        if (string.CompareOrdinal(s, i, "<b>", 0, 3) == 0)
            return 1;
        if (string.CompareOrdinal(s, i, "</b>", 0, 4) == 0)
            return -1;
        return 0;
    }

    private void CloseRun(int start, bool bold)
    {
        if (_codepointCount > start)
            _runs.Add(new Run(start, _codepointCount - start, bold));
    }

    internal bool IsBoldAt(int index)
    {
        foreach (var r in _runs)
        {
            if (index >= r.Start && index < r.Start + r.Length)
                return r.Bold || _fontStyle == FontStyle.Bold;
        }
        return _fontStyle == FontStyle.Bold;
    }

    internal readonly record struct Run(int Start, int Length, bool Bold);

    /// <summary>A piece of one line in one style, <see cref="X"/> from the line's start.</summary>
    internal readonly record struct LineSegment(int Start, int Length, bool Bold, float X);

    internal readonly record struct Line(int FirstSegment, int SegmentCount, float Width);

    private readonly record struct LayoutKey(int Version, float Width, int Size, FontStyle Style, Font? Font, float Spacing);
}

/// <summary>Line breaking of a <see cref="Text"/>: at '\n' always, at spaces when a word would pass the width.</summary>
internal static class TextLayouter
{
    public static void Break(Text text, Font font, float width)
    {
        var cps = text.Codepoints;
        int size = text.FontSize;
        int lineStart = 0;
        int n = cps.Length;
        while (lineStart <= n)
        {
            // find the end of this line: hard break, or the last space that keeps it within the width
            int hard = lineStart;
            while (hard < n && cps[hard] != '\n')
                hard++;
            int end = hard;
            float w = Measure(text, font, lineStart, hard, size);
            if (w > width && hard > lineStart)
            {
                int lastSpace = -1;
                float run = 0;
                int i = lineStart;
                for (; i < hard; i++)
                {
                    float adv = Advance(text, font, i, size);
                    if (run + adv > width && i > lineStart)
                        break;
                    if (cps[i] == ' ')
                        lastSpace = i;
                    run += adv;
                }
                // no space to break at: break inside the word so nothing runs out of the box
                end = lastSpace > lineStart ? lastSpace : Math.Max(i, lineStart + 1);
            }
            int trimmedEnd = end;
            while (trimmedEnd > lineStart && cps[trimmedEnd - 1] == ' ' && end != hard)
                trimmedEnd--;
            AddLine(text, font, lineStart, trimmedEnd, size);
            if (end == hard)
            {
                if (hard >= n)
                    break;
                lineStart = hard + 1;
            }
            else
            {
                lineStart = end;
                while (lineStart < hard && cps[lineStart] == ' ')
                    lineStart++;
            }
        }
    }

    private static void AddLine(Text text, Font font, int start, int end, int size)
    {
        var segs = text.Segments;
        int first = segs.Count;
        float x = 0;
        int segStart = start;
        for (int i = start; i <= end; i++)
        {
            if (i == end || text.IsBoldAt(i) != text.IsBoldAt(segStart))
            {
                if (i > segStart)
                {
                    bool bold = text.IsBoldAt(segStart);
                    segs.Add(new Text.LineSegment(segStart, i - segStart, bold, x));
                    x += Measure(text, font, segStart, i, size);
                }
                segStart = i;
            }
        }
        text.Lines.Add(new Text.Line(first, segs.Count - first, x));
    }

    private static float Measure(Text text, Font font, int start, int end, int size)
    {
        float w = 0;
        for (int i = start; i < end; i++)
            w += Advance(text, font, i, size);
        return w;
    }

    private static float Advance(Text text, Font font, int index, int size)
    {
        var face = font.Face(text.IsBoldAt(index) ? FontStyle.Bold : FontStyle.Normal);
        int cp = text.Codepoints[index];
        return face is not null ? face.Advance(cp, size) : size * 0.55f;
    }
}
