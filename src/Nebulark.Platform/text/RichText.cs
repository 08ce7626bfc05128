/*
 * Turns marked-up text into plain text and a list of styled runs that index into it. Parse scans
 * once from left to right and keeps a separate stack of open colors, sizes and links; the top of
 * each is the style in force. TryApplyTag recognises a tag and calls back into Parse's local Flush
 * before it changes a stack, so text gathered so far keeps the style it was read under. The
 * resulting runs are in order and cover the plain text without gaps. Escape prepares text so that
 * Parse gives it back unstyled.
 */
using System.Globalization;
using System.Text;
using Nebulark.Platform.Core;

namespace Nebulark.Platform.Text;

/// <summary>
/// Rich text split into plain text and styled runs. Tags: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;,
/// &lt;color=name&gt; (quoted or not), &lt;size=50%&gt;, &lt;size=NN&gt;, &lt;link="id"&gt; (or unquoted), each
/// closed by its own closing tag; tags nest, and a closing tag ends the innermost tag of its kind.
/// Between &lt;noparse&gt; and &lt;/noparse&gt; (or the end) the text is taken as written, tags and all:
/// <see cref="Escape"/> wraps text typed by players in it. Anything else that looks like a tag (an
/// unknown name, a bad value, a closing tag with nothing open) stays in the text as written.
/// </summary>
public sealed class RichText
{
    /// <summary>
    /// Looked up without regard to case, so Red and RED find the same entry.
    /// </summary>
    static readonly Dictionary<string, Color> namedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255), ["black"] = new(0, 0, 0), ["blue"] = new(0, 0, 255), ["brown"] = new(165, 42, 42),
        ["cyan"] = new(0, 255, 255), ["darkblue"] = new(0, 0, 160), ["fuchsia"] = new(255, 0, 255), ["green"] = new(0, 128, 0),
        ["grey"] = new(128, 128, 128), ["gray"] = new(128, 128, 128), ["lightblue"] = new(173, 216, 230), ["lime"] = new(0, 255, 0),
        ["magenta"] = new(255, 0, 255), ["maroon"] = new(128, 0, 0), ["navy"] = new(0, 0, 128), ["olive"] = new(128, 128, 0),
        ["orange"] = new(255, 165, 0), ["purple"] = new(128, 0, 128), ["red"] = new(255, 0, 0), ["silver"] = new(192, 192, 192),
        ["teal"] = new(0, 128, 128), ["white"] = new(255, 255, 255), ["yellow"] = new(255, 255, 0),
    };

    public string plainText { get; }

    /// <summary>
    /// Starts and lengths count UTF-16 units of plainText, not of the marked-up input: a red "ab"
    /// followed by an unstyled "c" gives runs (0, 2) and (2, 1).
    /// </summary>
    public IReadOnlyList<TextRun> runs { get; }

    RichText(string plain, List<TextRun> runs_)
    {
        plainText = plain;
        runs = runs_;
    }

    public static readonly RichText empty = new(string.Empty, new List<TextRun>());

    /// <summary>Text taken as written, tags and all, in one run.</summary>
    public static RichText Plain(string? text) =>
        string.IsNullOrEmpty(text) ? empty : new RichText(text, new List<TextRun> { new(0, text.Length, null, TextSize.inherit, null) });

    const string noparseOpen = "<noparse>", noparseClose = "</noparse>";

    /// <summary>
    /// Text that <see cref="Parse"/> shows exactly as given: for what players type (their names),
    /// which is put into rich text but must never style it. A closing &lt;/noparse&gt; inside is
    /// left outside the wrapping, where it is no tag either.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var escaped = new StringBuilder(text.Length + noparseOpen.Length + noparseClose.Length);
        escaped.Append(noparseOpen);
        int start = 0;
        // Each closing tag inside the text would end the wrapping early, so the wrapper is closed
        // before it and reopened after it. The bare closing tag left between them matches nothing
        // in TryApplyTag, so Parse prints it.
        for (int at; (at = text.IndexOf(noparseClose, start, StringComparison.OrdinalIgnoreCase)) >= 0; start = at + noparseClose.Length)
        {
            escaped.Append(text, start, at - start).Append(noparseClose);
            // Copied from the input, not from the constant, so that its letter case survives.
            escaped.Append(text, at, noparseClose.Length).Append(noparseOpen);
        }
        escaped.Append(text, start, text.Length - start).Append(noparseClose);
        return escaped.ToString();
    }

    public static RichText Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return empty;
        var plain = new StringBuilder(text.Length);
        var runs = new List<TextRun>();
        var colors = new List<Color>();
        var sizes = new List<TextSize>();
        var links = new List<string>();
        // Index in plain where the text not yet covered by a run begins.
        int runStart = 0;

        // Closes the pending run with the styles now on top of the stacks, so it has to run before
        // a stack changes. With no text since the last call it adds nothing, which keeps adjacent
        // tags from making empty runs.
        void Flush()
        {
            int length = plain.Length - runStart;
            if (length <= 0) return;
            Color? color = colors.Count > 0 ? colors[^1] : null;
            TextSize size = sizes.Count > 0 ? sizes[^1] : TextSize.inherit;
            string? link = links.Count > 0 ? links[^1] : null;
            if (runs.Count > 0)
            {
                TextRun last = runs[^1];
                // Tags that leave the style as it was do not split a run: red "ab" followed by a
                // nested red "cd" becomes one run (0, 4) instead of two.
                if (last.start + last.length == runStart && last.color == color && last.size == size && last.link == link)
                {
                    runs[^1] = last with { length = last.length + length };
                    runStart = plain.Length;
                    return;
                }
            }
            runs.Add(new TextRun(runStart, length, color, size, link));
            runStart = plain.Length;
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            // Tested before the general tag branch, which would refuse this tag for having no '='
            // and print it. No flush happens here, so the literal text takes on the style around
            // it.
            if (c == '<' && string.Compare(text, i, noparseOpen, 0, noparseOpen.Length, StringComparison.OrdinalIgnoreCase) == 0)
            {
                int literal = i + noparseOpen.Length;
                int end = text.IndexOf(noparseClose, literal, StringComparison.OrdinalIgnoreCase);
                if (end < 0) end = text.Length;
                plain.Append(text, literal, end - literal);
                // With no closing tag, end is already the text's length, and adding the tag's ten
                // characters would overshoot it.
                i = Math.Min(text.Length, end + noparseClose.Length);
                continue;
            }
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                int nextOpen = text.IndexOf('<', i + 1);
                // A '<' that meets another '<' before any '>' is no tag. In "a < b" followed by a
                // real color tag, the first '<' is printed and the color tag is still found.
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    ReadOnlySpan<char> tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryApplyTag(tag, colors, sizes, links, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Only this one character is taken as text after a refused tag; the scan goes on with
            // the next one.
            plain.Append(c);
            i++;
        }
        Flush();
        return new RichText(plain.ToString(), runs);
    }

    /// <summary>
    /// Returns false with the stacks and the pending run untouched, which tells Parse to keep the
    /// tag as text. For that reason values are checked before flush is called.
    /// </summary>
    static bool TryApplyTag(ReadOnlySpan<char> tag, List<Color> colors, List<TextSize> sizes, List<string> links, Action flush)
    {
        if (tag.Length > 1 && tag[0] == '/')
        {
            ReadOnlySpan<char> name = tag[1..].Trim();
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) return Pop(colors, flush);
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) return Pop(sizes, flush);
            if (name.Equals("link", StringComparison.OrdinalIgnoreCase)) return Pop(links, flush);
            return false;
        }
        int eq = tag.IndexOf('=');
        // Refuses a tag without '=' as well as one with nothing before it.
        if (eq <= 0) return false;
        ReadOnlySpan<char> key = tag[..eq].Trim();
        ReadOnlySpan<char> value = Unquote(tag[(eq + 1)..].Trim());
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(value, out Color color)) return false;
            flush();
            colors.Add(color);
            return true;
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseSize(value, out TextSize size)) return false;
            flush();
            sizes.Add(size);
            return true;
        }
        if (key.Equals("link", StringComparison.OrdinalIgnoreCase))
        {
            // No value is refused here, so an empty id also opens a link.
            flush();
            links.Add(value.ToString());
            return true;
        }
        return false;
    }

    /// <summary>
    /// Works on one kind's stack only, so tags may overlap: closing a color leaves a size opened
    /// inside it in force.
    /// </summary>
    static bool Pop<T>(List<T> stack, Action flush)
    {
        if (stack.Count == 0) return false;
        flush();
        stack.RemoveAt(stack.Count - 1);
        return true;
    }

    /// <summary>
    /// Strips one matching pair of quotes. The length check keeps a lone quote character from
    /// counting as both ends; mismatched quotes stay in the value.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' && value[^1] == '"' || value[0] == '\'' && value[^1] == '\'') ? value[1..^1] : value;

    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        // A leading '#' decides for hex, and a bad hex value is not tried as a name.
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out color);
        return namedColors.TryGetValue(value.ToString(), out color);
    }

    /// <summary>
    /// "50%" gives 50 with percent set, while "24px" and "24" both give 24 without it. The number
    /// is stored as written, so 50% is 50, not 0.5.
    /// </summary>
    static bool TryParseSize(ReadOnlySpan<char> value, out TextSize size)
    {
        size = default;
        bool percent = value.EndsWith("%");
        if (percent) value = value[..^1];
        else if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
        // The negated comparison also rejects NaN, which a plain test for zero or less would let
        // through.
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float number) || !(number > 0f) || float.IsInfinity(number))
            return false;
        size = new TextSize(number, percent);
        return true;
    }
}
