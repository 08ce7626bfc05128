using System.Numerics;
using static Nebulark.Game.Client.Art.Paint;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Art;

/// <summary>
/// Paints a planet as a lit sphere: soft wrapped light from the upper left, clouds, specular
/// highlights, self-lit surface, a haze and rim light at the limb and an atmosphere glow around
/// the disc. Every planet picture shares one frame: <see cref="canvasSize"/> pixels with the disc
/// radius <see cref="discRadius"/>, so a view shows any of them at the same size.
/// </summary>
public static class PlanetPainter
{
    public const int canvasSize = 256;
    public const float discRadius = 88f;

    /// <summary>Width of a planet picture in planet diameters.</summary>
    public const float quadDiameters = canvasSize / (2f * discRadius);

    static readonly Vector3 light = Vector3.Normalize(new Vector3(-0.55f, 0.5f, 0.67f));
    static readonly Vector3 halfway = Vector3.Normalize(light + Vector3.UnitZ);
    static readonly Vector3 backRim = Rgb(120, 150, 255);

    /// <summary>Every planet picture and the parts of the planet view.</summary>
    public static IEnumerable<ArtPiece> Pieces()
    {
        foreach (PlanetLook look in PlanetLooks.all)
            yield return new(look.spriteName, () => PaintPlanet(look));
        yield return new("planet_owner", OwnerRing);
        yield return new("planet_select", SelectionRing);
        yield return new("planet_target", TargetMarker);
        yield return new("planet_max", MaxMarker);
        yield return new("planet_crown", Crown);
        yield return new("planet_halo_back", () => Halo(front: false));
        yield return new("planet_halo_front", () => Halo(front: true));
    }

    public static PixelCanvas PaintPlanet(PlanetLook look)
    {
        var canvas = new PixelCanvas(canvasSize, canvasSize);
        float c = canvasSize * 0.5f;
        float glowWidth = (c - discRadius - 2f) / discRadius;
        Quaternion inverseTilt = Quaternion.Inverse(look.tilt);
        Vector2 lightOnDisc = Vector2.Normalize(new Vector2(light.X, light.Y));

        for (int y = 0; y < canvasSize; y++)
            for (int x = 0; x < canvasSize; x++)
            {
                float dx = (x + 0.5f - c) / discRadius;
                float dy = -(y + 0.5f - c) / discRadius;
                float d = MathF.Sqrt(dx * dx + dy * dy);

                // The glow around the disc, brighter on the lit side.
                float glowT = Math.Clamp((d - 1f) / glowWidth, 0f, 1f);
                float facing = d > 0f ? Vector2.Dot(new Vector2(dx, dy) / d, lightOnDisc) * 0.5f + 0.5f : 1f;
                float glowA = MathF.Pow(1f - glowT, 2.6f) * look.atmosphereStrength * (0.35f + 0.65f * facing);
                if (d < 1f) glowA = look.atmosphereStrength;

                float coverage = Math.Clamp((1f - d) * discRadius + 0.5f, 0f, 1f);
                Vector3 planet = Vector3.Zero;
                if (coverage > 0f)
                {
                    float dd = MathF.Min(d, 0.9999f);
                    float nz = MathF.Sqrt(1f - dd * dd);
                    var n = new Vector3(dd > 0f ? dx / d * dd : 0f, dd > 0f ? dy / d * dd : 0f, nz);
                    planet = Shade(look, n, Vector3.Transform(n, look.tilt), inverseTilt);
                }

                float outA = coverage + glowA * (1f - coverage);
                if (outA <= 0.002f) continue;
                Vector3 rgb = (planet * coverage + look.atmosphere * glowA * (1f - coverage)) / outA;
                canvas.SetPixel(x, y, ToColor(rgb, outA));
            }
        return canvas;
    }

