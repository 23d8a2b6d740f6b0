using System.Numerics;

namespace Stickmob.Engine.Rendering;

/// <summary>
/// The sky, light and fog of a game run (<c>runtime.Rendering.Lighting</c>); a level
/// sets its age's look here.
/// </summary>
public sealed class SceneLighting
{
    public Color skyTop = Color.FromHex("#6EC6FF");

    public Color skyHorizon = Color.FromHex("#E4F6FF");

    /// <summary>Direction the light travels, world frame: warm, from the front-left above.</summary>
    public Vector3 lightDirection = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.4f));

    public Color lightColor = Color.FromHex("#FFF4E0");

    public Color ambient = Color.FromHex("#8090A6");

    /// <summary>Fog blends toward <see cref="skyHorizon"/> from this distance to the camera...</summary>
    public float fogStart = 40f;

    /// <summary>...and covers everything from this distance on.</summary>
    public float fogEnd = 140f;

    /// <summary>Height of the ground the round shadows under characters lie on (the platform's top).</summary>
    public float groundHeight;

    /// <summary>Opacity of the round shadows under characters.</summary>
    public float blobShadowAlpha = 0.25f;
}
