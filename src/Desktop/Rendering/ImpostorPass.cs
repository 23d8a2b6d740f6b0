using System.Numerics;
using Raylib_cs;
using Stickmob.Engine.Rendering;

namespace Stickmob.Desktop.Rendering;

/// <summary>
/// Draws far characters as one camera-facing card each. The card carries the character's
/// current pose: every part (sphere, capsule, cylinder or box) becomes a round-ended segment in
/// the card's plane, traced and lit per pixel like the mesh, so a character looks the same on
/// either side of its switch distance.
/// </summary>
internal sealed unsafe class ImpostorPass : IDisposable
{
    public const int MaxParts = 8;
    private const int RowWidth = 1024;
    private const int TexelsPerMember = MaxParts * 2;

    // Generous for a character standing at its object: nothing of one reaches this far from it.
    private const float OutOfViewRadius = 4f;

    // The eight-sided meshes are a little narrower than the round parts the cards trace.
    private const float LowPolyWidth = 0.95f;

    private readonly GpuMesh quad = new(PrimitiveGeometry.Build(PrimitiveKind.Quad));
    private readonly InstanceBatch cards;
    private readonly SceneShader shader = new(ShaderSources.ImpostorVertex, ShaderSources.ImpostorFragment);
    private readonly int partsLocation;
    private readonly int rowWidthLocation;
    private Vector4[] texels = new Vector4[RowWidth * 4];
    private uint texture;
    private int textureRows;
    private int count;

    public ImpostorPass()
    {
        cards = new InstanceBatch(quad, 0, 8, 256);
        partsLocation = shader.Location("parts");
        rowWidthLocation = shader.Location("rowWidth");
    }

    public int Count => count;

    /// <summary>Marks each character near or far this frame and builds the cards of the far ones.</summary>
    public void Decide(RenderSet set, in CameraView camera, in Frustum frustum, bool off, BlobShadowPass shadows)
    {
        cards.Clear();
        count = 0;
        var all = set.Impostors;
        for (var i = 0; i < all.Count; i++)
        {
            var impostor = all[i];
            var position = impostor.Transform.Position;
            var far = !off && impostor.Parts.Count <= MaxParts
                && Vector3.DistanceSquared(position, camera.Position) > impostor.distance * impostor.distance;

            // A far character well out of view is neither built nor drawn, part by part or as a card.
            impostor.ShownAsImpostor = far && (!frustum.Sees(position, OutOfViewRadius) || Build(impostor, camera, frustum, shadows));
        }
    }

