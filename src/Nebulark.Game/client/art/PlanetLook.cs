using System.Numerics;

namespace Nebulark.Game.Client.Art;

/// <summary>
/// One kind of planet as the painter needs it: the surface function, the colour of its air (the
/// haze at the limb and the glow around the disc), the colour of its clouds and the tilt of its axis.
/// </summary>
public sealed record PlanetLook(
    string spriteName,
    Func<Vector3, SurfacePoint> surface,
    Vector3 atmosphere,
    float atmosphereStrength,
    Vector3 cloudColor,
    Quaternion tilt);
