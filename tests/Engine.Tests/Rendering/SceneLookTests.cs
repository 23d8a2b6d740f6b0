/*
 * Checks that a SceneLook component puts its colours into the runtime's lighting while its object
 * is active, and that the defaults return once the object is deactivated or destroyed. Scenery
 * builds a coloured template and returns a live copy, and the tests compare Lighting with a new
 * SceneLighting as the baseline.
 */
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Rendering;

public sealed class SceneLookTests
{
    private static readonly Color Night = Color.FromHex("#0E1230");

    private readonly Runtime runtime = new(1);

    private SceneLighting Lighting => runtime.Rendering.Lighting;

    [Fact]
    public void Scenery_brings_its_sky_and_takes_it_away_when_it_goes()
    {
        var day = Lighting.skyTop;
        var scenery = Scenery(Night);
        Assert.Equal(Night, Lighting.skyTop);
        Assert.Equal(Night, Lighting.ambient);

        // This destroys the copy and leaves its template in existence, so the return of the day
        // colour also shows that a template lends the scene no colours.
        SceneObject.Destroy(scenery);
        Assert.Equal(day, Lighting.skyTop);
        Assert.Equal(day, new SceneLighting().skyTop);
    }

    [Fact]
    public void A_level_change_shows_the_new_scenerys_sky_whichever_way_round()
    {
        var first = Scenery(Night);
        SceneObject.Destroy(first);
        var dawn = Color.FromHex("#FFB070");
        var second = Scenery(dawn);
        Assert.Equal(dawn, Lighting.skyHorizon);

        second.SetActive(false);
        Assert.Equal(new SceneLighting().skyHorizon, Lighting.skyHorizon);
        second.SetActive(true);
        Assert.Equal(dawn, Lighting.skyHorizon);
    }

    private static SceneObject Scenery(Color colour)
    {
        var template = SceneObject.CreateTemplate("Scenery");
        var look = template.AddComponent<SceneLook>();
        (look.skyTop, look.skyHorizon, look.lightColor, look.ambient) = (colour, colour, colour, colour);
        // The colours are set on the template beforehand, so the copy already carries them when it
        // is enabled.
        return SceneObject.Instantiate(template);
    }
}
