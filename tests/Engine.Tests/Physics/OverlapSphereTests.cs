/*
 * Checks which colliders OverlapSphere stores in the caller's buffer, in what order, and the count
 * it returns. The tests query the runtime's physics directly after building bodies, with no step
 * in between. Two of them share Crowd and compare collider names joined in buffer order, while the
 * third tests exact shape against bounds.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Physics;

namespace Stickmob.Engine.Tests.Physics;

public sealed class OverlapSphereTests
{
    private const int Stickman = 9;

    private readonly Runtime runtime = new(1);

    [Theory]
    [InlineData(10, "m0 m1 m2 m3 m4")]
    [InlineData(3, "m0 m1 m2")]
    [InlineData(1, "m0")]
    [InlineData(0, "")]
    public void Fills_the_buffer_in_enable_order_and_returns_what_it_stored(int bufferLength, string expected)
    {
        Crowd();
        var buffer = new Collider[bufferLength];
        // The members stand at x = 8 down to 4, all in reach. With room for three the result is m0
        // m1 m2, although m4 is the nearest.
        var stored = runtime.Physics.OverlapSphere(Vector3.Zero, 10f, 1 << Stickman, buffer);
        Assert.Equal(expected, Names(buffer, stored));
    }

    [Fact]
    public void Re_enabled_collider_moves_to_the_end_and_inactive_ones_drop_out()
    {
        var members = Crowd();
        members[1].Enabled = false;
        members[1].Enabled = true;
        members[3].SceneObject.SetActive(false);
        var buffer = new Collider[10];
        var stored = runtime.Physics.OverlapSphere(Vector3.Zero, 10f, 1 << Stickman, buffer);
        Assert.Equal("m0 m2 m4 m1", Names(buffer, stored));
    }

    [Fact]
    public void The_shape_decides_not_its_bounds()
    {
        // A box turned 45° about y: its bounds reach x = 0.707 but its face at x = 0.5 only along the diagonal.
        var box = Bodies.Box("box", Vector3.Zero, Vector3.One, new Vector3(0, 45, 0), layer: Stickman);
        var buffer = new Collider[4];
        // The box corner reaches x = 0.707 and the sphere starts at 0.7, so they overlap by 0.007.
        Assert.Equal(1, runtime.Physics.OverlapSphere(new Vector3(1.2f, 0, 0), 0.5f, 1 << Stickman, buffer));
        Assert.Same(box, buffer[0]);
        // The centre is 1.061 out along the diagonal, 0.561 from the face and beyond the 0.25
        // radius, yet the sphere does cut the box's bounds.
        Assert.Equal(0, runtime.Physics.OverlapSphere(new Vector3(0.75f, 0, 0.75f), 0.25f, 1 << Stickman, buffer));
    }

    private static List<SphereCollider> Crowd()
    {
        var members = new List<SphereCollider>();
        for (var i = 0; i < 5; i++)
        {
            // Created in the opposite order of distance, so distance order would differ from enable order.
            members.Add(Bodies.Sphere($"m{i}", new Vector3(8 - i, 0, 0), 0.3f, trigger: true, layer: Stickman));
        }

        Bodies.Sphere("far", new Vector3(30, 0, 0), 0.3f, layer: Stickman);
        Bodies.Sphere("other layer", Vector3.Zero, 0.3f, layer: 0);
        return members;
    }

    /// <summary>
    /// Slots past the count are never read, so a partly filled buffer is fine here.
    /// </summary>
    private static string Names(Collider[] buffer, int count) => string.Join(' ', buffer.Take(count).Select(c => c.Name));
}
