using System.Numerics;
using Stickmob.Engine.Rendering;

namespace Stickmob.Desktop.Rendering;

/// <summary>
/// Draws far characters as one camera-facing card each. The card carries the character's
/// current pose: every part (sphere, capsule, cylinder or box) becomes its outline in the card's
/// plane, a segment with a radius and round, leaning or square ends, traced and lit per pixel
/// like the mesh, so a character looks the same on either side of its switch distance.
/// </summary>
internal sealed class ImpostorPass : IDisposable
{
    // A card's corners carry its parts in their sixteen vertex attributes, 64 floats: the card
    // takes seven, each part seven: its ends; its radius as a 16-bit step of the card's larger
    // half size with the roundness of its ends as eight bits more; both end depths as 12-bit
    // steps of the card's depth range; its colour code. A float holds such integers exactly.
    public const int MaxParts = 8;
    private const int FloatsPerCard = 64;
    private const int FirstPartFloat = 7;
    private const int FloatsPerPart = 7;
    private const float DepthSteps = 4095f;
    private const float RadiusSteps = 65535f;

    // Generous for a character standing at its object: nothing of one reaches this far from it.
    private const float OutOfViewRadius = 4f;

    // The eight-sided meshes are a little narrower than the round parts the cards trace.
    private const float LowPolyWidth = 0.95f;

    private readonly QuadBatch cards = new(FloatsPerCard);
    private readonly SceneShader shader = new(ShaderSources.ImpostorVertex, ShaderSources.ImpostorFragment);

    public int Count => cards.Count;

