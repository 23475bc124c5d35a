using System.Numerics;

public class LuminaireRecordTests
{
    [Theory]
    // form, slope, tilt, turnAngle, top, expected tilt, expected turn (direction +X: heading 0)
    [InlineData(FormType.MAST, 30f, 15f, 20f, false, 60f, 20f)]
    [InlineData(FormType.TORCHERE, 30f, 15f, 20f, true, 0f, 0f)]
    [InlineData(FormType.TORCHERE, 30f, 15f, 20f, false, 180f, 0f)]
    [InlineData(FormType.PYLONE, 30f, 15f, 20f, false, 15f, 0f)]
    [InlineData(FormType.NONE, 30f, 25f, 20f, true, 25f, 0f)]
    public void Tilt_and_turn_follow_the_support_form(FormType form, float slope, float tilt, float turnAngle, bool top,
        float expectedTilt, float expectedTurn)
    {
        var l = new VardelLight { formType = form, slope = slope, tilt = tilt, turnAngle = turnAngle, topConstraint = top, height = 8f };
        CPP.Light r = Calculator.toLight(Vector3.Zero, Vector3.UnitX, l);
        Assert.Equal((expectedTilt, expectedTurn, 8f, 0f), (r.tilt, r.turn, r.height, r.rotation));
    }

    [Theory]
    [InlineData(0f, 1f, 90f)]
    [InlineData(0f, -1f, -90f)]
    [InlineData(-1f, 0f, -180f)]   // z = 0 counts as negative
    [InlineData(-0.70710677f, 0.70710677f, 135f)]
    public void The_heading_is_signed_by_the_direction_z(float dx, float dz, float heading)
    {
        var l = new VardelLight { formType = FormType.PYLONE, overhang = 2f };
        CPP.Light r = Calculator.toLight(new Vector3(10f, 3f, 20f), new Vector3(dx, 0f, dz), l);
        Assert.Equal(heading, r.turn, 3);
        Assert.Equal(10f + 2f * dx, r.x, 4);
        Assert.Equal(20f + 2f * dz, r.y, 4);
    }
}
