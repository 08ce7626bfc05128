/*
 * Holds a colour in four bytes and converts it to and from 0–1 floats and hex text. Instances are
 * immutable, so tinting, fading and blending return a value and leave the source alone. Float
 * input goes through ToByte, which saturates, while Lerp limits t itself before calling Mix.
 */
using System.Globalization;

namespace Nebulark.Platform.Core;

/// <summary>An 8-bit RGBA colour, alpha not premultiplied.</summary>
public readonly record struct Color(byte r, byte g, byte b, byte a = 255)
{
    public static readonly Color white = new(255, 255, 255);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(255, 0, 0);
    public static readonly Color green = new(0, 255, 0);
    public static readonly Color blue = new(0, 0, 255);
    public static readonly Color yellow = new(255, 235, 4);
    public static readonly Color grey = new(128, 128, 128);

    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public float alpha => a / 255f;

    public Color WithAlpha(float alpha) => this with { a = ToByte(alpha) };

    /// <summary>Component-wise product, the way a tint applies to a sprite's pixels.</summary>
    public Color Multiply(Color other) => new(
        (byte)((r * other.r + 127) / 255), (byte)((g * other.g + 127) / 255),
        (byte)((b * other.b + 127) / 255), (byte)((a * other.a + 127) / 255));

    /// <summary>
    /// Can only fade: a factor of 1 or more returns the colour unchanged, and a negative one ends
    /// at alpha 0. Alpha 200 with factor 0.5 gives 100.
    /// </summary>
    public Color MultiplyAlpha(float factor) => factor >= 1f ? this : this with { a = ToByte(a / 255f * factor) };

    public static Color Lerp(Color from, Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(Mix(from.r, to.r, t), Mix(from.g, to.g, t), Mix(from.b, to.b, t), Mix(from.a, to.a, t));
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length != 6 && text.Length != 8) return false;
        // Eight hex digits exactly fill a uint, so overflow cannot occur; this specifier alone
        // also rejects signs and spaces.
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Makes room for an opaque alpha, so FF8000 becomes FF8000FF and both lengths unpack
        // alike.
        if (text.Length == 6) v = (v << 8) | 0xFF;
        color = new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHex() => $"#{r:X2}{g:X2}{b:X2}{a:X2}";

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>
    /// The byte difference is an int, so falling channels work: 200 to 100 at 0.25 gives 175. Needs
    /// t within 0 to 1, or the cast could leave byte range.
    /// </summary>
    static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
}