    private bool Build(DistantImpostor impostor, in CameraView camera, in Frustum frustum, BlobShadowPass shadows)
    {
        var parts = impostor.Parts;
        Span<Vector3> a = stackalloc Vector3[MaxParts];
        Span<Vector3> b = stackalloc Vector3[MaxParts];
        Span<float> radius = stackalloc float[MaxParts];
        Span<float> code = stackalloc float[MaxParts];
        var n = 0;
        var centre = Vector3.Zero;
        for (var p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            if (!part.IsActiveAndEnabled || part.mesh is null)
            {
                continue;
            }

            if (part.mesh.Primitive is not (PrimitiveKind.Sphere or PrimitiveKind.Capsule or PrimitiveKind.Cylinder or PrimitiveKind.Cube))
            {
                return false;
            }

            var world = part.Transform.LocalToWorld;
            Segment(part.mesh.Primitive.Value, world, out a[n], out b[n], out radius[n]);
            radius[n] *= LowPolyWidth;
            if (part.castsBlobShadow)
            {
                shadows.Add(world.Translation, part.blobShadowRadius * MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            }

            var material = part.MaterialFor(0);
            var colour = material?.color ?? Engine.Rendering.Color.White;
            var packed = (Engine.Rendering.Color.ToByte(colour.R) * 65536f) + (Engine.Rendering.Color.ToByte(colour.G) * 256f) + Engine.Rendering.Color.ToByte(colour.B);
            code[n] = material is { emissive: true } ? -Math.Max(packed, 1f) : packed;
            centre += (a[n] + b[n]) * 0.5f;
            n++;
        }

        if (n == 0)
        {
            return true;
        }

        centre /= n;
        var forward = Vector3.Normalize(centre - camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);

        // The card is the tightest rectangle around the parts as the camera sees them.
        Vector2 low = new(float.MaxValue), high = new(float.MinValue);
        for (var i = 0; i < n; i++)
        {
            foreach (var end in (ReadOnlySpan<Vector3>)[a[i], b[i]])
            {
                var flat = new Vector2(Vector3.Dot(end - centre, right), Vector3.Dot(end - centre, up));
                low = Vector2.Min(low, flat - new Vector2(radius[i]));
                high = Vector2.Max(high, flat + new Vector2(radius[i]));
            }
        }

        var mid = (low + high) * 0.5f;
        var half = (high - low) * 0.5f;
        centre += (right * mid.X) + (up * mid.Y);
        if (!frustum.Sees(centre, half.Length()))
        {
            return true;
        }

        var first = Reserve() * TexelsPerMember;
        for (var i = 0; i < n; i++)
        {
            Vector3 da = a[i] - centre, db = b[i] - centre;
            texels[first + (i * 2)] = new Vector4(Vector3.Dot(da, right), Vector3.Dot(da, up), Vector3.Dot(db, right), Vector3.Dot(db, up));
            texels[first + (i * 2) + 1] = new Vector4(radius[i], Vector3.Dot(da, forward), Vector3.Dot(db, forward), code[i]);
        }

        cards.Add(new Vector4(centre, half.X), new Vector4(half.Y, first, n, 0f));
        return true;
    }

    // The part as a round-ended segment: its long axis, and the radius across it.
    private static void Segment(PrimitiveKind kind, in Matrix4x4 world, out Vector3 a, out Vector3 b, out float radius)
    {
        var x = new Vector3(world.M11, world.M12, world.M13);
        var y = new Vector3(world.M21, world.M22, world.M23);
        var z = new Vector3(world.M31, world.M32, world.M33);
        var origin = world.Translation;
        float sx = x.Length() * 0.5f, sy = y.Length() * 0.5f, sz = z.Length() * 0.5f;
        switch (kind)
        {
            case PrimitiveKind.Sphere:
                a = b = origin;
                radius = MathF.Max(sx, MathF.Max(sy, sz));
                return;
            case PrimitiveKind.Cube:
                var axis = sx >= sy && sx >= sz ? x : sy >= sz ? y : z;
                var length = axis.Length() * 0.5f;
                radius = (sx + sy + sz - length) * 0.5f;
                var reach = axis * (MathF.Max(0f, length - radius) / MathF.Max(length * 2f, 1e-6f));
                a = origin - reach;
                b = origin + reach;
                return;
            default:
                // Capsules and cylinders reach y ±1: a segment of that length less its round ends.
                radius = MathF.Max(sx, sz);
                var end = MathF.Max(0f, 1f - (radius / MathF.Max(sy * 2f, 1e-6f)));
                a = origin - (y * end);
                b = origin + (y * end);
                return;
        }
    }

    private int Reserve()
    {
        var needed = (count + 1) * TexelsPerMember;
        if (needed > texels.Length)
        {
            Array.Resize(ref texels, texels.Length * 2);
        }

        return count++;
    }

    public void Draw(in Matrix4x4 viewProjection, in CameraView camera, SceneLighting lighting)
    {
        if (count == 0)
        {
            return;
        }

        var rows = ((count * TexelsPerMember) + RowWidth - 1) / RowWidth;
        if (rows > textureRows)
        {
            if (texture != 0)
            {
                Rlgl.UnloadTexture(texture);
            }

            textureRows = texels.Length / RowWidth;
            fixed (Vector4* data = texels)
            {
                texture = Rlgl.LoadTexture(data, RowWidth, textureRows, PixelFormat.UncompressedR32G32B32A32, 1);
            }
        }
        else
        {
            fixed (Vector4* data = texels)
            {
                Rlgl.UpdateTexture(texture, 0, 0, RowWidth, rows, PixelFormat.UncompressedR32G32B32A32, data);
            }
        }

        shader.Begin(viewProjection, camera, lighting);
        var rowWidth = RowWidth;
        Rlgl.SetUniform(rowWidthLocation, &rowWidth, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(texture);
        var slot = 1;
        Rlgl.SetUniform(partsLocation, &slot, (int)ShaderUniformDataType.Int, 1);
        cards.Draw();
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        if (texture != 0)
        {
            Rlgl.UnloadTexture(texture);
        }

        cards.Dispose();
        quad.Dispose();
        shader.Dispose();
    }
}
