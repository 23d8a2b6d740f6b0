namespace Stickmob.Engine.Rendering;

/// <summary>How a <see cref="WorldLabel"/> is oriented.</summary>
public enum LabelFacing
{
    /// <summary>Printed on its object's local x/y plane, read from -z: it turns and flips with the object (card faces).</summary>
    Flat,

    /// <summary>Always turned toward the camera, upright (counts over crowds).</summary>
    Camera,
}
