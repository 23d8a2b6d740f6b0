/*
 * Checks that a destroyed object equals null and converts to false, although the variable still
 * holds its reference.
 */
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Scene;

public sealed class DestroyedObjectTests
{
    [Fact]
    public void Destroyed_object_counts_as_none()
    {
        _ = new Runtime(1);
        var obj = new SceneObject("a");
        Assert.True(obj);
        SceneObject.Destroy(obj);
        Assert.True(obj == null);
        Assert.False(obj);
    }
}
