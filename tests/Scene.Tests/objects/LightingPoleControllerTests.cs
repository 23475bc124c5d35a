using System.Numerics;
using Engine.Physics;

public class LightingPoleControllerTests
{
    static T support<T>(ObjectScene scene, ObjectType kind, float height, float overhang, float tilt, Action<T>? more = null)
        where T : LightingPoleController
    {
        var pole = scene.make(kind).GetComponent<T>()!;
        pole.height = height;
        pole.overhang = overhang;
        pole.tilt = tilt;
        pole.startPosition = new Vector3(5, 0, 5);
        pole.direction = new Vector3(0, 0, 1);
        more?.Invoke(pole);
        scene.step();
        return pole;
    }

    [Fact]
    public void PoleShaftArmAndHangerFollowHeightOverhangAndTilt()
    {
        using var scene = new ObjectScene();
        var pole = support<LightingPoleController>(scene, ObjectType.LIGHT, 10, 2, 15);

        float h = 10f - 2f * MathF.Tan(15f * MathF.PI / 180f);
        Assert.Equal(9.464f, h, 3);
        Assert.Equal(h / 2f, pole.firstCylinder!.LocalScale.Y, 4);
        Assert.Equal(h / 2f, pole.secondCylinder!.LocalScale.Y, 4);
        Assert.Equal(h / 2f, pole.secondCylinder.LocalPosition.Y, 4);
        Assert.Equal(2.0706f, pole.overhangCylinder!.LocalScale.Y, 3);
        Assert.Equal(new Vector3(0.12f, h / 2f, 0.12f), pole.firstCylinder.LocalScale, new VectorTolerance(1e-4f));

        // The pole stands at its start; the arm reaches along the direction and ends at the lamp height.
        Assert.Equal(new Vector3(5, 0, 5), pole.Transform.Position);
        Vector3 hanger = pole.hangerPoint!.Position;
        Assert.Equal(new Vector3(5, 10, 7), hanger, new VectorTolerance(1e-4f));
        Vector3 armTip = pole.overhangCylinder.TransformPoint(new Vector3(0, 1, 0));
        Assert.Equal(hanger - new Vector3(0, pole.diam3, 0), armTip, new VectorTolerance(1e-3f));

        // The lamp head is built once, at the hanger point, and sizes the collider.
        Assert.Single(pole.hangerPoint.Children);
        Assert.True(pole.lampSize > 0.3f);
        Assert.Contains("lightType: PYLONE idx 2 poleHead", scene.host.Lines);
        pole.updateSize();
        Assert.Single(pole.hangerPoint.Children);
        var box = pole.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(1, 10, 1 + 2 + pole.lampSize), box.Size, new VectorTolerance(1e-4f));
        Assert.Equal(new Vector3(0, 5, 1.5f), box.Center, new VectorTolerance(1e-4f));
    }

    [Fact]
    public void TooSteepATiltIsCorrectedAndReportedToTheHost()
    {
        using var scene = new ObjectScene();
        var pole = scene.make(ObjectType.LIGHT).GetComponent<LightingPoleController>()!;
        pole.height = 1;
        pole.overhang = 1;
        pole.tilt = 60;
        Assert.Equal(new Vector2(1, 1), pole.getMinMaxOverhang());
        scene.host.take();

        scene.step();

        Assert.Equal(45f, pole.tilt, 4);
        Assert.Equal(0.01f, pole.firstCylinder!.LocalScale.Y, 6);
        Assert.Equal(0.05f, pole.secondCylinder!.LocalScale.Y, 6);
        Assert.Contains("{ \"name\":\"parameter\",\"pname\":\"light_tilt\",\"value\":\"45\"}", scene.host.take());
    }

    [Fact]
    public void OverhangIsClampedToItsRangeBeforeBuilding()
    {
        using var scene = new ObjectScene();
        var pole = support<LightingPoleController>(scene, ObjectType.LIGHT, 10, 6, 15);
        Assert.Equal(5f, pole.overhang);
        Assert.Equal(new Vector3(0, 10, 5), pole.hangerPoint!.LocalPosition, new VectorTolerance(1e-4f));

        pole.overhang = -3;
        Assert.Equal(1.5f, pole.overhang);
    }

    [Theory]
    [InlineData("LIGHT", 15f, 1f, 5f)]
    [InlineData("LIGHT_MAST", 0f, 1f, 5f)]
    [InlineData("LIGHT_TORCHERE", 0f, 0f, 5f)]
    public void EachKindHasItsTiltRuleAndOverhangRange(string kind, float tilt, float min, float max)
    {
        using var scene = new ObjectScene();
        var pole = scene.make(ObjectType.fromTag(kind)).GetComponent<LightingPoleController>()!;
        pole.height = 30;
        pole.tilt = 15;
        Assert.Equal(tilt, pole.tilt);
        Assert.Equal(new Vector2(min, max), pole.getMinMaxOverhang());
    }

    [Fact]
    public void RangesOfHeightAndTiltFollowTheOtherValues()
    {
        using var scene = new ObjectScene();
        var pole = scene.make(ObjectType.LIGHT).GetComponent<LightingPoleController>()!;
        pole.height = 10;
        pole.overhang = 5;
        pole.tilt = 45;
        Assert.Equal(new Vector2(5, 30), pole.getMinMaxHeight(), new VectorTolerance(1e-4f));
        Assert.Equal(63.4349f, pole.getMinMaxTilt().Y, 3);
        pole.height = 1000;
        Assert.Equal(80f, pole.getMinMaxTilt().Y);

        var torchere = scene.make(ObjectType.LIGHT_TORCHERE).GetComponent<LightingPoleController>()!;
        torchere.overhang = 0;
        Assert.Equal(80f, torchere.getMinMaxTilt().Y);
        Assert.Equal(1f, torchere.getMinMaxHeight().X);
        torchere.overhang = -1;
        Assert.Equal(0f, torchere.overhang);
    }

    [Theory]
    [InlineData(true, 10.05f, 9.95f)]
    [InlineData(false, 9.95f, 9.85f)]
    public void TorcherePinStandsAtTheArmEndSetBackByHalfItsDiameter(bool top, float hangerHeight, float pinHeight)
    {
        using var scene = new ObjectScene();
        var torchere = support<LightingTorchereController>(scene, ObjectType.LIGHT_TORCHERE, 10, 0, 0, t => t.light.topConstraint = top);

        Assert.Equal(new Vector3(0, pinHeight, -0.025f), torchere.torcherePin!.LocalPosition, new VectorTolerance(1e-4f));
        Assert.Equal(new Vector3(0, hangerHeight, -0.025f), torchere.hangerPoint!.LocalPosition, new VectorTolerance(1e-4f));
        Assert.Equal(new Vector3(0.05f, 0.1f, 0.05f), torchere.torcherePin.LocalScale, new VectorTolerance(1e-6f));
        // The lantern's body extends from the hanger along its -z: up on the pin, down below it.
        Vector3 body = torchere.hangerPoint.GetChild(0).TransformDirection(-Vector3.UnitZ);
        Assert.Equal(top ? 1f : -1f, body.Y, 3);
    }

    [Fact]
    public void MastAimsItsFloodlightBySlopeAndTurn()
    {
        using var scene = new ObjectScene();
        var mast = support<LightingMastController>(scene, ObjectType.LIGHT_MAST, 20, 1, 0, m => m.slope = 90);
        Vector3 aim() => mast.hangerPoint!.GetChild(0).TransformDirection(-Vector3.UnitZ);

        Assert.Equal(FormType.MAST, mast.formType);
        Assert.Equal(-1f, aim().Y, 3);
        mast.slope = 0;
        mast.updateSize();
        // Slope 0 aims the floodlight horizontally, along the arm's direction.
        Assert.Equal(0f, aim().Y, 3);
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(aim(), new Vector3(0, 0, 1))), 3);
    }

    [Fact]
    public void CopyFromTakesEveryMountingValueButNotTheForm()
    {
        using var scene = new ObjectScene();
        var pole = scene.make(ObjectType.LIGHT).GetComponent<LightingPoleController>()!;
        var mast = scene.make(ObjectType.LIGHT_MAST).GetComponent<LightingPoleController>()!;
        var road = scene.road(Vector3.Zero, new Vector3(10, 0, 0), 6f);
        pole.height = 12;
        pole.light.id = "lamp-1";
        pole.direction = Vector3.UnitZ;
        pole.slope = 30;

        Assert.False(pole.copyFrom(road));
        Assert.Equal(12f, pole.height);

        Assert.True(mast.copyFrom(pole));
        Assert.Equal((12f, 0f, "lamp-1", 30f), (mast.height, mast.tilt, mast.light.id, mast.slope));
        Assert.Equal(Vector3.UnitZ, mast.direction);
        Assert.False(mast.copyFrom(mast));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 0f, 90f)]
    [InlineData(10f, 3f, 89.999f)]
    [InlineData(0f, 2f, 15f)]
    [InlineData(float.NaN, 2f, 15f)]
    [InlineData(10f, 2f, float.PositiveInfinity)]
    public void DegenerateSupportsStayFinite(float height, float overhang, float tilt)
    {
        using var scene = new ObjectScene();
        var pole = support<LightingPoleController>(scene, ObjectType.LIGHT, height, overhang, tilt, p => p.direction = Vector3.Zero);
        ObjectScene.assertFinite(pole.GameObject);
        pole.height = 10;
        pole.tilt = 15;
        pole.direction = new Vector3(float.NaN, 0, 1);
        pole.updateSize();
        ObjectScene.assertFinite(pole.GameObject);
    }
}

/// <summary>Compares vectors component-wise within an absolute tolerance.</summary>
public sealed class VectorTolerance : IEqualityComparer<Vector3>, IEqualityComparer<Vector2>
{
    readonly float tolerance;
    public VectorTolerance(float tolerance) => this.tolerance = tolerance;
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
    public int GetHashCode(Vector3 obj) => 0;
    public int GetHashCode(Vector2 obj) => 0;
}