    static Vector3 Shade(PlanetLook look, Vector3 n, Vector3 p, Quaternion inverseTilt)
    {
        SurfacePoint s = look.surface(p);
        Vector3 shadingNormal = s.normal == Vector3.Zero ? n : Vector3.Normalize(Vector3.Transform(s.normal, inverseTilt));
        float ndl = Vector3.Dot(shadingNormal, light);
        float diffuse = MathF.Pow(Math.Clamp((ndl + 0.22f) / 1.22f, 0f, 1f), 1.35f);
        float sphereLight = MathF.Pow(Math.Clamp((Vector3.Dot(n, light) + 0.22f) / 1.22f, 0f, 1f), 1.35f);

        Vector3 color = s.albedo * (0.06f + 1.02f * diffuse);
        color = Mix(color, look.cloudColor * (0.08f + 1.05f * sphereLight), s.clouds);
        float highlight = MathF.Pow(MathF.Max(0f, Vector3.Dot(shadingNormal, halfway)), s.specularPower) * s.specular * (1f - s.clouds);
        color += new Vector3(highlight * 0.9f);
        color += s.emissive * (1f - s.clouds * 0.7f);

        // Air at the limb: a haze towards the atmosphere colour, a lit rim, and a cool bounce on the night side.
        float limb = 1f - n.Z;
        color = Mix(color, look.atmosphere * (0.15f + sphereLight), limb * limb * look.atmosphereStrength * 0.9f);
        color += look.atmosphere * (MathF.Pow(limb, 3f) * (0.2f + 0.9f * Math.Clamp(Vector3.Dot(n, light) + 0.35f, 0f, 1f)) * look.atmosphereStrength);
        color += backRim * (MathF.Pow(limb, 4f) * Math.Clamp(-Vector3.Dot(n, light), 0f, 1f) * 0.45f);
        return SoftClip(color);
    }

    /// <summary>Rolls highlights off instead of clipping them flat.</summary>
    static Vector3 SoftClip(Vector3 c) => new(Shoulder(c.X), Shoulder(c.Y), Shoulder(c.Z));

    static float Shoulder(float v) => v <= 0.8f ? v : 0.8f + (v - 0.8f) / (1f + (v - 0.8f) * 5f);

    // ---- planet view parts, all in the same frame as the pictures -------------------------------

    /// <summary>The owner ring: a bright line just outside the disc with a soft halo, white for tinting.</summary>
    public static PixelCanvas OwnerRing()
    {
        var canvas = new PixelCanvas(canvasSize, canvasSize);
        var c = new Vector2(canvasSize * 0.5f);
        float r = discRadius * 1.16f;
        canvas.Ring(c, r, 14f, new Color(255, 255, 255, 70));
        canvas.Ring(c, r, 6f, Color.white);
        canvas.Blur(2);
        canvas.Ring(c, r, 4f, Color.white);
        canvas.Ring(c, r - 5f, 1.5f, new Color(255, 255, 255, 110));
        return canvas;
    }

    /// <summary>The selection ring: bright dashes farther out, turned slowly by the view.</summary>
    public static PixelCanvas SelectionRing()
    {
        var canvas = new PixelCanvas(canvasSize, canvasSize);
        var c = new Vector2(canvasSize * 0.5f);
        float r = discRadius * 1.34f;
        const int dashes = 12;
        for (int i = 0; i < dashes; i++)
        {
            float a0 = i * MathF.Tau / dashes, a1 = a0 + MathF.Tau / dashes * 0.6f;
            for (float a = a0; a < a1; a += 0.02f)
            {
                Vector2 p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                canvas.FillCircle(p, 3.6f, Color.white);
            }
        }
        canvas.AddGlow(5, new Color(255, 255, 255, 200), 0.9f);
        return canvas;
    }

