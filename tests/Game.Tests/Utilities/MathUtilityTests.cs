/*
 * Checks two MathUtility helpers by value: CalculateEulerAngel takes 360 from each component above
 * 180, so 181 becomes -179 while 180 and -30 stay, and BoolReturn gives its second argument on
 * true, its third on false.
 */
using System.Numerics;
using Tarnwick.Scripts.Utilities;

namespace Stickmob.Game.Tests.Utilities;

public sealed class MathUtilityTests
{
    [Theory]
    [InlineData(270f, 90f, 180f, -90f, 90f, 180f)]
    [InlineData(180.5f, 359f, 0f, -179.5f, -1f, 0f)]
    [InlineData(0f, 180f, 181f, 0f, 180f, -179f)]
    [InlineData(-30f, 45f, 360f, -30f, 45f, 0f)]
    public void Euler_angles_above_180_become_negative(float x, float y, float z, float ex, float ey, float ez)
    {
        var result = MathUtility.CalculateEulerAngel(new Vector3(x, y, z));
        Assert.Equal(new Vector3(ex, ey, ez), result);
    }

    [Fact]
    public void Bool_return_picks_by_condition()
    {
        Assert.Equal("a", MathUtility.BoolReturn(true, "a", "b"));
        Assert.Equal("b", MathUtility.BoolReturn(false, "a", "b"));
    }
}
