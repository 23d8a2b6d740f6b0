/*
 * Checks the mapping between layer names, layer numbers and bit masks, including how conflicting
 * or unknown names fail. Layers is used through static calls with no Runtime set up.
 */
using Stickmob.Engine.Physics;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Scene;

public sealed class LayersTests
{
    [Fact]
    public void Names_map_to_layers_and_masks()
    {
        var stickman = Layers.Register("Stickman");
        // Registering a known name again returns its existing layer.
        Assert.Equal(stickman, Layers.Register("Stickman"));
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal("Stickman", Layers.LayerToName(stickman));
        Assert.Equal(-1, Layers.NameToLayer("no such layer"));
        Assert.Equal(string.Empty, Layers.LayerToName(40));
        // A mask has one bit per layer: if Stickman were layer 5, this would be 32 | 1 = 33.
        Assert.Equal((1 << stickman) | 1, LayerMask.GetMask("Stickman", "Default"));
        Assert.True(new LayerMask(1 << stickman).Contains(stickman));
        // In C#, 1 << 32 wraps round to 1 << 0, so without a range check layer 32 would seem to be
        // contained.
        Assert.False(new LayerMask(LayerMask.Everything).Contains(32));
    }

    [Fact]
    public void Conflicting_or_unknown_names_fail_with_the_name()
    {
        Layers.Register("Taken For Test", 30);
        Assert.Contains("'Taken For Test'", Assert.Throws<InvalidOperationException>(() => Layers.Register("Other For Test", 30)).Message, StringComparison.Ordinal);
        Assert.Contains("layer 30", Assert.Throws<InvalidOperationException>(() => Layers.Register("Taken For Test", 29)).Message, StringComparison.Ordinal);
        // Layers run from 0 to 31.
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Register("Too High", 32));
        Assert.Contains("'Missing'", Assert.Throws<ArgumentException>(() => LayerMask.GetMask("Missing")).Message, StringComparison.Ordinal);
    }
}
