using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;

public class SharedResourcesTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("textures").FullName;
    readonly HostRecorder host = new();

    public SharedResourcesTests()
    {
        foreach (string name in new[] { "road1", "road2", "ground2" })
        {
            var texture = new Texture2D(2, 2);
            texture.Fill(Color.Gray);
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), texture.EncodeToPNG());
        }
        World.Current.Resources = new ResourceStore(folder);
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Textures_follow_the_parameter_and_an_unknown_name_gives_none()
    {
        Texture2D? road1 = SharedResources.roadTexture;
        Assert.Equal("road1", road1?.Name);
        Assert.Same(road1, SharedResources.roadTexture);
        Assert.Equal("ground2", SharedResources.groundTexture?.Name);

        Parameter.ROAD_TEXTURE.set("road2", true, false);
        Assert.Equal("road2", SharedResources.roadTexture?.Name);

        Parameter.ROAD_TEXTURE.set("no_such_texture", true, false);
        Assert.Null(SharedResources.roadTexture);

        Parameter.ROAD_TEXTURE.set("road1", true, false);
        Assert.Same(road1, SharedResources.roadTexture);
    }
}
