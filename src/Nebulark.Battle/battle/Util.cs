/*
 * Stateless functions for grade tables, ship production time and plane geometry.
 * IntersectLineCircle narrows the result of IntersectRayCircle, which in turn starts from
 * GetNearestPoint; both take the squared radius and return null when there is no hit. Angles are
 * in degrees and grow counter-clockwise, in Vector2RotateBy and Vector2AngleByUp alike.
 */
namespace Nebulark.Battle;

/// <summary>
/// Geometry and formula functions of the battle rules. Sine, cosine and arc cosine go through
/// <see cref="DetMath"/> in double precision and are rounded back to float where the rules say so.
/// </summary>
public static class Util
{
    public const float degToRad = 0.017453292f;
    public const float radToDeg = 57.29578f;

    public static PlayerIndex GetOpponentPlayerIndex(PlayerIndex playerIndex) => playerIndex switch
    {
        PlayerIndex.Player1 => PlayerIndex.Player2,
        PlayerIndex.Player2 => PlayerIndex.Player1,
        _ => PlayerIndex.Unknown,
    };

    public static float GetRadius(int grade) => grade switch
    {
        1 => 0.35f,
        2 => 0.5f,
        3 => 0.65f,
        4 => 0.8f,
        _ => throw new NotImplementedException($"planet grade {grade}"),
    };

    public static int GetSupplyShipCount(int grade) => grade switch
    {
        >= 1 and <= 4 => grade,
        _ => throw new NotImplementedException($"planet grade {grade}"),
    };

    public static int GetMakeShipCooltimeByPlanetHp(int planetHp, int shipLevel)
    {
        // The bounds are exclusive, so 30 hp already falls in the 200 band. With 25 hp and ship
        // level 2 the result is 200 * (120 - 40) / 100 = 160; multiplying before the integer
        // division keeps the precision.
        int baseCooltime = planetHp > 30 ? 100 : planetHp > 20 ? 200 : planetHp > 10 ? 300 : 400;
        return baseCooltime * (120 - 20 * shipLevel) / 100;
    }

    public static Vec2 Vector2RotateBy(Vec2 v, float degree)
    {
        double r = degree * degToRad;
        double c = DetMath.Cos(r);
        double s = DetMath.Sin(r);
        double x = v.x;
        double y = v.y;
        return new Vec2((float)(c * x - s * y), (float)(c * y + s * x));
    }

    public static float Vector2AngleByUp(Vec2 v)
    {
        Vec2 up = Vec2.up;
        float d = MathF.Sqrt(up.sqrMagnitude * v.sqrMagnitude);
        float a;
        // A zero or tiny vector has no direction; it gets angle 0 instead of a division by zero.
        if (d < 1E-15f)
        {
            a = 0f;
        }
        else
        {
            // Rounding can push the quotient just past 1 or -1, where the arc cosine is undefined.
            float q = Clamp(Vec2.Dot(up, v) / d, -1f, 1f);
            a = (float)DetMath.Acos(q) * radToDeg;
        }
        // The arc cosine yields only 0 to 180, so the sign of x picks the side: (-1, 0) gives 90
        // and (1, 0) gives 270.
        return v.x > 0f ? 360f - a : a;
    }

    public static Vec2 GetNearestPoint(Vec2 location, Vec2 segmentStart, Vec2 segmentEnd, bool trimStart, bool trimEnd)
    {
        if (Vec2.NearlyEquals(segmentStart, segmentEnd))
            throw new ArgumentException("segmentStart cannot be equal to segmentEnd.");
        Vec2 d = segmentEnd - segmentStart;
        // Position of the projection as a fraction of the segment, 0 at its start and 1 at its
        // end. An end that is not trimmed lets the result run on along the infinite line.
        float t = Vec2.Dot(location - segmentStart, d) / d.sqrMagnitude;
        if (t < 0f && trimStart)
            return segmentStart;
        if (t > 1f && trimEnd)
            return segmentEnd;
        return segmentStart + d * t;
    }

    public static Vec2? IntersectRayCircle(Vec2 rayStart, Vec2 rayPoint, Vec2 circlePosition, float circleRadiusSquared)
    {
        if (circleRadiusSquared <= 0f || Vec2.NearlyEquals(rayStart, rayPoint))
            return null;
        Vec2 n = GetNearestPoint(circlePosition, rayStart, rayPoint, false, false);
        float e = (n - circlePosition).sqrMagnitude;
        if (e > circleRadiusSquared)
            return null;
        Vec2 u = (rayPoint - rayStart).normalized;
        // Half the chord, by Pythagoras. From (-5, 0) towards the origin with squared radius 4, n
        // is (0, 0) and h is 2, so a start outside the circle gives the entry point (-2, 0); a
        // start inside gives the exit point.
        float h = MathF.Sqrt(circleRadiusSquared - e);
        bool startsInside = (rayStart - circlePosition).sqrMagnitude < circleRadiusSquared;
        return startsInside ? n + u * h : n - u * h;
    }

    public static Vec2? IntersectLineCircle(Vec2 lineStart, Vec2 lineEnd, Vec2 circlePosition, float circleRadiusSquared)
    {
        Vec2? p = IntersectRayCircle(lineStart, lineEnd, circlePosition, circleRadiusSquared);
        if (p == null)
            return null;
        Vec2 m = (lineStart + lineEnd) * 0.5f;
        // The point lies on the segment's line, so being farther from the midpoint than an end is
        // means it falls outside the segment.
        if ((m - lineStart).sqrMagnitude < (p.Value - m).sqrMagnitude)
            return null;
        return p;
    }

    public static float Clamp(float value, float min, float max)
    {
        if (value < min)
            return min;
        if (value > max)
            return max;
        return value;
    }

    /// <summary>Interpolation from a to b with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp(t, 0f, 1f);

    /// <summary>Signed shortest turn in degrees from <paramref name="current"/> to <paramref name="target"/>, in (−180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float t = target - current;
        // Wraps the difference into 0 to 360; the clamp absorbs rounding. From 350 to 10 the
        // difference is -340, which wraps to 20; from 0 to 190 it is 190, which becomes -10 below.
        float d = Clamp(t - MathF.Floor(t / 360f) * 360f, 0f, 360f);
        if (d > 180f)
            d -= 360f;
        return d;
    }
}