    /// <summary>The target marker: four arrowheads around the disc, pointing in.</summary>
    public static PixelCanvas TargetMarker()
    {
        var canvas = new PixelCanvas(canvasSize, canvasSize);
        var c = new Vector2(canvasSize * 0.5f);
        float r = discRadius * 1.3f;
        Span<Vector2> tri = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI * 0.25f + i * MathF.PI * 0.5f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            Vector2 tip = c + dir * r;
            tri[0] = tip;
            tri[1] = tip + dir * 20f + side * 13f;
            tri[2] = tip + dir * 14f;
            tri[3] = tip + dir * 20f - side * 13f;
            canvas.FillPolygon(tri, Color.white);
        }
        canvas.AddGlow(4, new Color(255, 255, 255, 160), 0.8f);
        return canvas;
    }

    /// <summary>The max marker: a small star badge at the upper right of the disc.</summary>
    public static PixelCanvas MaxMarker()
    {
        var canvas = new PixelCanvas(canvasSize, canvasSize);
        var c = new Vector2(canvasSize * 0.5f + discRadius * 0.78f, canvasSize * 0.5f - discRadius * 0.78f);
        canvas.FillCircle(c, 22f, new Color(30, 24, 12));
        canvas.FillPolygon(StarPoints(c, 17f, 7.5f, 5), new Color(255, 214, 80));
        return canvas;
    }

    /// <summary>A crown, shaded so that a team tint reads as gold-lit metal, with a dark edge for contrast.</summary>
    public static PixelCanvas Crown()
    {
        const int w = 128, h = 96;
        Vector2[] outline =
        {
            new(14, 30), new(38, 52), new(64, 12), new(90, 52), new(114, 30), new(104, 80), new(24, 80),
        };
        PixelCanvas mask = Mask(w, h, outline);
        var canvas = new PixelCanvas(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = Alpha(mask, x, y);
                if (a <= 0f) continue;
                float shade = 1f - (y - 12f) / 68f * 0.38f + (x < 64 ? 0.06f : -0.04f);
                Put(canvas, x, y, new Vector3(shade), a);
            }
        canvas.FillRect(new RectF(24, 70, 80, 10), new Color(200, 200, 200));
        foreach (float jx in new[] { 14f, 64f, 114f })
            canvas.FillCircle(new Vector2(jx, jx == 64f ? 12f : 30f), 7f, Color.white);
        canvas.FillCircle(new Vector2(64, 62), 6f, new Color(170, 170, 170));
        PixelCanvas edge = canvas.CreateOutline(4, new Color(20, 16, 30, 230));
        edge.DrawCanvas(canvas, 0, 0);
        edge.AddGlow(6, new Color(0, 0, 0, 120), 0.7f);
        return edge;
    }

    public const int haloCanvasSize = 384;

    /// <summary>Width of the center planet's ring pictures in planet diameters.</summary>
    public const float haloQuadDiameters = haloCanvasSize / (2f * discRadius);

    /// <summary>
    /// The ring system of the center planet, cut in the half that passes behind the planet and the
    /// half in front, so the view can sandwich the planet between them.
    /// </summary>
    public static PixelCanvas Halo(bool front)
    {
        var canvas = new PixelCanvas(haloCanvasSize, haloCanvasSize);
        var noise = new ValueNoise(404);
        float c = haloCanvasSize * 0.5f;
        float angle = -14f * MathF.PI / 180f;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        const float squash = 0.3f;
        float inner = discRadius * 1.32f, outer = discRadius * 2.05f;
        for (int y = 0; y < haloCanvasSize; y++)
            for (int x = 0; x < haloCanvasSize; x++)
            {
                float px = x + 0.5f - c, py = y + 0.5f - c;
                float u = px * cos + py * sin, v = -px * sin + py * cos;
                if (front != v > 0f) continue;
                float e = MathF.Sqrt(u * u + (v / squash) * (v / squash));
                if (e < inner - 2f || e > outer + 2f) continue;
                float t = (e - inner) / (outer - inner);
                float band = 0.55f + 0.45f * noise.Fractal(t * 14f, 0.5f, 3);
                float gap = SmoothStep(0.02f, 0f, MathF.Abs(t - 0.62f)) * 0.85f;
                float edgeFade = SmoothStep(0f, 0.06f, t) * SmoothStep(1f, 0.9f, t);
                // The far half is in the planet's shadow where it passes behind.
                float shadow = !front && MathF.Abs(u) < discRadius * 1.05f ? 0.55f : 1f;
                float a = band * (1f - gap) * edgeFade * 0.85f;
                Vector3 col = Mix(Rgb(236, 222, 196), Rgb(176, 160, 140), t) * (0.75f + 0.35f * (u < 0 ? 1f : 0.6f)) * shadow;
                Put(canvas, x, y, col, a);
            }
        return canvas;
    }

    /// <summary>Points of a star polygon, outer and inner radius alternating, the first point up.</summary>
    public static Vector2[] StarPoints(Vector2 center, float outerRadius, float innerRadius, int points)
    {
        var result = new Vector2[points * 2];
        for (int i = 0; i < result.Length; i++)
        {
            float a = -MathF.PI * 0.5f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outerRadius : innerRadius;
            result[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return result;
    }
}
