using System.Numerics;

namespace Nebulark.Game.Client.Art;

/// <summary>
/// What a planet's surface is at one point of the sphere: its lit colour, light of its own (lava,
/// glowing veins), how shiny it is, how much cloud covers it, and optionally a normal of its own
/// (the flat facets of a crystal world) in the planet's frame.
/// </summary>
public struct SurfacePoint
{
    public Vector3 albedo;
    public Vector3 emissive;
    public float specular;
    public float specularPower;
    public float clouds;
    public Vector3 normal;

    public SurfacePoint(Vector3 albedo_, float specular_ = 0f, float specularPower_ = 20f)
    {
        albedo = albedo_;
        emissive = Vector3.Zero;
        specular = specular_;
        specularPower = specularPower_;
        clouds = 0f;
        normal = Vector3.Zero;
    }
}
