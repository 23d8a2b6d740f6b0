using System.Numerics;

namespace Stickmob.Engine.Physics;

/// <summary>What a ray hit first: the collider, the point on its surface, the surface normal and the distance from the ray's origin.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
