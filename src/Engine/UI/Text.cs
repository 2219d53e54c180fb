using System.Globalization;
using System.Numerics;
using System.Text;
using Our.Engine.Rendering;

namespace Our.Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = Bold | Italic,
}

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>A piece of text with one style, as the rich-text tags leave it.</summary>
public readonly record struct TextRun(string Text, Color Color, float Size, bool Bold, bool Italic);

/// <summary>A placed piece of a laid-out text: its run, and its left-bottom corner (baseline box) in the rect's space.</summary>
public readonly record struct PlacedRun(TextRun Run, Vector2 Position, float Width, float LineHeight);

/// <summary>
/// A text over its rect: font, size, style, alignment, colour, wrapping and line spacing. Rich-text tags
/// (&lt;b&gt;, &lt;i&gt;, &lt;color=..&gt;, &lt;size=..&gt; and their closings) are applied when rich text is on and hidden
/// when it is off; they are never drawn as text. An <see cref="Outline"/> on the same object draws an outline.
/// </summary>
public class Text : MaskableGraphic
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _supportRichText = true;
    private float _lineSpacing = 1f;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;

    /// <summary>
    /// Width of a string drawn in a font at a size (bold or not), for a backend that draws a font without a file
    /// (its built-in one). Otherwise texts are measured with the font file's advances and kerning.
    /// </summary>
    public static Func<Font, float, bool, string, float>? MeasureOverride { get; set; }

    /// <summary>The input field this text shows the entry of, if any (its caret and selection are drawn with it).</summary>
    public InputField? Editor
    {
        get => _editor;
        internal set => _editor = value;
    }

    [NonCopied] private InputField? _editor;

    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            SetAllDirty();
        }
    }

    /// <summary>Same as <see cref="text"/>.</summary>
    public string Value
    {
        get => text;
        set => text = value;
    }

    public Font Font
    {
        get => _font ?? Font.Default;
        set
        {
            _font = value;
            SetAllDirty();
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set
        {
            _fontSize = Math.Max(0, value);
            SetAllDirty();
        }
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set
        {
            _fontStyle = value;
            SetAllDirty();
        }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set
        {
            _alignment = value;
            SetVerticesDirty();
        }
    }

    public bool SupportRichText
    {
        get => _supportRichText;
        set
        {
            _supportRichText = value;
            SetAllDirty();
        }
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            _lineSpacing = value;
            SetAllDirty();
        }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set
        {
            _horizontalOverflow = value;
            SetAllDirty();
        }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set
        {
            _verticalOverflow = value;
            SetAllDirty();
        }
    }

    /// <summary>The text without its tags (what is drawn).</summary>
    public string PlainText
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var r in Runs) sb.Append(r.Text);
            return sb.ToString();
        }
    }

    /// <summary>The styled runs of the text (tags applied, or hidden when rich text is off).</summary>
    public IReadOnlyList<TextRun> Runs => RichText.Parse(_text, Color, _fontSize, (_fontStyle & FontStyle.Bold) != 0,
        (_fontStyle & FontStyle.Italic) != 0, _supportRichText);

    /// <summary>Width of the text on one line, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var lines = RichText.SplitLines(Runs);
            var max = 0f;
            foreach (var line in lines)
            {
                var w = 0f;
                foreach (var r in line) w += Measure(Font, r.Size, r.Bold, r.Text);
                max = MathF.Max(max, w);
            }
            return max;
        }
    }

    public float PreferredHeight => Layout(float.PositiveInfinity).Sum(l => l.Height);

    public static float Measure(Font font, float size, bool bold, string s)
    {
        if (s.Length == 0) return 0;
        if (MeasureOverride is { } m) return m(font, size, bold, s);
        return font.Measure(size, bold, s);
    }

    /// <summary>A laid-out line: its runs and its height.</summary>
    public sealed record Line(List<(TextRun Run, float Width)> Pieces, float Width, float Height, float Ascent);

    /// <summary>Breaks the text into lines at <paramref name="maxWidth"/> (at blanks; a long word stays whole).</summary>
    public List<Line> Layout(float maxWidth)
    {
        var result = new List<Line>();
        var font = Font;
        foreach (var logical in RichText.SplitLines(Runs))
        {
            // Words keep their styles; a word may span runs.
            var pieces = new List<(TextRun Run, float Width)>();
            var width = 0f;
            var maxSize = logical.Count > 0 ? logical.Max(r => r.Size) : _fontSize;
            foreach (var token in Tokens(logical))
            {
                var tw = token.Sum(p => Measure(font, p.Size, p.Bold, p.Text));
                var isBlank = token.All(p => string.IsNullOrWhiteSpace(p.Text));
                if (pieces.Count > 0 && width + tw > maxWidth + 1e-3f && !isBlank && _horizontalOverflow == HorizontalWrapMode.Wrap)
                {
                    TrimTrailingBlank(pieces, ref width, font);
                    result.Add(new Line(pieces, width, LineHeight(pieces, maxSize), maxSize));
                    pieces = new List<(TextRun Run, float Width)>();
                    width = 0;
                }
                if (pieces.Count == 0 && isBlank && result.Count > 0 && width == 0) continue;
                foreach (var p in token)
                {
                    var w = Measure(font, p.Size, p.Bold, p.Text);
                    pieces.Add((p, w));
                    width += w;
                }
            }
            result.Add(new Line(pieces, width, LineHeight(pieces, maxSize), maxSize));
        }
        return result;
    }

    private float LineHeight(List<(TextRun Run, float Width)> pieces, float fallback)
    {
        var size = pieces.Count > 0 ? pieces.Max(p => p.Run.Size) : fallback;
        return size * Font.LineHeight * _lineSpacing;
    }

    private static void TrimTrailingBlank(List<(TextRun Run, float Width)> pieces, ref float width, Font font)
    {
        while (pieces.Count > 0 && string.IsNullOrWhiteSpace(pieces[^1].Run.Text))
        {
            width -= pieces[^1].Width;
            pieces.RemoveAt(pieces.Count - 1);
        }
    }

    /// <summary>Splits runs into words and blanks, each a list of styled parts.</summary>
    private static IEnumerable<List<TextRun>> Tokens(List<TextRun> runs)
    {
        var current = new List<TextRun>();
        bool? blank = null;
        foreach (var r in runs)
        {
            var start = 0;
            for (var i = 0; i <= r.Text.Length; i++)
            {
                var end = i == r.Text.Length;
                var isBlank = !end && r.Text[i] == ' ';
                if (!end && (blank is null || blank == isBlank)) { blank = isBlank; continue; }
                if (i > start) current.Add(r with { Text = r.Text[start..i] });
                if (end) break;
                // kind changes at i
                if (current.Count > 0) yield return current;
                current = new List<TextRun>();
                blank = isBlank;
                start = i;
            }
        }
        if (current.Count > 0) yield return current;
    }

    /// <summary>
    /// The runs placed in the rect (alignment, wrapping, truncation), positions relative to the rect's pivot, y of
    /// each run's bottom (the line box's bottom).
    /// </summary>
    /// <remarks>
    /// The list is kept and handed out again until the text, its look, its rect or the measure changes: read it,
    /// do not change it.
    /// </remarks>
    public List<PlacedRun> PlaceRuns()
    {
        var rect = RectTransform?.Rect ?? default;
        if (_placed is null || _placedVersion != Version || _placedRect != rect || !ReferenceEquals(_placedMeasure, MeasureOverride))
        {
            _placed = LayOutRuns();
            _placedVersion = Version;
            _placedRect = rect;
            _placedMeasure = MeasureOverride;
        }
        return _placed;
    }

    [NonCopied] private List<PlacedRun>? _placed;
    [NonCopied] private int _placedVersion;
    [NonCopied] private Rect _placedRect;
    [NonCopied] private Func<Font, float, bool, string, float>? _placedMeasure;

    /// <summary>
    /// Where a caret before character <paramref name="index"/> of <see cref="PlainText"/> stands: the bottom of its
    /// line box and the box's height, in the rect's space (an empty text puts it where its first line would be).
    /// False when the text has no rect or no line is shown.
    /// </summary>
    public bool TryGetCaretPosition(int index, out Vector2 bottom, out float height)
    {
        var lines = new List<(Vector2 Start, float Height)>();
        var placed = LayOutRuns(lines);
        bottom = default;
        height = 0;
        if (lines.Count == 0) return false;
        var counted = 0;
        foreach (var p in placed)
        {
            var len = p.Run.Text.Length;
            if (index <= counted + len)
            {
                var prefix = p.Run.Text.AsSpan(0, Math.Clamp(index - counted, 0, len));
                bottom = p.Position + new Vector2(Measure(Font, p.Run.Size, p.Run.Bold, prefix.ToString()), 0);
                height = p.LineHeight;
                return true;
            }
            counted += len;
        }
        if (placed.Count > 0)
        {
            var last = placed[^1];
            bottom = last.Position + new Vector2(last.Width, 0);
            height = last.LineHeight;
            return true;
        }
        (bottom, height) = lines[0];
        return true;
    }

    private List<PlacedRun> LayOutRuns(List<(Vector2 Start, float Height)>? lineStarts = null)
    {
        var placed = new List<PlacedRun>();
        if (RectTransform is not { } rt) return placed;
        var r = rt.Rect;
        var lines = Layout(_horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity);
        var total = lines.Sum(l => l.Height);
        if (_verticalOverflow == VerticalWrapMode.Truncate)
        {
            var kept = new List<Line>();
            var h = 0f;
            foreach (var l in lines)
            {
                if (h + l.Height > r.height + 1e-3f && kept.Count > 0) break;
                kept.Add(l);
                h += l.Height;
            }
            lines = kept;
            total = h;
        }
        var col = (int)_alignment % 3;
        var row = (int)_alignment / 3;
        var top = row switch
        {
            0 => r.YMax,
            1 => r.y + (r.height + total) * 0.5f,
            _ => r.YMin + total,
        };
        var y = top;
        foreach (var l in lines)
        {
            y -= l.Height;
            var x = col switch
            {
                0 => r.XMin,
                1 => r.x + (r.width - l.Width) * 0.5f,
                _ => r.XMax - l.Width,
            };
            lineStarts?.Add((new Vector2(x, y), l.Height));
            foreach (var (run, w) in l.Pieces)
            {
                placed.Add(new PlacedRun(run, new Vector2(x, y), w, l.Height));
                x += w;
            }
        }
        return placed;
    }

    /// <summary>Texts draw through the backend's glyphs; their mesh is empty.</summary>
    protected override void OnPopulateMesh(UIMesh mesh) => mesh.Clear();
}

