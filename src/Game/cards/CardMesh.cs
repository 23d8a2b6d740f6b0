using System.Numerics;
using Stickmob.Engine.Rendering;

/// <summary>
/// The card's shape: the slab a card lies on its slot with (tinted grey while unusable), and a
/// face plate on its top in the operation's colour, as the two submeshes of one mesh.
/// </summary>
internal static class CardMesh
{
    /// <summary>The slab's footprint, the same as a slot's.</summary>
    public static readonly Vector3 Size = new(2.44f, 0.104f, 1.41f);

    private const float PlateInset = 0.06f;
    private const float PlateThickness = 0.012f;

    public static Mesh Shape { get; } = Build();

    private static Mesh Build()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var slab = Box(Vector3.Zero, Size * 0.5f, positions, normals);
        var plateHalf = new Vector3((Size.X * 0.5f) - PlateInset, PlateThickness * 0.5f, (Size.Z * 0.5f) - PlateInset);
        var plate = Box(new Vector3(0f, (Size.Y + PlateThickness) * 0.5f, 0f), plateHalf, positions, normals);
        return new Mesh("Card", new MeshData([.. positions], [.. normals], slab, plate));
    }

    // Each face is two triangles wound so that (b - a) × (c - a) points out of the box.
    private static int[] Box(Vector3 centre, Vector3 half, List<Vector3> positions, List<Vector3> normals)
    {
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        var indices = new List<int>();
        foreach (var (n, u, v) in faces)
        {
            var first = positions.Count;
            var middle = centre + (n * half);
            var du = u * half;
            var dv = v * half;
            positions.AddRange([middle - du - dv, middle + du - dv, middle + du + dv, middle - du + dv]);
            normals.AddRange([n, n, n, n]);
            indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        return [.. indices];
    }
}
