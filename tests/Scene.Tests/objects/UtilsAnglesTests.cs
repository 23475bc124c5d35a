using System.Numerics;

public class UtilsAnglesTests
{
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, -180f)]   // z = 0 counts as the negative side
    [InlineData(-1f, 0.0001f, 180f)]
    [InlineData(0f, -1f, -90f)]
    [InlineData(1f, -1f, -45f)]
    public void HeadingIsMeasuredFromPlusXTowardPlusZ(float x, float z, float expected)
    {
        Assert.Equal(expected, Angles.getAngle(new Vector3(x, 0, z)), 2);
        Vector3 back = Angles.fromAngle(Angles.getAngle(new Vector3(x, 0, z)));
        Assert.Equal(Vector3.Normalize(new Vector3(x, 0, z)), back, new VectorTolerance(1e-3f));
    }
}
