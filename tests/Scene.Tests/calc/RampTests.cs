using Engine.Maths;
using Engine.Rendering;

public class RampTests
{
    [Fact]
    public void The_lighting_ramp_runs_from_black_towards_red_without_reaching_it()
    {
        Texture2D ramp = Ramps.createLightingRamp(1f);
        Assert.Equal((256, 1, WrapMode.Clamp), (ramp.Width, ramp.Height, ramp.WrapMode));
        Assert.Equal(new Color32(0, 0, 0), ramp.Pixels[0]);
        Assert.Equal(new Color32(255, 3, 0), ramp.Pixels[255]);
        Assert.Equal(new Color32(0, 0, 255), ramp.Pixels[64]);   // t = 2: exactly stop 2
    }

    [Fact]
    public void The_photometry_ramp_starts_dark_blue()
    {
        Texture2D ramp = Ramps.createPhotometryRamp(1f);
        Assert.Equal(new Color32(0, 0, 60), ramp.Pixels[0]);
        Assert.Equal(new Color32(255, 255, 20), ramp.Pixels[224]);
    }

    [Theory]
    [InlineData(2f, 128, 255)]
    [InlineData(0f, 255, 0)]
    [InlineData(-3f, 200, 0)]
    public void The_scale_stretches_and_clamps_the_levels(float scale, int pixel, int equalsPixelOfScaleOne)
    {
        Texture2D scaled = Ramps.createLightingRamp(scale), plain = Ramps.createLightingRamp(1f);
        Assert.Equal(plain.Pixels[equalsPixelOfScaleOne], scaled.Pixels[pixel]);
    }

    [Fact]
    public void Two_colours_blend_linearly_and_one_is_refused()
    {
        Texture2D ramp = Ramps.createRamp(1f, new[] { new Color32(0, 0, 0), new Color32(255, 255, 255) });
        Assert.Equal(new Color32(127, 127, 127), ramp.Pixels[128]);   // 0.5 · 255, truncated
        Assert.Throws<ArgumentException>(() => Ramps.createRamp(1f, new[] { new Color32(1, 2, 3) }));
    }
}