/// <summary>Draws an outline around the text on its object, in its own colour.</summary>
public class Outline : UIBehaviour
{
    public Color EffectColor = new(0, 0, 0, 0.5f);
    /// <summary>Thickness of the outline in canvas units: the larger of the two components, all round the glyphs.</summary>
    public Vector2 EffectDistance = new(1, -1);
    /// <summary>Multiply the outline's alpha by the graphic's alpha.</summary>
    public bool UseGraphicAlpha = true;
}

/// <summary>Parsing of the rich-text tags &lt;b&gt; &lt;i&gt; &lt;color=..&gt; &lt;size=..&gt;.</summary>
public static class RichText
{
    public static List<TextRun> Parse(string text, Color color, float size, bool bold, bool italic, bool apply)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var bolds = 0;
        var italics = 0;
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            var c = colors.Count > 0 && apply ? colors.Peek() : color;
            var s = sizes.Count > 0 && apply ? sizes.Peek() : size;
            runs.Add(new TextRun(sb.ToString(), c, s, bold || (apply && bolds > 0), italic || (apply && italics > 0)));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.Substring(i + 1, close - i - 1), out var kind, out var arg, out var closing))
                {
                    if (apply) Flush();
                    switch (kind)
                    {
                        case "b": bolds = Math.Max(0, bolds + (closing ? -1 : 1)); break;
                        case "i": italics = Math.Max(0, italics + (closing ? -1 : 1)); break;
                        case "color":
                            if (closing) { if (colors.Count > 0) colors.Pop(); }
                            else if (Color.TryParseHtml(arg, out var cc)) colors.Push(cc with { a = cc.a * color.a });
                            else colors.Push(color);
                            break;
                        case "size":
                            if (closing) { if (sizes.Count > 0) sizes.Pop(); }
                            else sizes.Push(float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var sz) ? sz : size);
                            break;
                    }
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    private static bool TryTag(string body, out string kind, out string arg, out bool closing)
    {
        closing = body.StartsWith('/');
        var b = closing ? body[1..] : body;
        arg = "";
        var eq = b.IndexOf('=');
        var name = (eq >= 0 ? b[..eq] : b).ToLowerInvariant();
        if (eq >= 0) arg = b[(eq + 1)..].Trim().Trim('"', '\'');
        kind = name;
        if (name is not ("b" or "i" or "color" or "size")) return false;
        if (closing) return eq < 0;
        return name is "b" or "i" ? eq < 0 : eq >= 0;
    }

    /// <summary>Removes the recognised tags.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text, Color.White, 14, false, false, false)) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>Splits runs at line breaks.</summary>
    public static List<List<TextRun>> SplitLines(IReadOnlyList<TextRun> runs)
    {
        var lines = new List<List<TextRun>> { new() };
        foreach (var r in runs)
        {
            var parts = r.Text.Replace("\r\n", "\n").Split('\n');
            for (var k = 0; k < parts.Length; k++)
            {
                if (k > 0) lines.Add(new List<TextRun>());
                if (parts[k].Length > 0) lines[^1].Add(r with { Text = parts[k] });
            }
        }
        return lines;
    }
}
