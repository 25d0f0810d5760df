using System.Numerics;

namespace Lompat.Engine;

/// <summary>Text in a UI rectangle: size in reference pixels, alignment, and word wrap at the rectangle's width.</summary>
public sealed class Label : UIGraphic, IHasText
{
    private readonly List<string> lines = new();
    private readonly List<float> lineWidths = new();
    private string? cachedText;
    private float cachedSize;
    private float cachedWidth;
    private IRenderBackend? cachedBackend;

    // The size text raised to the readable floor was last grown to, and what it was worked out for.
    private string? grownFor;
    private float grownFrom;
    private float grownWidth;
    private float grownSize;
    private IRenderBackend? grownBackend;

    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private string text = "";
    private long number;
    private bool showsNumber;
    private string? numberText;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => showsNumber ? numberText ??= number.ToString(System.Globalization.CultureInfo.InvariantCulture) : text;
        set
        {
            text = value ?? "";
            showsNumber = false;
        }
    }

    /// <summary>
    /// Shows a whole number in plain decimal digits. Unlike setting <see cref="Text"/>, this builds
    /// no string, so a counter that changes every frame costs no allocation.
    /// </summary>
    public void SetNumber(long value)
    {
        if (showsNumber && number == value)
        {
            return;
        }

        number = value;
        numberText = null;
        showsNumber = true;
    }

    /// <summary>Line height in reference pixels.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;

    /// <summary>Breaks lines between words to fit the rectangle's width.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.1f;

    /// <summary>
    /// Colour of a rim drawn around every glyph, so text reads over a busy picture; its alpha is
    /// multiplied by the text's own, so the rim fades with it. Clear (the default) draws none.
    /// </summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Thickness of the rim in reference pixels.</summary>
    public float OutlineWidth { get; set; }

    // The rim is the text drawn at eight points around its place, under the text itself.
    private static readonly Vector2[] RimDirections =
    [
        new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f),
        new(-0.7071f, -0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, 0.7071f),
    ];

    /// <summary>Size of the text in reference pixels without a window (approximate measure), wrapped at a width.</summary>
    public Vector2 MeasureApprox(float maxWidth = float.PositiveInfinity)
    {
        var tmp = new List<string>();
        Wrap(Text, FontSize, WordWrap ? maxWidth : float.PositiveInfinity, ApproximateText.Measure, tmp);
        var w = 0f;
        foreach (var l in tmp)
        {
            w = MathF.Max(w, ApproximateText.Measure(l, FontSize).X);
        }

        return new Vector2(w, tmp.Count == 0 ? 0 : FontSize + (tmp.Count - 1) * FontSize * LineSpacing);
    }

    internal override void DrawUI(UIDrawContext ctx, RectF rect)
    {
        var color = DrawColor;
        if ((!showsNumber && string.IsNullOrEmpty(text)) || color.A == 0)
        {
            return;
        }

        var b = ctx.Backend;
        var size = ctx.TextPixels(FontSize);
        if (size < 1f)
        {
            return;
        }

        var px = ctx.ToPixels(rect);
        var scaled = FontSize * ctx.Scale * ctx.FontScale;
        if (!showsNumber && size > scaled)
        {
            size = GrownWithinWidth(b, size, scaled, px.Width);
        }

        var rim = OutlineWidth * ctx.Scale * ctx.FontScale;
        var rimColor = OutlineColor.WithAlpha(OutlineColor.A / 255f * (color.A / 255f));
        var rimmed = rim > 0f && rimColor.A > 0;
        if (showsNumber)
        {
            if (rimmed)
            {
                foreach (var d in RimDirections)
                {
                    DrawNumber(b, px with { X = px.X + d.X * rim, Y = px.Y + d.Y * rim }, size, rimColor);
                }
            }

            DrawNumber(b, px, size, color);
            return;
        }

        var width = WordWrap ? px.Width : float.PositiveInfinity;

        // Wrapping and line widths depend only on these; width already folds in WordWrap.
        if (!ReferenceEquals(cachedText, Text) || cachedSize != size || cachedWidth != width || cachedBackend != b)
        {
            cachedText = Text;
            cachedSize = size;
            cachedWidth = width;
            cachedBackend = b;
            Wrap(Text, size, width, b.MeasureText, lines);
            lineWidths.Clear();
            foreach (var line in lines)
            {
                lineWidths.Add(b.MeasureText(line, size).X);
            }
        }

        if (rimmed)
        {
            foreach (var d in RimDirections)
            {
                DrawLines(b, px, size, rimColor, d * rim);
            }
        }

        DrawLines(b, px, size, color, Vector2.Zero);
    }

    /// <summary>
    /// Text raised to the readable floor grows only as far as its box's width holds its widest word
    /// (the whole text when it does not wrap), and never below its scaled size.
    /// </summary>
    private float GrownWithinWidth(IRenderBackend b, float floored, float scaled, float width)
    {
        if (ReferenceEquals(grownFor, Text) && grownFrom == floored && grownWidth == width && grownBackend == b)
        {
            return grownSize;
        }

        var widest = 0f;
        if (WordWrap)
        {
            foreach (var word in Text.Split([' ', '\n']))
            {
                widest = MathF.Max(widest, b.MeasureText(word, floored).X);
            }
        }
        else
        {
            widest = b.MeasureText(Text, floored).X;
        }

        (grownFor, grownFrom, grownWidth, grownBackend) = (Text, floored, width, b);
        grownSize = widest > width ? MathF.Max(scaled, floored * width / widest) : floored;
        return grownSize;
    }

    private void DrawLines(IRenderBackend b, RectF px, float size, Color color, Vector2 shift)
    {
        var step = size * LineSpacing;
        var total = size + (lines.Count - 1) * step;
        var y = TextLayout.AlignY(VerticalAlignment, px.Y, px.Height, total) + shift.Y;
        for (var i = 0; i < lines.Count; i++)
        {
            var x = TextLayout.AlignX(Alignment, px.X, px.Width, lineWidths[i]) + shift.X;
            b.DrawText(lines[i], new Vector2(x, y), size, color);
            y += step;
        }
    }

    // Digit by digit from shared one-character strings: one line, never wrapped.
    private void DrawNumber(IRenderBackend b, RectF px, float size, Color color)
    {
        Span<char> digits = stackalloc char[20];
        var n = number;
        var negative = n < 0;
        var count = 0;
        do
        {
            var d = (int)(n % 10);
            digits[count++] = (char)('0' + Math.Abs(d));
            n /= 10;
        }
        while (n != 0);

        // Each glyph is measured once; drawing reuses the widths.
        Span<float> widths = stackalloc float[20];
        var minus = negative ? b.MeasureText("-", size).X : 0f;
        var w = minus;
        for (var i = 0; i < count; i++)
        {
            widths[i] = b.MeasureText(Digits[digits[i] - '0'], size).X;
            w += widths[i];
        }

        var x = TextLayout.AlignX(Alignment, px.X, px.Width, w);
        var y = TextLayout.AlignY(VerticalAlignment, px.Y, px.Height, size);
        if (negative)
        {
            b.DrawText("-", new Vector2(x, y), size, color);
            x += minus;
        }

        for (var i = count - 1; i >= 0; i--)
        {
            b.DrawText(Digits[digits[i] - '0'], new Vector2(x, y), size, color);
            x += widths[i];
        }
    }

    internal static void Wrap(string text, float size, float maxWidth, Func<string, float, Vector2> measure, List<string> into)
    {
        into.Clear();

        // The common case (a score, a title) is one line that fits: no splitting, no new strings.
        if (!text.Contains('\n') && (float.IsPositiveInfinity(maxWidth) || measure(text, size).X <= maxWidth))
        {
            into.Add(text);
            return;
        }

        foreach (var paragraph in text.Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || measure(paragraph, size).X <= maxWidth)
            {
                into.Add(paragraph);
                continue;
            }

            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate, size).X > maxWidth)
                {
                    into.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            into.Add(line);
        }
    }
}
