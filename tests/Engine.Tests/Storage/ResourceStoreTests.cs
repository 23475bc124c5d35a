using Engine.Rendering;
using Engine.Storage;
using Engine.Tests.Support;

namespace Engine.Tests.Storage;

public class ResourceStoreTests : IDisposable
{
    readonly TempFolder root = new();
    readonly ResourceStore store;

    public ResourceStoreTests()
    {
        var road = new Texture2D(3, 2);
        road.Fill(Engine.Maths.Color.Blue);
        root.Write("assets/textures/road1.png", road.EncodeToPNG());
        root.Write("assets/textures/broken.png", new byte[] { 1, 2, 3 });
        root.Write("assets/urls.xml", "<urls/>");
        root.Write("assets/notes/deep/readme.txt", "hello");
        root.Write("secret.txt", "outside");
        store = new ResourceStore(root.File("assets"));
    }

    public void Dispose() => root.Dispose();

    [Fact]
    public void Resources_are_found_by_path_or_by_bare_name_without_extension()
    {
        Texture2D? byName = store.LoadTexture("road1");
        Assert.NotNull(byName);
        Assert.Equal((3, 2), (byName!.Width, byName.Height));
        Assert.Same(byName, store.LoadTexture("road1"));
        Assert.NotNull(store.LoadTexture("textures/road1"));
        Assert.Equal("<urls/>", store.LoadText("urls"));
        Assert.Equal("<urls/>", store.LoadText("urls.xml"));
        Assert.Equal("hello", store.LoadText("readme"));
        Assert.True(store.Exists("notes/deep/readme"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("textures/../../secret")]
    [InlineData("/etc/hostname")]
    [InlineData("..\\secret")]
    [InlineData("missing")]
    [InlineData("")]
    public void Names_that_leave_the_folder_or_name_nothing_give_null(string name)
    {
        Assert.Null(store.LoadText(name));
        Assert.Null(store.LoadBytes(name, ".txt", ""));
        Assert.False(store.Exists(name));
    }

    [Fact]
    public void A_broken_image_and_a_store_without_a_folder_give_null()
    {
        Assert.Null(store.LoadTexture("broken"));
        Assert.Null(new ResourceStore().LoadTexture("road1"));
    }
}
