using System.Text.Json;
using App.Hosting;

namespace App.Tests.Hosting;

public sealed class HostOutputTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("hostoutput-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Theory]
    [InlineData("{\"name\":\"light_data\",\"x\":1}", "light_data")]
    [InlineData("touch_event", "touch_event")]
    [InlineData("{not json", "{not json")]
    [InlineData("{\"name\":5}", "{\"name\":5}")]
    public void Event_names_come_from_the_name_field_or_the_bare_text(string message, string name) =>
        Assert.Equal(name, HostOutput.EventName(message));

    [Fact]
    public void Raw_picture_becomes_a_png_file_and_one_event_line()
    {
        var events = new StringWriter();
        using var output = new HostOutput(events, false, folder);
        // 2x2, A R G B, bottom row first: bottom row red, green; top row blue, white half transparent.
        byte[] argb =
        {
            255, 255, 0, 0,   255, 0, 255, 0,
            255, 0, 0, 255,   128, 255, 255, 255,
        };
        output.WritePicture("../../evil/id", "polar_kss", 2, 2, argb, argb.Length);

        using var doc = JsonDocument.Parse(events.ToString().Trim());
        var e = doc.RootElement;
        Assert.Equal("texture", e.GetProperty("name").GetString());
        Assert.Equal("../../evil/id", e.GetProperty("lightId").GetString());
        Assert.Equal("polar_kss", e.GetProperty("texture").GetString());
        Assert.Equal(2, e.GetProperty("width").GetInt32());
        string file = e.GetProperty("file").GetString()!;
        // Names from outside never leave the output folder.
        Assert.Equal(folder, Path.GetDirectoryName(file));
        byte[] png = File.ReadAllBytes(file);
        Assert.True(Png.IsPng(png));
        Assert.True(output.HasEventSince(0, "texture", out _));

        // Top-down RGBA: the first row is the top row of the picture (blue, translucent white).
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 255, 255, 128, 255, 0, 0, 255, 0, 255, 0, 255 },
            Png.ArgbBottomUpToRgba(2, 2, argb));
    }

    [Fact]
    public void Png_payload_is_written_as_it_came()
    {
        var events = new StringWriter();
        using var output = new HostOutput(events, false, folder);
        byte[] png = Png.Encode(1, 1, new byte[] { 1, 2, 3, 4 });
        output.WritePicture("7", "decart_kss", 1, 1, png, png.Length);
        string file = JsonDocument.Parse(events.ToString()).RootElement.GetProperty("file").GetString()!;
        Assert.Equal(png, File.ReadAllBytes(file));
    }

    [Fact]
    public void Short_raw_payload_is_dropped_not_written()
    {
        var events = new StringWriter();
        using var output = new HostOutput(events, false, folder);
        output.WritePicture("7", "x", 10, 10, new byte[12], 12);
        Assert.Equal("", events.ToString());
        Assert.Empty(Directory.GetFiles(folder));
    }
}
