using System.Numerics;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Rendering;

/// <summary>
/// The shape a <see cref="MeshRenderer"/> draws: a built-in primitive or a named asset mesh.
/// Meshes are shared by every copy of a template, so batching groups renderers by mesh.
/// </summary>
public sealed class Mesh : ISharedAsset
{
    private static readonly Mesh[] Primitives = Enum.GetValues<PrimitiveKind>().Select(kind => new Mesh(kind)).ToArray();

    private Mesh(PrimitiveKind kind)
    {
        Name = kind.ToString();
        Primitive = kind;
        (BoundsMin, BoundsMax) = kind switch
        {
            PrimitiveKind.Capsule or PrimitiveKind.Cylinder => (new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f)),
            PrimitiveKind.Plane => (new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, 5f)),
            PrimitiveKind.Quad => (new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f)),
            _ => (new Vector3(-0.5f), new Vector3(0.5f)),
        };
    }

    /// <summary>An asset mesh; <paramref name="data"/> is its geometry once loaded.</summary>
    public Mesh(string name, MeshData? data = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        Data = data;
        BoundsMin = data?.BoundsMin ?? new Vector3(-0.5f);
        BoundsMax = data?.BoundsMax ?? new Vector3(0.5f);
    }

    public string Name { get; }

    /// <summary>The built-in shape, or null for an asset mesh.</summary>
    public PrimitiveKind? Primitive { get; }

    /// <summary>Geometry of an asset mesh; null for primitives and for assets without geometry.</summary>
    public MeshData? Data { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    public int SubmeshCount => Data?.Submeshes.Count ?? 1;

    public static Mesh Cube => Primitives[(int)PrimitiveKind.Cube];

    public static Mesh Sphere => Primitives[(int)PrimitiveKind.Sphere];

    public static Mesh Capsule => Primitives[(int)PrimitiveKind.Capsule];

    public static Mesh Cylinder => Primitives[(int)PrimitiveKind.Cylinder];

    public static Mesh Plane => Primitives[(int)PrimitiveKind.Plane];

    public static Mesh Quad => Primitives[(int)PrimitiveKind.Quad];

    /// <summary>The shared mesh of a built-in shape.</summary>
    public static Mesh Of(PrimitiveKind kind) => Primitives[(int)kind];

    public override string ToString() => Name;
}
