public class IESViewerTests : IDisposable
{
    readonly ObjectScene scene = new();
    readonly TempDir dir = new();

    public void Dispose()
    {
        dir.Dispose();
        scene.Dispose();
    }

    IESViewer viewer() => new Engine.Scene.GameObject("viewer", scene.world).AddComponent<IESViewer>();

    [Theory]
    [InlineData(234.7, 240)]
    [InlineData(240, 250)]
    [InlineData(1, 10)]
    [InlineData(0.4, 10)]
    [InlineData(9999.99, 10000)]
    public void Scale_top_is_the_next_ten_above_the_whole_part(double max, double top) => Assert.Equal(top, IESViewer.scaleTop(max));

    [Fact]
    public void Values_are_relative_to_the_scale_top_and_planes_are_found_by_whole_angle()
    {
        // 0..90 quadrant: the grid runs 0, 30, ... 330; the maximum 234.7 lies at C60, gamma 30.
        string file = IesText.write(dir, new double[] { 0, 30, 60 }, new double[] { 0, 30, 60, 90 },
            (v, h) => v == 30 && h == 60 ? 234.7 : 100);
        IESViewer v = viewer();
        IESParser? p = v.loadFile(file);

        Assert.Same(p, v.parser);
        Assert.Equal(240, v.maxKssValue);
        Assert.Equal(234.7 / 240, v.values![1, 2], 9);
        Assert.Equal(100 / 240.0, v.values[0, 0], 9);
        Assert.Equal(9, v.getIndexByAngle(270, false));
        Assert.Equal(-1, v.getIndexByAngle(45, false));
        Assert.Equal(2, v.getIndexByAngle(60, true));

        double[,] plane = v.getValuesByAngle(60, false);
        Assert.Equal(3, plane.GetLength(0));
        Assert.Equal(new[] { 0.0, 30, 60 }, Enumerable.Range(0, 3).Select(i => plane[i, 0]));
        Assert.Equal(234.7 / 240, plane[1, 1], 9);
        double[,] cone = v.getValuesByAngle(30, true);
        Assert.Equal(12, cone.GetLength(0));
        Assert.Equal(0, v.getValuesByAngle(45, false).GetLength(0));
    }

    [Fact]
    public void Negative_grid_angles_are_found_by_their_turn_into_zero_to_360()
    {
        // 90..270 half: the grid holds -90 and -45, which are the planes 270 and 315.
        string file = IesText.write(dir, new double[] { 0, 90 }, new double[] { 90, 135, 180, 225, 270 }, (v, h) => h);
        IESViewer v = viewer();
        v.loadFile(file);
        Assert.Equal(4, v.getIndexByAngle(270, false));
        Assert.Equal(5, v.getIndexByAngle(315, false));
    }

    [Fact]
    public void A_parse_is_shared_through_the_cache_and_an_empty_path_shows_nothing()
    {
        string file = IesText.write(dir, new double[] { 0, 90 }, new double[] { 0 }, (v, h) => 50);
        IESViewer a = viewer(), b = viewer();
        Assert.Same(a.loadFile(file), b.loadFile(file));

        IESParser? none = a.loadFile("");
        Assert.True(none!.isEmpty);
        Assert.Null(a.values);
        Assert.Equal(10, a.maxKssValue);
        Assert.Empty(a.getValuesByAngle(0, false));
    }

    [Fact]
    public void A_luminaire_is_shown_by_the_file_of_its_id()
    {
        string file = IesText.write(dir, new double[] { 0, 90 }, new double[] { 0 }, (v, h) => 50);
        FixedPhotometrySources.use(scene.world, new Dictionary<string, string> { ["L-1"] = file });
        IESViewer v = viewer();
        v.loadFileByLight("L-1");
        Assert.Equal("L-1", v.lightId);
        Assert.Equal(file, v.iesFile);
        v.loadFileByLight("unknown");
        Assert.True(v.parser!.isEmpty);
    }

    [Fact]
    public void A_missing_file_is_logged_and_shows_nothing()
    {
        IESViewer v = viewer();
        IESParser? p = v.loadFile(dir.path + "absent.ies");
        Assert.True(p!.isEmpty);
        Assert.Contains(scene.host.Lines, l => l.Contains("Can not load file: " + dir.path + "absent.ies"));
    }
}
