using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void A_material_keeps_keywords_properties_tiling_and_queue_and_a_copy_is_independent()
    {
        var road = new Material("road") { RenderQueue = RenderQueue.Geometry + 5 };
        road.EnableKeyword("RAMP_LIGHTMAP");
        road.SetFloat("_Width", 7.5f);
        road.SetColor("_Color", Color.Red);
        var texture = new Texture2D(1, 1);
        road.MainTexture = texture;
        road.MainTextureScale = new Vector2(2, 10);
        road.MainTextureOffset = new Vector2(0.5f, 0);

        var copy = new Material(road);
        copy.DisableKeyword("RAMP_LIGHTMAP");
        copy.SetFloat("_Width", 1f);
        copy.MainTextureScale = Vector2.One;

        Assert.True(road.IsKeywordEnabled("RAMP_LIGHTMAP"));
        Assert.False(copy.IsKeywordEnabled("RAMP_LIGHTMAP"));
        Assert.Equal(7.5f, road.GetFloat("_Width"));
        Assert.Equal(new Vector2(2, 10), road.MainTextureScale);
        Assert.Equal(new Vector2(0.5f, 0), copy.MainTextureOffset);
        Assert.Same(texture, copy.MainTexture);
        Assert.Equal(Color.Red, copy.Color);
        Assert.Equal(RenderQueue.Geometry + 5, copy.RenderQueue);
        Assert.Equal("road", copy.ShaderName);
    }

    [Fact]
    public void Unset_properties_read_as_neutral_values_and_every_change_moves_the_version()
    {
        var m = new Material("lit");
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(Vector2.One, m.GetTextureScale("_Other"));
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.False(m.HasProperty("_Missing"));
        Assert.Empty(m.Keywords);
        Assert.Empty(m.Floats);
        Assert.Empty(m.Vectors);
        Assert.Empty(m.Textures);
        long untouched = m.Version;
        m.DisableKeyword("A");
        Assert.Equal(untouched, m.Version);
        // A copy of an untouched material takes entries of its own.
        var copy = new Material(m);
        copy.SetFloat("_Width", 2f);
        copy.EnableKeyword("B");
        Assert.Empty(m.Floats);
        Assert.False(m.IsKeywordEnabled("B"));

        var versions = new List<long> { m.Version };
        m.EnableKeyword("A");
        versions.Add(m.Version);
        m.SetVector("_V", Vector4.One);
        versions.Add(m.Version);
        m.MainTextureScale = new Vector2(3, 3);
        versions.Add(m.Version);
        m.RenderQueue = RenderQueue.Overlay;
        versions.Add(m.Version);
        Assert.Equal(versions.Count, versions.Distinct().Count());
        long v = m.Version;
        m.EnableKeyword("A");
        Assert.Equal(v, m.Version);
    }

    [Fact]
    public void Global_shader_inputs_are_kept_per_world()
    {
        World a = TestWorld.Create(), b = TestWorld.Create();
        var lightmap = new Texture2D(4, 4);
        a.ShaderGlobals.SetGlobalTexture("_LightMap", lightmap);
        a.ShaderGlobals.SetGlobalVector("_LightMapRect", new Vector4(-50, -50, 100, 100));
        a.ShaderGlobals.EnableKeyword("LIGHTMAP");
        Assert.Same(lightmap, a.ShaderGlobals.GetGlobalTexture("_LightMap"));
        Assert.Equal(new Vector4(-50, -50, 100, 100), a.ShaderGlobals.GetGlobalVector("_LightMapRect"));
        Assert.True(a.ShaderGlobals.IsKeywordEnabled("LIGHTMAP"));
        Assert.Null(b.ShaderGlobals.GetGlobalTexture("_LightMap"));
        a.ShaderGlobals.SetGlobalTexture("_LightMap", null);
        Assert.Null(a.ShaderGlobals.GetGlobalTexture("_LightMap"));
    }

    [Fact]
    public void A_local_line_strip_moves_with_its_object_and_a_world_one_does_not()
    {
        World world = TestWorld.Create();
        var o = new GameObject("line", world);
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.Rotation = Engine.Maths.Rotations.Euler(0, 90, 0);
        var strip = o.AddComponent<LineStrip>();
        strip.SetPositions(new[] { Vector3.Zero, Vector3.UnitZ });
        strip.Width = 0.2f;
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitZ }, strip.GetWorldPositions());
        strip.UseWorldSpace = false;
        Vector3[] world2 = strip.GetWorldPositions();
        Assert.True(Vector3.Distance(new Vector3(11, 0, 0), world2[1]) < 1e-4f);
        Assert.Equal(0.2f, strip.EndWidth);
        long version = strip.Version;
        strip.SetPosition(1, Vector3.UnitY);
        strip.SetPosition(5, Vector3.UnitY);   // out of range: refused
        Assert.NotEqual(version, strip.Version);
        Assert.Equal(2, strip.PositionCount);
    }
}
