using System.Globalization;

namespace Nebulark.Battle;

/// <summary>
/// A point or direction on the battlefield in 32-bit floats. Every operation rounds to float on its
/// own, so two devices that evaluate the same expression get the same bits.
/// </summary>
public struct Vec2
{
    /// <summary>0.00001 × 0.00001 in float: the squared distance below which two vectors count as equal.</summary>
    public const float nearlyEqualSquaredDistance = 9.9999994E-11f;
    private const float normalizeMinLength = 1E-05f;

    public float x;
    public float y;

    public Vec2(float x_, float y_)
    {
        x = x_;
        y = y_;
    }

    public static Vec2 zero => new(0f, 0f);
    public static Vec2 up => new(0f, 1f);

    public readonly float sqrMagnitude => x * x + y * y;
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);

    public readonly Vec2 normalized
    {
        get
        {
            float m = magnitude;
            return m > normalizeMinLength ? new Vec2(x / m, y / m) : zero;
        }
    }

    public static float Dot(Vec2 a, Vec2 b) => a.x * b.x + a.y * b.y;

    public static float Distance(Vec2 a, Vec2 b) => (a - b).magnitude;

    /// <summary>The game's equality of points: closer than 0.00001.</summary>
    public static bool NearlyEquals(Vec2 a, Vec2 b) => (a - b).sqrMagnitude < nearlyEqualSquaredDistance;

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float d) => new(a.x * d, a.y * d);
    public static Vec2 operator *(float d, Vec2 a) => new(a.x * d, a.y * d);
    public static Vec2 operator /(Vec2 a, float d) => new(a.x / d, a.y / d);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");
}
