// The assembled scene with one object of every kind, drawn in the plan and the 3D view and read
// back pixel by pixel: every object shows (with and without a lightmap), the lightmap tints the
// road surfaces and the ground where it should and the right way round, the top road of two
// overlapping ones is the one seen whatever the loading order, and the sun's shadow falls on the
// ground and on roads in the 3D view only.
using System.Numerics;
using App.Tests.Raylib;
using App.Tests.Support;
using Engine.Cameras;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace App.Tests.Drawing;

/// <summary>A theory that is skipped when there is no display to open a window on.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Display.Available) Skip = "no display (run under xvfb-run, as ./test.sh does)";
    }
}

[Collection("drawing")]
public sealed class SceneDrawingTests : IDisposable
{
    static readonly string[] EveryKind =
    {
        "LINE_ROAD", "LIGHT", "LIGHT_MAST", "LIGHT_TORCHERE", "CROSS_4", "ELLIPSE", "ARC",
        "HOUSE_1", "HOUSE_2", "TREE_CIRCLE", "TREE_PYR", "TREE_INV_PYR", "CAR_1", "CAR_2", "CAR_3",
        "SIGN_SPEED", "SIGN_MAIN_ROAD", "SIGN_GIVE_WAY", "SIGN_ONE_WAY", "BUSH_1",
    };

    readonly RoadScene? scene;

    public SceneDrawingTests(DrawingWindow window)
    {
        if (window.Renderer is not null) scene = new RoadScene(window);
    }

    public void Dispose() => scene?.Dispose();

    RoadScene S => scene!;

    void Enter(bool view3D)
    {
        if (view3D) S.Command("3d_mode");
    }

    Camera ViewCamera(bool view3D) => view3D ? S.OrbitCamera : S.PlanCamera;

    /// <summary>Frames a world point: from straight above in the plan, from above and in front in 3D.</summary>
    void Look(bool view3D, Vector3 at, float size)
    {
        if (view3D) S.Frame3D(at + new Vector3(0f, 1.5f, -1f) * size, at);
        else S.FramePlan(at, size);
    }

    /// <summary>Grey level 0..255 lightmap over the working area: level 0 on its left half, 255 on its right.</summary>
    static Texture2D HalvesLightmap()
    {
        var t = new Texture2D(2, 1) { Name = "test lightmap", FilterMode = FilterMode.Point, WrapMode = WrapMode.Clamp };
        t.SetPixel(0, 0, new Color(0f, 0f, 0f));
        t.SetPixel(1, 0, new Color(1f, 1f, 1f));
        t.Apply();
        return t;
    }

    /// <summary>A ramp from pure blue (level 0) to pure red (level 255).</summary>
    static Texture2D BlueToRed()
    {
        var t = new Texture2D(256, 1) { Name = "test ramp", FilterMode = FilterMode.Point, WrapMode = WrapMode.Clamp };
        for (int i = 0; i < 256; i++) t.SetPixel(i, 0, new Color(i / 255f, 0f, 1f - i / 255f));
        t.Apply();
        return t;
    }

