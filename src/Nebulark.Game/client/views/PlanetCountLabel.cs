using System.Numerics;
using Nebulark.Game.Client.Art;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Client.Views;

/// <summary>
/// A planet's hit points on a dark plate. The planets are painted in every colour the teams use
/// (orange lava and gas, blue oceans, grey rock), so a number drawn straight on the surface vanishes
/// on some of them; on the plate the team colour reads the same on every planet. The plate hugs the
/// text: a disc for one digit, a pill for more, a rounded box for the center planet's two lines.
/// </summary>
public sealed class PlanetCountLabel : Node
{
    /// <summary>
    /// In canvas units (twice the pixels of the default window). The center's second line ("/100")
    /// is at half size, so its size sets the floor: about ten pixels of digit at 540×960.
    /// </summary>
    public const float planetFontSize = 40f;
    public const float centerFontSize = 72f;

    // Dark enough that the brightest lava glows through only faintly; the planet shows around it.
    static readonly Color plateColor = new(4, 6, 16, 222);
    // The high-contrast palette's colours are already light; on a solid black plate they read at full strength.
    static readonly Color highContrastPlateColor = new(0, 0, 0, 255);

    /// <summary>How far the text's colour leans to white: enough to lift the azure off the dark plate, little enough to keep each side's hue.</summary>
    const float textLighten = 0.18f;

    public readonly Image _plate;
    public readonly OutlinedLabel _text;

    readonly float _textLighten;
    Color _teamColor;

    public PlanetCountLabel(ResourceManager resources, float fontSize_) : base("Point")
    {
        _textLighten = resources.highContrast ? 0f : textLighten;
        Color plate = resources.highContrast ? highContrastPlateColor : plateColor;
        _plate = AddChild(new Image(resources.GetUiSpriteAtlas("ui_pill")) { name = "Plate", sliced = true, color = plate, raycastTarget = false });
        _text = AddChild(new OutlinedLabel("Point", fontSize_, Color.white) { lineSpacing = 0.85f, outlineWidth = 0.09f, outlineColor = new Color(2, 3, 10, 250) });
    }

    public float fontSize
    {
        get => _text.fontSize;
        set
        {
            _text.fontSize = value;
            FitPlate();
        }
    }

    public string text
    {
        get => _text.text;
        set
        {
            if (value == _text.text) return;
            _text.text = value;
            FitPlate();
        }
    }

    /// <summary>The side's colour; the digits show it a little lightened.</summary>
    public Color teamColor
    {
        get => _teamColor;
        set
        {
            _teamColor = value;
            _text.color = Color.Lerp(value, Color.white, _textLighten);
        }
    }

    /// <summary>How far the plate reaches above that of a one-line count of an ordinary planet (the center's two lines).</summary>
    public float extraPlateHeight
    {
        get
        {
            float extra = _plate.size.Y * 0.5f - SingleLineHeight(planetFontSize) * 0.5f;
            // The texts' bounce carries them a little lower than where they start.
            return extra > 0f ? extra + 12f : 0f;
        }
    }

    static float SingleLineHeight(float size) => size * 0.92f;

    /// <summary>The count's box is its plate: what a hand or a text must keep clear of.</summary>
    public override RectF localRect => new(-_plate.size.X * 0.5f, -_plate.size.Y * 0.5f, _plate.size.X, _plate.size.Y);

    /// <summary>Hugs the digits rather than the font's line box, so a small planet keeps most of its picture.</summary>
    void FitPlate()
    {
        Vector2 measured = _text.measuredSize;
        float size = _text.fontSize;
        if (_text.lineCount > 1)
        {
            // The center's two lines: a box only as wide as the text and a rim, so the planet shows beside it.
            _plate.size = new Vector2(measured.X + size * 0.3f, measured.Y);
            return;
        }
        float height = SingleLineHeight(size);
        _plate.size = new Vector2(MathF.Max(height, measured.X + size * 0.6f), height);
    }
}
