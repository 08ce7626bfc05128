using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.SceneGraph;
using Nebulark.Platform.Text;

namespace Nebulark.Platform.Widgets;

/// <summary>
/// A text label. The text is kept as written and parsed into styled runs only when it changes;
/// the layout is redone only when the text, size, wrap width, spacing or font change. The text box
/// is the node's size, or the measured text where a dimension is 0, placed around the pivot.
/// </summary>
public class Label : Node
{
    string _text = string.Empty;
    bool _richText = true;
    RichText _parsed = RichText.empty;
    float _fontSize = 40f;
    float _wrapWidth;
    float _lineSpacing = 1f;
    FontFace? _font;
    readonly TextLayout _layout = new();
    FontFace? _layoutFont;
    bool _layoutDirty = true;

    public Label() { }

    public Label(string text_, float fontSize_ = 40f)
    {
        text = text_;
        fontSize = fontSize_;
    }

    public string text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (value == _text) return;
            _text = value;
            Reparse();
        }
    }

    /// <summary>Whether tags in the text are styles (true) or shown as typed (false, for player input).</summary>
    public bool richText
    {
        get => _richText;
        set
        {
            if (value == _richText) return;
            _richText = value;
            Reparse();
        }
    }

    /// <summary>Font size in canvas units.</summary>
    public float fontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "font size must be positive");
            if (value == _fontSize) return;
            _fontSize = value;
            _layoutDirty = true;
        }
    }

    /// <summary>Lines longer than this wrap; 0 never wraps.</summary>
    public float wrapWidth
    {
        get => _wrapWidth;
        set
        {
            value = MathF.Max(0f, value);
            if (value == _wrapWidth) return;
            _wrapWidth = value;
            _layoutDirty = true;
        }
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        set
        {
            if (value == _lineSpacing) return;
            _lineSpacing = value;
            _layoutDirty = true;
        }
    }

    /// <summary>The font; null uses <see cref="FontFace.current"/>.</summary>
    public FontFace? font
    {
        get => _font;
        set
        {
            _font = value;
            _layoutDirty = true;
        }
    }

    public Color color { get; set; } = Color.white;

    public HorizontalAlignment horizontalAlignment { get; set; } = HorizontalAlignment.Center;

    public VerticalAlignment verticalAlignment { get; set; } = VerticalAlignment.Middle;

    /// <summary>The parsed form of the text.</summary>
    public RichText parsed => _parsed;

    /// <summary>Width of the widest line and height of all lines, in canvas units at this font size.</summary>
    public Vector2 measuredSize => EnsureLayout().size;

    public int lineCount => EnsureLayout().lines.Count;

    internal TextLayout layout => EnsureLayout();

    void Reparse()
    {
        _parsed = _richText ? RichText.Parse(_text) : RichText.Plain(_text);
        _layoutDirty = true;
    }

    FontFace effectiveFont => _font ?? FontFace.current;

    TextLayout EnsureLayout()
    {
        FontFace f = effectiveFont;
        if (_layoutDirty || _layoutFont != f)
        {
            _layout.Build(_parsed, f, _fontSize, _wrapWidth, _lineSpacing);
            _layoutFont = f;
            _layoutDirty = false;
        }
        return _layout;
    }

    public override void LateUpdate(float deltaMs) => EnsureLayout();

    /// <summary>The text box in local units.</summary>
    public override RectF localRect
    {
        get
        {
            Vector2 box = BoxSize();
            return new RectF(-pivot.X * box.X, -pivot.Y * box.Y, box.X, box.Y);
        }
    }

    Vector2 BoxSize()
    {
        Vector2 measured = EnsureLayout().size;
        return new Vector2(size.X > 0f ? size.X : measured.X, size.Y > 0f ? size.Y : measured.Y);
    }

    /// <summary>Top-left of a line in local units.</summary>
    Vector2 LineOrigin(in TextLine line, RectF box, float textHeight)
    {
        float x = horizontalAlignment switch
        {
            HorizontalAlignment.Left => box.x,
            HorizontalAlignment.Right => box.xMax - line.width,
            _ => box.x + (box.width - line.width) * 0.5f,
        };
        float y = verticalAlignment switch
        {
            VerticalAlignment.Top => box.y,
            VerticalAlignment.Bottom => box.yMax - textHeight,
            _ => box.y + (box.height - textHeight) * 0.5f,
        };
        return new Vector2(x, y);
    }

    /// <summary>The id of the link under a canvas point, or null.</summary>
    public string? FindLinkAt(Vector2 canvasPoint) =>
        TryCanvasToLocal(canvasPoint, out Vector2 local) ? FindLinkAtLocal(local) : null;

    public string? FindLinkAtLocal(Vector2 local)
    {
        TextLayout layout = EnsureLayout();
        RectF box = localRect;
        for (int g = 0; g < layout.glyphs.Count; g++)
        {
            PlacedGlyph glyph = layout.glyphs[g];
            string? link = _parsed.runs[glyph.run].link;
            if (link == null) continue;
            TextLine line = layout.lines[glyph.line];
            Vector2 origin = LineOrigin(line, box, layout.size.Y);
            var cell = new RectF(origin.X + glyph.x, origin.Y + line.top, glyph.advance, line.height);
            if (cell.Contains(local)) return link;
        }
        return null;
    }

    public override void Draw(IRenderer renderer, in Matrix3x2 matrix, float inheritedAlpha)
    {
        TextLayout layout = EnsureLayout();
        FontFace f = _layoutFont!;
        if (f.page == null || layout.glyphs.Count == 0) return;
        RectF box = localRect;
        float labelAlpha = color.alpha * inheritedAlpha;
        IReadOnlyList<TextRun> runs = _parsed.runs;
        for (int g = 0; g < layout.glyphs.Count; g++)
        {
            PlacedGlyph p = layout.glyphs[g];
            Glyph glyph = p.glyph;
            if (glyph.size.X <= 0f || glyph.size.Y <= 0f) continue;
            TextRun run = runs[p.run];
            Color c = run.color is { } runColor ? runColor.MultiplyAlpha(labelAlpha) : color.MultiplyAlpha(inheritedAlpha);
            if (c.a == 0) continue;
            Vector2 origin = LineOrigin(layout.lines[p.line], box, layout.size.Y);
            float scale = p.fontSize / f.baseSize;
            var quad = new RectF(origin.X + p.x + glyph.offset.X * scale, origin.Y + p.y + glyph.offset.Y * scale,
                                 glyph.size.X * scale, glyph.size.Y * scale);
            QuadDraw.Rect(renderer, f.page, matrix, quad, glyph.uv, c);
        }
    }
}
