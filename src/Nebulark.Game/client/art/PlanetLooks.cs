/*
 * Builds the list of looks that PlanetPainter turns into planet pictures, with one factory method
 * per kind. A factory creates its seeded noise, palettes and crater lists once and returns a look
 * whose local Surface function captures them. The painter calls that function for each pixel the
 * disc covers, passing the view normal already turned by the look's tilt. Changing a seed or the
 * order of random draws changes the picture.
 */
using System.Numerics;
using static Nebulark.Game.Client.Art.Paint;

namespace Nebulark.Game.Client.Art;

/// <summary>
/// The planet kinds of the card portraits, plus the bare moon of a planet without a card. Every
/// look is a function of the point on the unit sphere, seeded, so the art is the same on every run.
/// </summary>
public static class PlanetLooks
{
    /// <summary>
    /// Must stay above the list below: static initialisers run in textual order, and the factories
    /// called there read this field, so declared later it would still be zero and give black
    /// clouds.
    /// </summary>
    static readonly Vector3 white = new(1f, 1f, 1f);

    public static IReadOnlyList<PlanetLook> all { get; } = new[]
    {
        Terra(), Lava(), Ice(), Gas(), Desert(), Ocean(), Crystal(), Toxic(), Barren(),
    };

    /// <summary>
    /// The right-hand factor acts first, so a view normal is rolled about Z and then turned about
    /// Y. The Y angle therefore only picks the longitude that faces the viewer, while the Z angle
    /// alone leans the pole: positive to the right, and Terra's -18 to the left.
    /// </summary>
    static Quaternion Tilt(float degreesZ, float degreesY) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesY * MathF.PI / 180f) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesZ * MathF.PI / 180f);

    static PlanetLook Terra()
    {
        var land = new SphereNoise(11);
        var detail = new SphereNoise(12);
        var cloud = new SphereNoise(13);
        Vector3[] lowland = { Rgb(62, 128, 58), Rgb(96, 140, 62), Rgb(128, 118, 74), Rgb(112, 96, 82) };
        SurfacePoint Surface(Vector3 n)
        {
            float h = land.Fractal(n * 1.7f, 6);
            // Noise moves the ice edge by latitude so it is ragged: a sample of 0.5 puts it at
            // 0.8, a sample of 0.7 at 0.836.
            float cap = 0.8f + (detail.Fractal(n * 4f, 3) - 0.5f) * 0.18f;
            SurfacePoint s;
            if (h < 0.5f)
            {
                s = new SurfacePoint(Mix(Rgb(10, 34, 86), Rgb(32, 108, 168), SmoothStep(0.28f, 0.5f, h)), 0.55f, 34f);
            }
            else if (h < 0.512f)
            {
                s = new SurfacePoint(Rgb(204, 188, 138), 0.1f);
            }
            else
            {
                // Height above the beach picks the colour: h = 0.6 gives 0.088 / 0.22 = 0.4, a
                // little past the second of the four stops. From h = 0.732 up the ramp stays on
                // its last stop.
                Vector3 c = Ramp((h - 0.512f) / 0.22f, lowland) * (0.88f + 0.24f * detail.Fractal(n * 9f, 3));
                if (h > 0.7f) c = Mix(c, Rgb(236, 240, 246), SmoothStep(0.7f, 0.74f, h));
                s = new SurfacePoint(c, 0.04f);
            }
            // Replaces the whole point, sea or land, so it has to run before the clouds are set or
            // they would be lost over the poles.
            if (MathF.Abs(n.Y) > cap) s = new SurfacePoint(Rgb(234, 241, 250), 0.3f, 30f);
            Vector3 warp = new(cloud.Fractal(n * 1.4f, 3), cloud.Fractal(n * 1.4f + new Vector3(5f), 3), 0f);
            s.clouds = SmoothStep(0.52f, 0.74f, cloud.Fractal(n * 2.4f + warp * 1.6f, 5)) * 0.92f;
            return s;
        }
        return new PlanetLook("planet_terra", Surface, Rgb(120, 190, 255), 0.62f, white, Tilt(-18f, 20f));
    }

    static PlanetLook Lava()
    {
        var rock = new SphereNoise(21);
        var vein = new SphereNoise(22);
        var pool = new SphereNoise(23);
        Vector3[] basalt = { Rgb(18, 11, 11), Rgb(42, 24, 20), Rgb(66, 40, 30) };
        SurfacePoint Surface(Vector3 n)
        {
            // Two scales of veins: wide rifts and a finer web between them.
            float r = MathF.Max(vein.Ridge(n * 1.6f, 4), vein.Ridge(n * 3.4f + new Vector3(3.3f), 3) * 0.97f);
            float crack = SmoothStep(0.93f, 0.99f, r);
            float halo = SmoothStep(0.8f, 0.97f, r);
            float molten = SmoothStep(0.66f, 0.72f, pool.Fractal(n * 1.2f, 3));
            var s = new SurfacePoint(Ramp(rock.Fractal(n * 2.2f, 5), basalt) * (1f - crack), 0.18f, 14f);
            // Cubing the crack keeps the pale heat in the middle of a vein: at half strength it is
            // down to an eighth. The sum can pass 1, which the painter's SoftClip rolls off.
            s.emissive = Rgb(255, 118, 24) * (crack * 1.5f + halo * 0.22f)
                       + Rgb(255, 232, 150) * (crack * crack * crack * 0.9f)
                       + Rgb(214, 64, 18) * (molten * 0.85f);
            return s;
        }
        return new PlanetLook("planet_lava", Surface, Rgb(255, 96, 36), 0.55f, white, Tilt(12f, -30f));
    }

    static PlanetLook Ice()
    {
        var frost = new SphereNoise(31);
        var crevasse = new SphereNoise(32);
        Vector3[] sheet = { Rgb(140, 188, 228), Rgb(188, 224, 246), Rgb(236, 248, 255) };
        SurfacePoint Surface(Vector3 n)
        {
            var s = new SurfacePoint(Ramp(frost.Fractal(n * 2.4f, 5), sheet), 0.62f, 46f);
            float c = SmoothStep(0.9f, 0.985f, crevasse.Ridge(n * 3.1f, 4));
            s.albedo = Mix(s.albedo, Rgb(62, 124, 188), c * 0.85f);
            s.emissive = Rgb(80, 170, 255) * (c * 0.18f);
            return s;
        }
        return new PlanetLook("planet_ice", Surface, Rgb(165, 228, 255), 0.6f, white, Tilt(24f, 0f));
    }

    static PlanetLook Gas()
    {
        var turbulence = new SphereNoise(41);
        Vector3[] bands =
        {
            Rgb(238, 220, 184), Rgb(212, 168, 118), Rgb(184, 108, 72), Rgb(244, 232, 208), Rgb(160, 104, 70),
            Rgb(226, 196, 150), Rgb(238, 220, 184),
        };
        // With no Y turn in this look's tilt, surface +Z faces the viewer, so the large Z keeps
        // the storm on the visible side.
        Vector3 spot = Vector3.Normalize(new Vector3(0.42f, -0.34f, 0.84f));
        SurfacePoint Surface(Vector3 n)
        {
            // Y is scaled far more than X and Z, which squeezes the noise in latitude and draws it
            // out along the bands.
            float t = turbulence.Fractal(new Vector3(n.X * 1.6f, n.Y * 7.5f, n.Z * 1.6f), 4);
            float v = n.Y * 1.6f + (t - 0.5f) * 0.5f + 0.04f * MathF.Sin(n.X * 9f + n.Z * 4f);
            // Floor keeps the fraction in range for negative latitudes: -0.3 becomes 0.7, not a
            // value Ramp would clamp to 0. The palette's first and last colours are equal so that
            // the wrap from 1 to 0 shows no seam.
            float band = v - MathF.Floor(v);
            var s = new SurfacePoint(Ramp(band, bands), 0.05f, 10f);
            // An oval storm: distance to its centre with the east-west axis stretched.
            Vector3 d = n - spot;
            // The value is 1 on an outline about 0.22 wide and 0.12 high from the centre, in
            // planet radii; the storm fades in from there and is full at 0.45.
            float e = MathF.Sqrt(d.X * d.X / 0.05f + d.Y * d.Y / 0.014f + d.Z * d.Z / 0.05f);
            float storm = SmoothStep(1f, 0.45f, e);
            s.albedo = Mix(s.albedo, Mix(Rgb(196, 88, 56), Rgb(236, 160, 118), SmoothStep(0.6f, 0f, e)), storm);
            return s;
        }
        return new PlanetLook("planet_gas", Surface, Rgb(255, 206, 150), 0.48f, white, Tilt(-14f, 0f));
    }

    static PlanetLook Desert()
    {
        var sand = new SphereNoise(51);
        var mesa = new SphereNoise(52);
        var craters = Craters(53, 7, 0.12f, 0.3f);
        Vector3[] dunes = { Rgb(168, 98, 50), Rgb(214, 148, 84), Rgb(238, 188, 122) };
        SurfacePoint Surface(Vector3 n)
        {
            float b = sand.Fractal(n * 2f, 5);
            // The sand noise also shifts the phase, bending the stripes so they follow the dune
            // colours.
            float wave = MathF.Sin((n.X * 9f + n.Y * 4f + b * 5f) * 3f) * 0.5f + 0.5f;
            Vector3 c = Ramp(b * 0.8f + wave * 0.2f, dunes);
            float m = SmoothStep(0.6f, 0.64f, mesa.Fractal(n * 1.6f, 4));
            c = Mix(c, Rgb(138, 78, 44) * (0.9f + 0.2f * b), m);
            return new SurfacePoint(c * CraterShade(craters, n), 0.04f);
        }
        return new PlanetLook("planet_desert", Surface, Rgb(255, 176, 108), 0.42f, white, Tilt(8f, 40f));
    }

    static PlanetLook Ocean()
    {
        var sea = new SphereNoise(61);
        var isle = new SphereNoise(62);
        var cloud = new SphereNoise(63);
        SurfacePoint Surface(Vector3 n)
        {
            float d = sea.Fractal(n * 2f, 5);
            var s = new SurfacePoint(Mix(Rgb(6, 36, 96), Rgb(20, 112, 172), SmoothStep(0.3f, 0.72f, d)), 0.9f, 56f);
            float i = isle.Fractal(n * 3f, 4);
            // Values from 0.705 to 0.72 form a thin beach around the green. The point is replaced,
            // so this comes before the clouds.
            if (i > 0.705f) s = new SurfacePoint(i > 0.72f ? Rgb(70, 140, 78) : Rgb(206, 196, 146), 0.05f);
            Vector3 q = n + new Vector3(cloud.Fractal(n * 1.5f, 3), cloud.Fractal(n * 1.5f + new Vector3(7f), 3), cloud.Fractal(n * 1.5f - new Vector3(4f), 3)) * 0.9f;
            s.clouds = SmoothStep(0.5f, 0.72f, cloud.Fractal(q * 2.8f, 5)) * 0.95f;
            return s;
        }
        return new PlanetLook("planet_ocean", Surface, Rgb(96, 172, 255), 0.66f, white, Tilt(-6f, -50f));
    }

    static PlanetLook Crystal()
    {
        var rng = new Random(71);
        var cells = new Vector3[30];
        for (int i = 0; i < cells.Length; i++)
            cells[i] = Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f));
        Vector3[] palette = { Rgb(140, 80, 222), Rgb(96, 58, 196), Rgb(190, 122, 250), Rgb(104, 196, 255), Rgb(166, 98, 238), Rgb(120, 70, 210) };
        SurfacePoint Surface(Vector3 n)
        {
            int nearest = 0;
            // Starts below -1, the lowest possible dot product, so the first cell is always taken.
            float best = -2f, second = -2f;
            for (int i = 0; i < cells.Length; i++)
            {
                float dot = Vector3.Dot(n, cells[i]);
                if (dot > best)
                {
                    second = best;
                    best = dot;
                    nearest = i;
                }
                else if (dot > second)
                {
                    second = dot;
                }
            }
            // The two best cells tie on a facet border, so the gap is 0 there and the edge is 1;
            // it fades out by a gap of 0.018.
            float edge = SmoothStep(0.018f, 0f, best - second);
            var s = new SurfacePoint(palette[nearest % palette.Length], 1.25f, 60f);
            // Leaning the normal mostly to the cell's direction makes each facet catch light
            // almost as a flat face. It is in surface space; the painter turns it back with the
            // inverse tilt.
            s.normal = Vector3.Normalize(n * 0.3f + cells[nearest] * 0.7f);
            s.emissive = Rgb(110, 54, 200) * 0.16f + Rgb(236, 214, 255) * (edge * 0.85f);
            return s;
        }
        return new PlanetLook("planet_crystal", Surface, Rgb(206, 142, 255), 0.58f, white, Quaternion.Identity);
    }

    static PlanetLook Toxic()
    {
        var swirl = new SphereNoise(81);
        var bubble = new SphereNoise(82);
        Vector3[] slime = { Rgb(36, 64, 16), Rgb(92, 138, 24), Rgb(158, 214, 44), Rgb(214, 236, 82) };
        SurfacePoint Surface(Vector3 n)
        {
            Vector3 q = n * 1.6f;
            Vector3 warp = new Vector3(swirl.Fractal(q, 4), swirl.Fractal(q + new Vector3(5.2f), 4), swirl.Fractal(q - new Vector3(3.7f), 4)) - new Vector3(0.5f);
            Vector3 q2 = n * 2.2f + warp * 2.4f;
            var s = new SurfacePoint(Ramp(swirl.Fractal(q2, 5), slime), 0.12f, 18f);
            float b = SmoothStep(0.78f, 0.84f, bubble.Fractal(n * 6f, 3));
            s.emissive = Rgb(190, 255, 92) * (b * 0.55f);
            // Sampling from the warped point makes the fumes follow the slime's swirls.
            s.clouds = SmoothStep(0.56f, 0.76f, swirl.Fractal(q2 * 1.7f + new Vector3(9f), 4)) * 0.45f;
            return s;
        }
        return new PlanetLook("planet_toxic", Surface, Rgb(172, 255, 72), 0.66f, Rgb(206, 232, 128), Tilt(30f, 10f));
    }

    static PlanetLook Barren()
    {
        var rock = new SphereNoise(91);
        var craters = Craters(92, 12, 0.08f, 0.32f);
        Vector3[] dust = { Rgb(84, 80, 96), Rgb(120, 116, 132), Rgb(152, 148, 164) };
        SurfacePoint Surface(Vector3 n) =>
            new(Ramp(rock.Fractal(n * 2.5f, 5), dust) * CraterShade(craters, n), 0.03f);
        return new PlanetLook("Planet00", Surface, Rgb(190, 192, 218), 0.2f, white, Tilt(0f, 15f));
    }

    /// <summary>Crater centres on the sphere with their angular radii.</summary>
    static (Vector3 center, float radius)[] Craters(int seed, int count, float minRadius, float maxRadius)
    {
        var rng = new Random(seed);
        var result = new (Vector3, float)[count];
        for (int i = 0; i < count; i++)
        {
            // Z is drawn from -0.3 to 1.3, which leans the craters towards the side facing the
            // viewer.
            Vector3 c = Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 1.6f - 0.3f));
            result[i] = (c, minRadius + (float)rng.NextDouble() * (maxRadius - minRadius));
        }
        return result;
    }

    /// <summary>Darker crater floors with a lighter raised rim.</summary>
    static float CraterShade((Vector3 center, float radius)[] craters, Vector3 n)
    {
        float shade = 1f;
        foreach ((Vector3 c, float r) in craters)
        {
            // Rounding can push the dot product just past 1, where Acos returns NaN and would
            // spoil the shade.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(n, c), -1f, 1f));
            if (angle > r * 1.15f) continue;
            float t = angle / r;
            // The floor runs from 0.78 at the centre to about 0.86, the rim is 1.22, and outside
            // it a dark apron fades from 0.92 to 1 at 1.15 radii. Overlapping craters multiply.
            shade *= t < 0.82f ? 0.78f + 0.1f * t : t < 1f ? 1.22f : 1f - 0.08f * (1.15f - t) / 0.15f;
        }
        return shade;
    }
}
