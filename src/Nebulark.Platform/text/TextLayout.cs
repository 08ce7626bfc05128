using System.Numerics;
using System.Text;

namespace Nebulark.Platform.Text;

/// <summary>
/// Lays rich text out in lines: breaks at '\n', and with a wrap width also at spaces, around wide
/// (East Asian) characters, or inside a word that is longer than a whole line. Mixed sizes on a
/// line share a baseline. Buffers are reused, so laying out again allocates nothing new once warm.
/// </summary>
internal sealed class TextLayout
{
    readonly List<PlacedGlyph> _glyphs = new();
    readonly List<TextLine> _lines = new();

    public List<PlacedGlyph> glyphs => _glyphs;

    public List<TextLine> lines => _lines;

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 size { get; private set; }

    public void Build(RichText text, FontFace font, float fontSize, float wrapWidth, float lineSpacing)
    {
        _glyphs.Clear();
        _lines.Clear();
        string plain = text.plainText;
        if (plain.Length == 0)
        {
            size = Vector2.Zero;
            return;
        }
        int lineStart = 0;
        float penX = 0f;
        int runIndex = 0;
        IReadOnlyList<TextRun> runs = text.runs;

        int i = 0;
        while (i < plain.Length)
        {
            while (runIndex < runs.Count - 1 && i >= runs[runIndex].start + runs[runIndex].length) runIndex++;
            if (Rune.DecodeFromUtf16(plain.AsSpan(i), out Rune rune, out int consumed) != System.Buffers.OperationStatus.Done)
                rune = Rune.ReplacementChar;
            int cp = rune.Value;
            i += consumed;
            if (cp == '\r') continue;
            if (cp == '\n')
            {
                EndLine(lineStart, font, fontSize, lineSpacing, emptyLineRun: runs.Count > 0 ? runs[runIndex] : default);
                lineStart = _glyphs.Count;
                penX = 0f;
                continue;
            }
            TextRun run = runs.Count > 0 ? runs[runIndex] : new TextRun(0, plain.Length, null, TextSize.inherit, null);
            float size = run.size.Resolve(fontSize);
            float advance = font.Advance(cp, size);
            bool isSpace = cp == ' ' || cp == '\t';
            if (wrapWidth > 0f && !isSpace && penX + advance > wrapWidth && _glyphs.Count > lineStart)
            {
                int breakAt = FindBreak(lineStart, cp);
                EndLine(lineStart, breakAt, font, fontSize, lineSpacing);
                lineStart = breakAt;
                penX = ShiftToLineStart(lineStart);
            }
            _glyphs.Add(new PlacedGlyph
            {
                codepoint = cp, x = penX, fontSize = size, advance = advance, run = runIndex,
                glyph = font.GetGlyph(cp),
            });
            penX += advance;
        }
        if (_glyphs.Count > lineStart || plain.EndsWith('\n'))
            EndLine(lineStart, font, fontSize, lineSpacing, runs.Count > 0 ? runs[^1] : default);
        PlaceLines(font);
    }

    /// <summary>Where a line that overflows at the next codepoint should be cut: a glyph index in the current line.</summary>
    int FindBreak(int lineStart, int nextCodepoint)
    {
        int end = _glyphs.Count;
        if (!IsNoLineStart(nextCodepoint)
            && (FontFace.IsWide(nextCodepoint) || FontFace.IsWide(_glyphs[end - 1].codepoint) || IsSpace(_glyphs[end - 1].codepoint))) return end;
        for (int k = end - 1; k > lineStart; k--)
        {
            int before = _glyphs[k - 1].codepoint, here = _glyphs[k].codepoint;
            if (IsNoLineStart(here)) continue;
            if (IsSpace(before) && !IsSpace(here)) return k;
            if (FontFace.IsWide(before) || FontFace.IsWide(here)) return k;
        }
        return end;
    }

    static bool IsSpace(int cp) => cp == ' ' || cp == '\t';

    /// <summary>Closing marks of Chinese and Japanese text that never begin a line: the character before them goes down with them.</summary>
    static bool IsNoLineStart(int cp) => cp < 0x10000 && noLineStart.Contains((char)cp);

    const string noLineStart = "、。，．！？：；）］｝」』】〉》〕・…ー";

    float ShiftToLineStart(int lineStart)
    {
        if (lineStart >= _glyphs.Count) return 0f;
        float shift = _glyphs[lineStart].x;
        for (int k = lineStart; k < _glyphs.Count; k++)
        {
            PlacedGlyph g = _glyphs[k];
            g.x -= shift;
            _glyphs[k] = g;
        }
        PlacedGlyph last = _glyphs[^1];
        return last.x + last.advance;
    }

    void EndLine(int start, FontFace font, float fontSize, float lineSpacing, TextRun emptyLineRun) =>
        EndLine(start, _glyphs.Count, font, fontSize, lineSpacing, emptyLineRun);

    void EndLine(int start, int end, FontFace font, float fontSize, float lineSpacing, TextRun emptyLineRun = default)
    {
        float height = 0f, width = 0f;
        for (int k = start; k < end; k++)
        {
            PlacedGlyph g = _glyphs[k];
            height = MathF.Max(height, g.fontSize * font.lineHeight * lineSpacing);
            // Trailing spaces do not count towards the width, so wrapped lines align cleanly.
            if (!IsSpace(g.codepoint)) width = g.x + g.advance;
        }
        if (end == start)
        {
            float size = emptyLineRun.length > 0 ? emptyLineRun.size.Resolve(fontSize) : fontSize;
            height = size * font.lineHeight * lineSpacing;
        }
        _lines.Add(new TextLine(0f, height, width, start, end - start));
    }

    void PlaceLines(FontFace font)
    {
        float top = 0f, widest = 0f;
        for (int l = 0; l < _lines.Count; l++)
        {
            TextLine line = _lines[l];
            float baseline = 0f;
            for (int k = line.firstGlyph; k < line.firstGlyph + line.glyphCount; k++)
                baseline = MathF.Max(baseline, _glyphs[k].fontSize * font.ascent);
            // Centre the tallest glyph in any extra height from the line spacing.
            float maxSize = 0f;
            for (int k = line.firstGlyph; k < line.firstGlyph + line.glyphCount; k++) maxSize = MathF.Max(maxSize, _glyphs[k].fontSize);
            float lead = (line.height - maxSize * font.lineHeight) * 0.5f + maxSize * (font.lineHeight - 1f) * 0.5f;
            for (int k = line.firstGlyph; k < line.firstGlyph + line.glyphCount; k++)
            {
                PlacedGlyph g = _glyphs[k];
                g.y = top + lead + baseline - g.fontSize * font.ascent;
                g.line = l;
                _glyphs[k] = g;
            }
            _lines[l] = line with { top = top };
            top += line.height;
            widest = MathF.Max(widest, line.width);
        }
        size = new Vector2(widest, top);
    }
}
