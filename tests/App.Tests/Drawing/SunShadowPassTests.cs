// The shadow pass's choices that need no GPU: which light is the sun, and the sun's box that
// must hold the whole scene (a point outside it would lose its shadow).
using System.Numerics;
using Engine.Maths;
using Engine.RaylibBackend;
using Engine.Rendering;
using Engine.Scene;

namespace App.Tests.Drawing;

public sealed class SunShadowPassTests
{
    static Light AddLight(World world, LightType type, LightShadows shadows, bool active = true)
    {
        var o = new GameObject(type + " " + shadows, world);
        var light = o.AddComponent<Light>();
        light.Type = type;
        light.Shadows = shadows;
        o.SetActive(active);
        return light;
    }

    [Fact]
    public void The_sun_is_the_first_active_directional_light_preferring_one_with_shadows()
    {
        var world = new World();
        Assert.Null(SunShadowPass.Sun(world));
        AddLight(world, LightType.Point, LightShadows.Hard);
        Light plain = AddLight(world, LightType.Directional, LightShadows.None);
        Assert.Same(plain, SunShadowPass.Sun(world));
        AddLight(world, LightType.Directional, LightShadows.Hard, active: false);
        Assert.Same(plain, SunShadowPass.Sun(world));
        Light casting = AddLight(world, LightType.Directional, LightShadows.Soft);
        Assert.Same(casting, SunShadowPass.Sun(world));
    }

    public static TheoryData<Vector3, Vector3, Vector3> Boxes => new()
    {
        // box centre, size, sunlight direction
        { Vector3.Zero, new Vector3(100, 10, 100), new Vector3(-0.32f, -0.77f, 0.56f) },
        { new Vector3(30, 2, -40), new Vector3(8, 4, 300), new Vector3(0, -1, 0) },       // straight down
        { Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), new Vector3(1, -0.05f, 0) },      // tiny box, low sun
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void The_sun_s_box_holds_every_corner_of_the_scene_with_the_far_side_deeper(Vector3 centre, Vector3 size, Vector3 direction)
    {
        var box = new Bounds(centre, size);
        var (m, bias) = SunShadowPass.Fit(box, direction);
        Vector3 d = Vector3.Normalize(direction);
        foreach (int i in Enumerable.Range(0, 8))
        {
            var corner = new Vector3(i % 2 == 0 ? box.Min.X : box.Max.X, i / 2 % 2 == 0 ? box.Min.Y : box.Max.Y, i / 4 == 0 ? box.Min.Z : box.Max.Z);
            Vector4 c = Vector4.Transform(new Vector4(corner, 1), m);
            Vector3 ndc = new Vector3(c.X, c.Y, c.Z) / c.W;
            Assert.All(new[] { ndc.X, ndc.Y, ndc.Z }, v => Assert.InRange(v, -1f, 1f));
        }
        // Farther along the sunlight is deeper in the map: the comparison in the shaders relies on it.
        float Depth(Vector3 p) { Vector4 c = Vector4.Transform(new Vector4(p, 1), m); return c.Z / c.W; }
        Assert.True(Depth(centre + d * 0.1f) > Depth(centre));
        Assert.InRange(bias, 1e-6f, 0.05f);
    }
}