    /// <summary>Marks each character near or far this frame and builds the cards of the far ones.</summary>
    public void Decide(RenderSet set, in CameraView camera, in Frustum frustum, bool off, BlobShadowPass shadows)
    {
        cards.Clear();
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
        Span<float> roundness = stackalloc float[MaxParts];
        Span<Matrix4x4> worlds = stackalloc Matrix4x4[MaxParts];
        Span<PrimitiveKind> kinds = stackalloc PrimitiveKind[MaxParts];
        Span<Vector4> blobs = stackalloc Vector4[MaxParts];
        int n = 0, blobCount = 0;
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
            worlds[n] = world;
            kinds[n] = part.mesh.Primitive.Value;
            if (part.castsBlobShadow)
            {
                blobs[blobCount++] = new Vector4(world.Translation, part.blobShadowRadius * MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            }

            var material = part.MaterialFor(0);
            var colour = material?.color ?? Engine.Rendering.Color.White;
            var packed = (Engine.Rendering.Color.ToByte(colour.R) * 65536f) + (Engine.Rendering.Color.ToByte(colour.G) * 256f) + Engine.Rendering.Color.ToByte(colour.B);
            code[n] = material is { emissive: true } ? -Math.Max(packed, 1f) : packed;

            // Every part's outline is symmetric about its origin, so the origins give the middle.
            centre += world.Translation;
            n++;
        }

        // Only now is the character sure to be a card: had a part no card shape, the meshes
        // would draw it and cast its shadows themselves.
        foreach (var blob in blobs[..blobCount])
        {
            shadows.Add(new Vector3(blob.X, blob.Y, blob.Z), blob.W);
        }

        if (n == 0)
        {
            return true;
        }

        centre /= n;
        var forward = Vector3.Normalize(centre - camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        for (var i = 0; i < n; i++)
        {
            Outline(kinds[i], worlds[i], forward, right, up, out a[i], out b[i], out radius[i], out roundness[i]);
        }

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

        Span<float> depthA = stackalloc float[MaxParts];
        Span<float> depthB = stackalloc float[MaxParts];
        var depthRange = 1e-3f;
        for (var i = 0; i < n; i++)
        {
            depthA[i] = Vector3.Dot(a[i] - centre, forward);
            depthB[i] = Vector3.Dot(b[i] - centre, forward);
            depthRange = MathF.Max(depthRange, MathF.Max(MathF.Abs(depthA[i]), MathF.Abs(depthB[i])));
        }

        var radiusRange = MathF.Max(half.X, half.Y);
        var card = cards.Add();
        card.Clear();
        new Vector4(centre, half.X).CopyTo(card);
        card[4] = half.Y;
        card[5] = n;
        card[6] = depthRange;
        for (var i = 0; i < n; i++)
        {
            Vector3 da = a[i] - centre, db = b[i] - centre;
            var part = card.Slice(FirstPartFloat + (i * FloatsPerPart), FloatsPerPart);
            new Vector4(Vector3.Dot(da, right), Vector3.Dot(da, up), Vector3.Dot(db, right), Vector3.Dot(db, up)).CopyTo(part);
            part[4] = (MathF.Round(radius[i] / radiusRange * RadiusSteps) * 256f) + MathF.Round(roundness[i] * 255f);
            part[5] = (DepthStep(depthA[i], depthRange) * (DepthSteps + 1f)) + DepthStep(depthB[i], depthRange);
            part[6] = code[i];
        }

        return true;
    }

    // A depth in [-range, range] as a whole step in [0, DepthSteps].
    private static float DepthStep(float depth, float range) => MathF.Round(((depth / range) + 1f) * 0.5f * DepthSteps);

    /// <summary>
    /// The part as the camera sees it: a segment in 3D with a radius across it, whose ends are
    /// half-ellipses squashed along the segment by <paramref name="roundness"/> (1 round as on a
    /// capsule, 0 square as on a box). A cylinder's end discs lean with the view; a box is the
    /// rectangle around its outline on the card, along whichever of its axes shows longest.
    /// </summary>
    internal static void Outline(PrimitiveKind kind, in Matrix4x4 world, Vector3 forward, Vector3 right, Vector3 up, out Vector3 a, out Vector3 b, out float radius, out float roundness)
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
                radius = MathF.Max(sx, MathF.Max(sy, sz)) * LowPolyWidth;
                roundness = 1f;
                return;
            case PrimitiveKind.Cube:
                Box(origin, x * 0.5f, y * 0.5f, z * 0.5f, right, up, out a, out b, out radius);
                roundness = 0f;
                return;
            case PrimitiveKind.Cylinder:
                // Cylinders reach y ±1 and end in flat discs.
                radius = MathF.Max(sx, sz) * LowPolyWidth;
                roundness = MathF.Abs(Vector3.Dot(y, forward)) / MathF.Max(sy * 2f, 1e-6f);
                a = origin - y;
                b = origin + y;
                return;
            default:
                // Capsules reach y ±1: a segment of that length less its round ends.
                radius = MathF.Max(sx, sz);
                var end = MathF.Max(0f, 1f - (radius / MathF.Max(sy * 2f, 1e-6f)));
                radius *= LowPolyWidth;
                roundness = 1f;
                a = origin - (y * end);
                b = origin + (y * end);
                return;
        }
    }

    // A box by its half axes: the one that shows longest on the card runs between the ends, the
    // others give the half width across it and stretch the ends to the outline's corners.
    private static void Box(Vector3 origin, Vector3 hx, Vector3 hy, Vector3 hz, Vector3 right, Vector3 up, out Vector3 a, out Vector3 b, out float halfWidth)
    {
        Vector2 px = new(Vector3.Dot(hx, right), Vector3.Dot(hx, up));
        Vector2 py = new(Vector3.Dot(hy, right), Vector3.Dot(hy, up));
        Vector2 pz = new(Vector3.Dot(hz, right), Vector3.Dot(hz, up));
        (Vector3 axis, Vector2 flat, Vector2 other1, Vector2 other2) = px.LengthSquared() >= py.LengthSquared() && px.LengthSquared() >= pz.LengthSquared() ? (hx, px, py, pz)
            : py.LengthSquared() >= pz.LengthSquared() ? (hy, py, px, pz) : (hz, pz, px, py);
        var along = flat.LengthSquared() > 1e-12f ? Vector2.Normalize(flat) : Vector2.UnitY;
        var across = new Vector2(-along.Y, along.X);
        halfWidth = MathF.Abs(Vector2.Dot(other1, across)) + MathF.Abs(Vector2.Dot(other2, across));
        var stretch = (MathF.Abs(Vector2.Dot(other1, along)) + MathF.Abs(Vector2.Dot(other2, along))) * ((right * along.X) + (up * along.Y));
        var reach = flat.LengthSquared() > 1e-12f ? axis + stretch : stretch;
        a = origin - reach;
        b = origin + reach;
    }

    public void Draw(in Matrix4x4 viewProjection, in CameraView camera, SceneLighting lighting)
    {
        if (cards.Count == 0)
        {
            return;
        }

        shader.Begin(viewProjection, camera, lighting);
        cards.Draw();
    }

    public void Dispose()
    {
        cards.Dispose();
        shader.Dispose();
    }
}
