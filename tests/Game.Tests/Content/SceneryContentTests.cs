using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;
using Stickmob.Game.Tests.crowd;

namespace Stickmob.Game.Tests.Content;

/// <summary>The three ages' scenery as the levels nest it: the runway, the props around it and the sky.</summary>
public sealed class SceneryContentTests
{
    /// <summary>Half the runway's width: cards, crowds and fights all stay within it.</summary>
    private const float RunwayHalfWidth = 6.5f;

    public static TheoryData<AgeTypes, string> Skies => new()
    {
        { AgeTypes.Cave, "#6EC6FF" },
        { AgeTypes.Knight, "#6EC6FF" },
        { AgeTypes.Jedi, "#0E1230" },
    };

    [Theory]
    [MemberData(nameof(Skies))]
    public void Each_age_stands_its_props_beside_the_runway_under_its_own_sky(AgeTypes age, string skyTop)
    {
        var runtime = new Runtime(1);
        var scenery = SceneObject.Instantiate(GameContent.Library().LoadTemplate("Prefabs/Scenery/" + age)!);
        Assert.Equal(Color.FromHex(skyTop), runtime.Rendering.Lighting.skyTop);

        var platform = scenery.Transform.Find("Platform")!;
        var props = scenery.GetComponentsInChildren<MeshRenderer>()
            .Where(r => !r.Transform.IsChildOf(platform) && !r.Name.EndsWith(" Edge", StringComparison.Ordinal))
            .ToList();
        Assert.True(props.Count > 30, $"{age} has only {props.Count} prop parts");
        Assert.All(props, prop => Assert.True(
            NearestToRunwayCentre(prop.Transform) > RunwayHalfWidth,
            $"{age}: '{prop.Transform.Parent!.SceneObject.Name}/{prop.Name}' reaches onto the runway"));
    }

    /// <summary>How close to the runway's centre line the part's mesh comes (every built-in mesh fits a 1 × 2 × 1 box).</summary>
    private static float NearestToRunwayCentre(Transform part)
    {
        var nearest = float.MaxValue;
        var side = MathF.Sign(part.Position.X);
        foreach (var x in (ReadOnlySpan<float>)[-0.5f, 0.5f])
        {
            foreach (var y in (ReadOnlySpan<float>)[-1f, 1f])
            {
                foreach (var z in (ReadOnlySpan<float>)[-0.5f, 0.5f])
                {
                    nearest = MathF.Min(nearest, side * part.TransformPoint(new Vector3(x, y, z)).X);
                }
            }
        }

        return nearest;
    }
}