    static int Changed(Texture2D a, Texture2D b)
    {
        int n = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            Color32 p = a.Pixels[i], q = b.Pixels[i];
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30) n++;
        }
        return n;
    }

    static float Luma(Color32 c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    [DisplayFact]
    public void The_fixture_holds_one_object_of_every_kind()
    {
        string[] tags = S.Objects().Select(o => o.Tag).ToArray();
        Assert.Equal(EveryKind.OrderBy(t => t), tags.Distinct().OrderBy(t => t));
        Assert.Equal(3, tags.Count(t => t == "LINE_ROAD"));
        Assert.Equal(EveryKind.Length + 2, tags.Length);
    }

    [DisplayTheory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Every_object_shows_in_its_place(bool view3D, bool lightmap)
    {
        Enter(view3D);
        if (lightmap) S.ShowLightmap(HalvesLightmap(), BlueToRed());
        S.Step(2);
        var missing = new List<string>();
        foreach (GameObject obj in S.Objects().ToList())
        {
            Bounds b = RoadScene.BoundsOf(obj);
            float size = MathF.Max(MathF.Max(b.Extents.X, b.Extents.Z), view3D ? b.Extents.Y : 0f) * 1.3f + 0.5f;
            Look(view3D, b.Center, view3D ? size * 1.6f : size);
            Texture2D shown = S.Capture();
            obj.SetActive(false);
            Texture2D hidden = S.Capture();
            obj.SetActive(true);
            // At least a small patch of its own: at the plan's closest zoom a road sign seen from
            // above is a plate edge and a post top, about a dozen pixels.
            int changed = Changed(shown, hidden);
            if (changed < 8) missing.Add($"{obj.Tag} {obj.Name}: {changed} px around {b.Center}");
        }
        Assert.True(missing.Count == 0, "not drawn: " + string.Join("; ", missing));
    }

    public static TheoryData<bool, float, float, string> LightmapPoints => new()
    {
        // view, x, z, what is there: roads take the ramp's colour, the ground is blended with it.
        { false, -20f, 30f, "road" }, { false, 20f, 30f, "road" }, { true, -20f, 30f, "road" }, { true, 20f, 30f, "road" },
        { false, -7.5f, 0f, "road" }, { true, -7.5f, 0f, "road" },        // the ring
        { false, -2f, 0f, "ground" }, { true, -2f, 0f, "ground" },        // the ring's hole
        { false, -25f, 3f, "road" },                                       // the square
        { false, -20f, 15f, "ground" }, { false, 20f, 15f, "ground" }, { true, -20f, 15f, "ground" },
    };

    [DisplayTheory]
    [MemberData(nameof(LightmapPoints))]
    public void The_lightmap_tints_roads_and_ground_by_plan_position(bool view3D, float x, float z, string what)
    {
        Enter(view3D);
        var p = new Vector3(x, 0f, z);
        Look(view3D, p, 6f);
        Color32 before = RoadScene.At(S.Capture(), ViewCamera(view3D), p);

        S.ShowLightmap(HalvesLightmap(), BlueToRed());
        Look(view3D, p, 6f);
        Color32 lit = RoadScene.At(S.Capture(), ViewCamera(view3D), p);

        S.HideLightmap();
        Look(view3D, p, 6f);
        Color32 after = RoadScene.At(S.Capture(), ViewCamera(view3D), p);

        string seen = $"before {before}, lit {lit}, after {after}";
        if (what == "road")
        {
            // Asphalt is grey without a lightmap and again once it is dropped.
            Assert.True(Math.Abs(before.R - before.B) < 30 && Math.Abs(before.G - before.B) < 30, seen);
            Assert.True(Math.Abs(after.R - before.R) + Math.Abs(after.G - before.G) + Math.Abs(after.B - before.B) < 12, seen);
            Assert.True(lit.G < 30, seen);
        }
        else
        {
            Assert.True(before.G > before.R && before.G > before.B, "grass is green: " + seen);
            Assert.True(lit.G > 30, "the ground keeps some of its own colour: " + seen);
        }
        // Level 0 (left half of the working area) is blue, level 255 (right half) red.
        if (x < 0) Assert.True(lit.B > before.B + 30 && lit.B > lit.R + 40, seen);
        else Assert.True(lit.R > before.R + 30 && lit.R > lit.B + 40, seen);
    }

    public static TheoryData<bool, float, float, bool> CrossingPoints => new()
    {
        // view, x, z, white: the side line of a vertical road at x +- 3.3.
        // Left crossing: the vertical road is on top although it was loaded first: its line crosses the other road.
        { false, -26.7f, 30f, true }, { true, -26.7f, 30f, true },
        // Right crossing: the horizontal road is on top: the vertical road's line is covered.
        { false, 33.3f, 30f, false }, { true, 33.3f, 30f, false },
        // The same lines off the crossings, where nothing covers them.
        { false, 33.3f, 20f, true }, { false, -26.7f, 20f, true }, { true, 33.3f, 20f, true },
    };

    [DisplayTheory]
    [MemberData(nameof(CrossingPoints))]
    public void The_top_road_of_two_overlapping_ones_is_the_one_seen(bool view3D, float x, float z, bool white)
    {
        Enter(view3D);
        var p = new Vector3(x, 0f, z);
        Look(view3D, p, view3D ? 4f : 2f);
        Color32 c = RoadScene.At(S.Capture(), ViewCamera(view3D), p);
        if (white) Assert.True(c.R > 170 && c.G > 170 && c.B > 170, $"a marking line: {c}");
        else Assert.True(c.R < 140 && c.G < 140 && c.B < 140, $"road surface: {c}");
    }

    [DisplayTheory]
    [InlineData("HOUSE_2", -28f, -30f, false)]   // in its place: the shadow falls on the ground
    [InlineData("CAR_3", 20f, 28f, true)]        // the lorry moved onto the long road: on the road surface
    public void A_solid_object_casts_the_sun_s_shadow_in_3D_and_none_in_the_plan(string tag, float x, float z, bool onRoad)
    {
        GameObject solid = S.Decoration(tag);
        solid.Transform.Position = new Vector3(x, 0f, z);
        S.Step(1);
        Bounds b = RoadScene.BoundsOf(solid);
        Vector3 sun = Vector3.Normalize(S.Scene.sun.Transform.Forward);
        var away = Vector3.Normalize(new Vector3(sun.X, 0f, sun.Z));
        // A point near the top of the object on its side away from the sun, followed down the sunlight to the ground.
        var top = new Vector3(b.Center.X + MathF.Sign(away.X) * b.Extents.X * 0.8f, b.Max.Y * 0.9f, b.Center.Z + MathF.Sign(away.Z) * b.Extents.Z * 0.8f);
        Vector3 shade = top + sun * (top.Y / -sun.Y);
        shade.Y = 0f;
        Assert.False(b.Contains(shade with { Y = 0.1f }), $"the chosen ground point {shade} must lie outside the object {b}");
        // The long road runs along z = 30, 7 m wide.
        Assert.Equal(onRoad, MathF.Abs(shade.Z - 30f) < 3.3f);
        // A point on the sunny side, where the object throws no shadow.
        Vector3 sunny = b.Center - away * (MathF.Max(b.Extents.X, b.Extents.Z) + 2f);
        sunny.Y = 0f;

        // The plan first (the start state): no map, the ground the same with the object or without.
        S.FramePlan(shade, 8f);
        Color32 planWith = RoadScene.At(S.Capture(), S.PlanCamera, shade);
        Assert.False(S.ShadowsDrawn);
        solid.SetActive(false);
        Color32 planWithout = RoadScene.At(S.Capture(), S.PlanCamera, shade);
        solid.SetActive(true);
        Assert.True(Math.Abs(Luma(planWith) - Luma(planWithout)) < 6, $"plan: with the object {planWith}, without {planWithout}");

        // The 3D view, each point seen from beyond it so the object stands behind it.
        S.Command("3d_mode");
        Vector3 up = new(0f, 14f, 0f);
        Color32 Shot(Vector3 eye, Vector3 at)
        {
            S.Frame3D(eye, at);
            return RoadScene.At(S.Capture(), S.OrbitCamera, at);
        }
        Color32 shadeWith = Shot(shade + away * 16f + up, shade);
        Assert.True(S.ShadowsDrawn, "the 3D view draws the sun's shadow map");
        Color32 sunnyWith = Shot(sunny - away * 12f + up, sunny);
        solid.SetActive(false);
        Color32 shadeWithout = Shot(shade + away * 16f + up, shade);
        Color32 sunnyWithout = Shot(sunny - away * 12f + up, sunny);
        solid.SetActive(true);
        Assert.True(Luma(shadeWith) < 0.75f * Luma(shadeWithout), $"3D: in the shadow {shadeWith}, without the object {shadeWithout}");
        Assert.True(Math.Abs(Luma(sunnyWith) - Luma(sunnyWithout)) < 6, $"3D, sunny side: {sunnyWith} / {sunnyWithout}");

        // Back in the plan the shadows are gone again.
        S.Command("2d_mode");
        S.FramePlan(shade, 8f);
        Color32 planAgain = RoadScene.At(S.Capture(), S.PlanCamera, shade);
        Assert.False(S.ShadowsDrawn);
        Assert.True(Math.Abs(Luma(planAgain) - Luma(planWithout)) < 6, $"plan again: {planAgain}, without the object {planWithout}");
    }
}
