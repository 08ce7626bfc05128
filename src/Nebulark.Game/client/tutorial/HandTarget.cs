using System.Numerics;

namespace Nebulark.Game.Client.Tutorial;

/// <summary>What the hand points at: a canvas point and how far from it the finger tip must stay (to keep clear of a planet's count).</summary>
public readonly record struct HandTarget(Vector2 center, float clearance);
