namespace Keepfall.Engine;

/// <summary>The three faces of the interface: body text, bold body text, titles.</summary>
public enum FontStyle { Sans, SansBold, SerifBold }

/// <summary>Measures text in the units of the size it is given (canvas units or pixels alike).</summary>
public interface ITextMeasurer
{
    float Width(ReadOnlySpan<char> text, float size, FontStyle style);
    /// <summary>Distance from one line's top to the next line's top at line spacing 1.</summary>
    float LineHeight(float size, FontStyle style);
}

/// <summary>
/// Text measuring for layout and word wrap. Headless runs use an estimate from average glyph advances; the
/// window sets a measurer from its loaded font. Process-wide because there is one font set per process.
/// </summary>
public static class TextMetrics
{
    static ITextMeasurer _measurer = new EstimateMeasurer();

    public static ITextMeasurer Measurer
    {
        get => _measurer;
        set => _measurer = value ?? new EstimateMeasurer();
    }

    public static float Width(ReadOnlySpan<char> text, float size, FontStyle style = FontStyle.Sans) =>
        _measurer.Width(text, size, style);

    public static float LineHeight(float size, FontStyle style = FontStyle.Sans) => _measurer.LineHeight(size, style);

    /// <summary>
    /// Splits text into lines: at every line break, and, when <paramref name="wrap"/> is set, between words so that
    /// no line is wider than <paramref name="maxWidth"/> (a word wider than a line is broken between letters).
    /// </summary>
    public static List<string> Wrap(string? text, float size, FontStyle style, float maxWidth, bool wrap = true)
    {
        var lines = new List<string>();
        WrapInto(lines, text, size, style, maxWidth, wrap);
        return lines;
    }

    public static void WrapInto(List<string> lines, string? text, float size, FontStyle style, float maxWidth, bool wrap = true)
    {
        lines.Clear();
        text ??= "";
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            int len = end - start;
            if (len > 0 && text[end - 1] == '\r') len--;
            string para = text.Substring(start, len);
            if (!wrap || maxWidth <= 0 || float.IsInfinity(maxWidth) || _measurer.Width(para, size, style) <= maxWidth)
                lines.Add(para);
            else
                WrapParagraph(lines, para, size, style, maxWidth);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    static void WrapParagraph(List<string> lines, string para, float size, FontStyle style, float maxWidth)
    {
        int i = 0, n = para.Length;
        while (i < n)
        {
            // Take as many whole words as fit.
            int lineEnd = i, j = i;
            while (j < n)
            {
                int wordEnd = j;
                while (wordEnd < n && para[wordEnd] == ' ') wordEnd++;
                while (wordEnd < n && para[wordEnd] != ' ') wordEnd++;
                if (_measurer.Width(para.AsSpan(i, wordEnd - i).TrimEnd(' '), size, style) > maxWidth) break;
                lineEnd = j = wordEnd;
            }
            if (lineEnd == i)
            {
                // Not even one word fits: break it between letters (at least one letter per line).
                int k = i + 1;
                while (k < n && para[k] != ' ' && _measurer.Width(para.AsSpan(i, k - i + 1), size, style) <= maxWidth) k++;
                lineEnd = k;
            }
            lines.Add(para.Substring(i, lineEnd - i).TrimEnd(' '));
            i = lineEnd;
            while (i < n && para[i] == ' ') i++;
        }
    }

    /// <summary>Width of the widest line and the height of all lines.</summary>
    public static (float Width, float Height) Measure(string? text, float size, FontStyle style, float maxWidth = float.PositiveInfinity,
        bool wrap = true, float lineSpacing = 1f)
    {
        var lines = Wrap(text, size, style, maxWidth, wrap);
        float w = 0;
        foreach (string l in lines) w = Math.Max(w, _measurer.Width(l, size, style));
        return (w, TextHeight(lines.Count, size, style, lineSpacing));
    }

    /// <summary>Height of a block of lines: one line box, then one line advance per further line.</summary>
    public static float TextHeight(int lineCount, float size, FontStyle style, float lineSpacing = 1f) =>
        lineCount <= 0 ? 0 : LineHeight(size, style) * (1 + (lineCount - 1) * lineSpacing);
}

/// <summary>Average advances of the shipped sans and serif faces, per class of character; close enough for wrap.</summary>
public sealed class EstimateMeasurer : ITextMeasurer
{
    public float Width(ReadOnlySpan<char> text, float size, FontStyle style)
    {
        float em = 0;
        foreach (char c in text) em += Advance(c);
        float widen = style switch { FontStyle.SansBold => 1.1f, FontStyle.SerifBold => 1.12f, _ => 1f };
        return em * size * widen;
    }

    public float LineHeight(float size, FontStyle style) => size * 1.2f;

    static float Advance(char c) => c switch
    {
        ' ' => 0.32f,
        'i' or 'l' or 'j' or '.' or ',' or '\'' or '|' or '!' or ':' or ';' or 'I' => 0.3f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.38f,
        'm' or 'w' or 'M' or 'W' => 0.9f,
        >= '0' and <= '9' => 0.64f,
        >= 'A' and <= 'Z' => 0.7f,
        _ => 0.58f,
    };
}
