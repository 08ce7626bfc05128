using Nebulark.Platform.Core;

namespace Nebulark.Platform.Gfx;

/// <summary>Whole-image effects: blur, glow, masks, outlines.</summary>
public sealed partial class PixelCanvas
{
    /// <summary>
    /// Softens the image by three box passes of <paramref name="radius"/> pixels each way (close to a
    /// Gaussian). Works on premultiplied colour so transparent pixels do not darken the edges.
    /// </summary>
    public void Blur(int radius)
    {
        if (radius <= 0) return;
        float[] buffer = ToPremultiplied();
        float[] scratch = new float[buffer.Length];
        for (int pass = 0; pass < 3; pass++)
        {
            BoxBlur(buffer, scratch, radius, horizontal: true);
            BoxBlur(scratch, buffer, radius, horizontal: false);
        }
        FromPremultiplied(buffer);
    }

    /// <summary>
    /// Puts a soft halo of <paramref name="color"/> behind the opaque parts: the alpha is blurred by
    /// <paramref name="radius"/>, scaled by <paramref name="strength"/> and laid under the image.
    /// </summary>
    public void AddGlow(int radius, Color color, float strength = 1f)
    {
        PixelCanvas halo = new(width, height);
        for (int i = 0; i < pixels.Length; i += 4)
        {
            halo.pixels[i] = color.r;
            halo.pixels[i + 1] = color.g;
            halo.pixels[i + 2] = color.b;
            halo.pixels[i + 3] = ToByte(pixels[i + 3] / 255f * color.a / 255f * strength);
        }
        halo.Blur(radius);
        halo.DrawCanvas(this, 0, 0);
        Buffer.BlockCopy(halo.pixels, 0, pixels, 0, pixels.Length);
    }

    /// <summary>Multiplies every pixel's alpha by the mask's alpha at the same place (sizes must match).</summary>
    public void ApplyAlphaMask(PixelCanvas mask)
    {
        if (mask.width != width || mask.height != height) throw new ArgumentException($"mask is {mask.width}×{mask.height}, image is {width}×{height}", nameof(mask));
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = (byte)((pixels[i] * mask.pixels[i] + 127) / 255);
    }

    /// <summary>Multiplies every pixel by a colour.</summary>
    public void Multiply(Color color)
    {
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = (byte)((pixels[i] * color.r + 127) / 255);
            pixels[i + 1] = (byte)((pixels[i + 1] * color.g + 127) / 255);
            pixels[i + 2] = (byte)((pixels[i + 2] * color.b + 127) / 255);
            pixels[i + 3] = (byte)((pixels[i + 3] * color.a + 127) / 255);
        }
    }

    /// <summary>
    /// A new image of the same size holding only a band of <paramref name="thickness"/> pixels
    /// around the opaque shape, in <paramref name="color"/>: the shape grown outwards minus itself.
    /// </summary>
    public PixelCanvas CreateOutline(int thickness, Color color)
    {
        var result = new PixelCanvas(width, height);
        int r = Math.Max(1, thickness);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float grown = 0f;
                for (int oy = -r; oy <= r && grown < 1f; oy++)
                {
                    int sy = y + oy;
                    if ((uint)sy >= (uint)height) continue;
                    for (int ox = -r; ox <= r; ox++)
                    {
                        int sx = x + ox;
                        if ((uint)sx >= (uint)width) continue;
                        float falloff = Math.Clamp(r + 0.5f - MathF.Sqrt(ox * ox + oy * oy), 0f, 1f);
                        grown = MathF.Max(grown, pixels[(sy * width + sx) * 4 + 3] / 255f * falloff);
                    }
                }
                float band = grown - pixels[(y * width + x) * 4 + 3] / 255f;
                if (band <= 0f) continue;
                int i = (y * width + x) * 4;
                result.pixels[i] = color.r;
                result.pixels[i + 1] = color.g;
                result.pixels[i + 2] = color.b;
                result.pixels[i + 3] = ToByte(band * color.a / 255f);
            }
        return result;
    }

    float[] ToPremultiplied()
    {
        float[] f = new float[pixels.Length];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            float a = pixels[i + 3] / 255f;
            f[i] = pixels[i] / 255f * a;
            f[i + 1] = pixels[i + 1] / 255f * a;
            f[i + 2] = pixels[i + 2] / 255f * a;
            f[i + 3] = a;
        }
        return f;
    }

    void FromPremultiplied(float[] f)
    {
        for (int i = 0; i < pixels.Length; i += 4)
        {
            float a = f[i + 3];
            pixels[i + 3] = ToByte(a);
            if (a <= 1e-6f)
            {
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 0;
                continue;
            }
            pixels[i] = ToByte(f[i] / a);
            pixels[i + 1] = ToByte(f[i + 1] / a);
            pixels[i + 2] = ToByte(f[i + 2] / a);
        }
    }

    void BoxBlur(float[] source, float[] target, int radius, bool horizontal)
    {
        int lines = horizontal ? height : width;
        int length = horizontal ? width : height;
        float norm = 1f / (2 * radius + 1);
        Span<float> sum = stackalloc float[4];
        for (int line = 0; line < lines; line++)
        {
            sum.Clear();
            for (int k = -radius; k <= radius; k++) Accumulate(source, sum, line, Math.Clamp(k, 0, length - 1), horizontal, 1f);
            for (int p = 0; p < length; p++)
            {
                int ti = horizontal ? (line * width + p) * 4 : (p * width + line) * 4;
                for (int c = 0; c < 4; c++) target[ti + c] = sum[c] * norm;
                Accumulate(source, sum, line, Math.Min(p + radius + 1, length - 1), horizontal, 1f);
                Accumulate(source, sum, line, Math.Max(p - radius, 0), horizontal, -1f);
            }
        }
    }

    void Accumulate(float[] source, Span<float> sum, int line, int p, bool horizontal, float sign)
    {
        int i = horizontal ? (line * width + p) * 4 : (p * width + line) * 4;
        for (int c = 0; c < 4; c++) sum[c] += source[i + c] * sign;
    }
}
