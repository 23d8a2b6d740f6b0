using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

/// <summary>Turns its object to face the main camera after every frame's work (count labels).</summary>
public sealed class LookAtCam : Component
{
    [NotCopied]
    public Camera? cam;

    protected override void OnCreated() => cam = Camera.Main;

    protected override void OnAfterFrame()
    {
        if (cam)
        {
            Transform.LookAt(cam!.Transform.Position, System.Numerics.Vector3.UnitY);
        }
    }
}
