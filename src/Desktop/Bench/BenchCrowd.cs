using System.Numerics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

namespace Stickmob.Desktop.Bench;

/// <summary>
/// The benchmark's scene: a runway and a crowd of low-poly stickmen in formation, each posed
/// mid-run (legs and arms swinging) every frame, as a real crowd charging down the platform.
/// </summary>
internal sealed class BenchCrowd
{
    private const int Columns = 20;
    private const float Spacing = 0.6f;
    private const float SwingDegrees = 35f;

    private readonly List<Member> members = [];

    public BenchCrowd(int count, float impostorDistance)
    {
        Part(null, "Runway", PrimitiveKind.Cube, new Vector3(0f, -0.25f, 70f), new Vector3(14f, 0.5f, 170f), Color.FromHex("#F4EBD8"));
        Part(null, "Ground", PrimitiveKind.Plane, new Vector3(0f, -0.6f, 70f), new Vector3(40f, 1f, 40f), Color.FromHex("#9CCB6B"));
        var body = Color.FromHex("#2F7BFF");
        var limbs = body.Scaled(0.8f);
        for (var i = 0; i < count; i++)
        {
            var root = new SceneObject("Stickman");
            root.Transform.LocalPosition = new Vector3(((i % Columns) - ((Columns - 1) / 2f)) * Spacing, 0f, (i / Columns) * Spacing);
            root.AddComponent<DistantImpostor>().distance = impostorDistance;
            var torso = Part(root.Transform, "Body", PrimitiveKind.Capsule, new Vector3(0f, 1.05f, 0f), new Vector3(0.32f, 0.3f, 0.32f), body);
            var renderer = torso.GetComponent<MeshRenderer>()!;
            renderer.castsBlobShadow = true;
            renderer.blobShadowRadius = 1.1f;
            Part(root.Transform, "Head", PrimitiveKind.Sphere, new Vector3(0f, 1.62f, 0f), new Vector3(0.34f), body);
            members.Add(new Member(
                new Limb(root.Transform, new Vector3(-0.09f, 0.72f, 0f), 0.36f, 0.14f, limbs),
                new Limb(root.Transform, new Vector3(0.09f, 0.72f, 0f), 0.36f, 0.14f, limbs),
                new Limb(root.Transform, new Vector3(-0.22f, 1.3f, 0f), 0.3f, 0.11f, limbs),
                new Limb(root.Transform, new Vector3(0.22f, 1.3f, 0f), 0.3f, 0.11f, limbs),
                i * 0.37f));
        }
    }

    public int Count => members.Count;

    /// <summary>Swings every member's legs and arms for time <paramref name="t"/>.</summary>
    public void Pose(float t)
    {
        foreach (var member in members)
        {
            var swing = MathF.Sin((t * 9f) + member.Phase) * SwingDegrees * (MathF.PI / 180f);
            var forward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
            var back = Quaternion.Conjugate(forward);
            member.LeftLeg.Swing(forward);
            member.RightLeg.Swing(back);
            member.LeftArm.Swing(back);
            member.RightArm.Swing(forward);
        }
    }

    private sealed record Member(Limb LeftLeg, Limb RightLeg, Limb LeftArm, Limb RightArm, float Phase);

    /// <summary>
    /// A limb hangs from its joint on the body. It is a child of the body itself, turned about the
    /// joint by hand, so a stickman is six objects under one rather than a joint object per limb.
    /// </summary>
    private sealed class Limb
    {
        private readonly Transform transform;
        private readonly Vector3 joint;
        private readonly Vector3 hang;

        public Limb(Transform parent, Vector3 joint, float length, float width, Color colour)
        {
            this.joint = joint;
            hang = new Vector3(0f, -length, 0f);
            transform = Part(parent, "Limb", PrimitiveKind.Capsule, joint + hang, new Vector3(width, length, width), colour).Transform;
        }

        public void Swing(Quaternion rotation)
        {
            transform.LocalRotation = rotation;
            transform.LocalPosition = joint + Vector3.Transform(hang, rotation);
        }
    }

    private static SceneObject Part(Transform? parent, string name, PrimitiveKind kind, Vector3 position, Vector3 scale, Color colour)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, false);
        }

        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Of(kind);
        renderer.materials.Add(new Material(colour));
        return obj;
    }
}
