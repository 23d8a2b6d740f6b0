using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Rendering;

/// <summary>
/// The sky and light a piece of scenery brings with it: while its object is in the scene the
/// run's <see cref="SceneLighting"/> takes these colours, and when it leaves the colours it found
/// come back, so a night level does not leave its night behind for the next level.
/// </summary>
public sealed class SceneLook : Component
{
    public Color skyTop = Color.FromHex("#6EC6FF");

    public Color skyHorizon = Color.FromHex("#E4F6FF");

    public Color lightColor = Color.FromHex("#FFF4E0");

    public Color ambient = Color.FromHex("#8090A6");

    private (Color SkyTop, Color SkyHorizon, Color LightColor, Color Ambient) found;

    protected internal override void OnEnabled()
    {
        var lighting = Runtime.Rendering.Lighting;
        found = (lighting.skyTop, lighting.skyHorizon, lighting.lightColor, lighting.ambient);
        (lighting.skyTop, lighting.skyHorizon, lighting.lightColor, lighting.ambient) = (skyTop, skyHorizon, lightColor, ambient);
    }

    protected internal override void OnDisabled()
    {
        var lighting = Runtime.Rendering.Lighting;
        (lighting.skyTop, lighting.skyHorizon, lighting.lightColor, lighting.ambient) = found;
    }
}
