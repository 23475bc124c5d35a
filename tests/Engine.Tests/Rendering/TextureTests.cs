using Engine.Cameras;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rendering.Png;
using Engine.Scene;
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

public class TextureTests
{
    /// <summary>2 x 2: bottom row red, green; top row blue, half-transparent white.</summary>
    static Texture2D Sample()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(1, 0, Color.Green);
        t.SetPixel(0, 1, Color.Blue);
        t.SetPixel(1, 1, new Color(1, 1, 1, 0.5f));
        return t;
    }

    [Fact]
    public void Raw_bytes_are_A_R_G_B_per_pixel_with_the_bottom_row_first()
    {
        Assert.Equal(new byte[]
        {
            255, 255, 0, 0,   255, 0, 255, 0,
            255, 0, 0, 255,   128, 255, 255, 255,
        }, Sample().GetRawArgb());
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Sample().GetRawRgba()[..4]);
    }

    [Fact]
    public void A_png_round_trip_keeps_every_pixel_and_writes_the_top_row_first()
    {
        Texture2D source = Sample();
        byte[] png = source.EncodeToPNG();
        Texture2D? back = Texture2D.FromPng(png, "back");
        Assert.NotNull(back);
        Assert.Equal(source.GetPixels32(), back!.GetPixels32());

        Assert.True(PngCodec.TryDecode(png, out int w, out int h, out Color32[] pixels, out _));
        Assert.Equal((2, 2), (w, h));
        Assert.Equal(new Color32(0, 0, 255, 255), pixels[2]);   // row 0 of the file is the top: blue at its left
    }

    /// <summary>
    /// 64 x 48: a smooth gradient in the lower half (the filters pay), noise in the upper half
    /// (every filter gets chosen somewhere), opaque or with a varying alpha.
    /// </summary>
    static Color32[] Picture(bool withAlpha)
    {
        var random = new Random(7);
        var pixels = new Color32[64 * 48];
        for (int y = 0; y < 48; y++)
        for (int x = 0; x < 64; x++)
        {
            byte a = withAlpha ? (byte)(x * 4) : (byte)255;
            pixels[y * 64 + x] = y < 24
                ? new Color32((byte)(x * 4), (byte)(y * 10), (byte)(x + y), a)
                : new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), a);
        }
        return pixels;
    }

    [Theory]
    [InlineData(false, 2)]   // opaque: RGB
    [InlineData(true, 6)]    // with transparency: RGBA
    public void Encoded_pictures_come_back_pixel_for_pixel_as_rgb_when_opaque(bool withAlpha, byte colourType)
    {
        Color32[] source = Picture(withAlpha);
        byte[] png = PngCodec.Encode(64, 48, source);

        Assert.Equal(colourType, png[25]);   // the IHDR's colour type
        Assert.True(PngCodec.TryDecode(png, out int w, out int h, out Color32[] back, out string error), error);
        Assert.Equal((64, 48), (w, h));
        Assert.Equal(source, back);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    public void Bytes_that_are_no_png_leave_the_texture_as_it_was(byte[] data)
    {
        Texture2D t = Sample();
        Assert.False(t.LoadImage(data));
        Assert.Equal(Sample().GetPixels32(), t.GetPixels32());
    }

    [Fact]
    public void A_cut_png_is_refused()
    {
        byte[] png = Sample().EncodeToPNG();
        Assert.False(PngCodec.TryDecode(png[..(png.Length - 20)], out _, out _, out _, out string error));
        Assert.NotEmpty(error);
    }

    public static TheoryData<int, int> Headers => new()
    {
        // colour type, bit depth: every kind the reader takes, so damage reaches each pixel path.
        { 6, 8 }, { 2, 8 }, { 0, 8 }, { 4, 8 }, { 3, 4 }, { 2, 16 }, { 0, 16 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void Damaged_png_bytes_never_throw_even_with_valid_checksums(int colorType, int bitDepth)
    {
        byte[] png = Sample().EncodeToPNG();
        var random = new Random(colorType * 100 + bitDepth);
        for (int round = 0; round < 1500; round++)
        {
            byte[] damaged = (byte[])png.Clone();
            damaged[8 + 8 + 9] = (byte)colorType;   // IHDR body starts at 16: depth at +8, colour type at +9
            damaged[8 + 8 + 8] = (byte)bitDepth;
            int changes = random.Next(5);
            for (int c = 0; c < changes; c++) damaged[8 + random.Next(damaged.Length - 8)] = (byte)random.Next(256);
            if (random.Next(4) == 0) damaged = damaged[..(8 + random.Next(damaged.Length - 8))];
            FixChecksums(damaged);
            bool ok = PngCodec.TryDecode(damaged, out int w, out int h, out Color32[] pixels, out _);
            if (ok) Assert.Equal(w * h, pixels.Length);
        }
    }

    /// <summary>Recomputes the checksum of every whole chunk, so the reader looks past them.</summary>
    static void FixChecksums(byte[] png)
    {
        int pos = 8;
        while (pos + 12 <= png.Length)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (length < 0 || pos + 12L + length > png.Length) return;
            uint crc = Crc32.Compute(png.AsSpan(pos + 4, 4), png.AsSpan(pos + 8, length));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(pos + 8 + length), crc);
            pos += 12 + length;
        }
    }

    [Fact]
    public void Pixels_outside_are_ignored_on_write_and_clamped_on_read()
    {
        Texture2D t = Sample();
        t.SetPixel(5, -1, Color.Black);
        Assert.Equal(Sample().GetPixels32(), t.GetPixels32());
        Assert.Equal((Color32)Color.Green, (Color32)t.GetPixel(9, -3));
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[3]));
    }

    [Fact]
    public void Headless_read_back_of_a_render_target_gives_its_clear_colour_at_its_size()
    {
        World world = TestWorld.Create();
        var target = new RenderTexture(8, 4);
        var camera = new GameObject("canvas", world).AddComponent<Camera>();
        camera.TargetTexture = target;
        camera.BackgroundColor = new Color(0, 1, 0, 1);
        camera.Render();

        var into = new Texture2D(1, 1);
        Assert.True(world.Renderer.ReadPixels(target, into));
        Assert.Equal((8, 4), (into.Width, into.Height));
        Assert.All(into.GetPixels32(), p => Assert.Equal(new Color32(0, 255, 0, 255), p));

        world.Screen.Set(64, 32);
        world.Step(0.02);
        Assert.True(world.Renderer.ReadPixels(null, into));
        Assert.Equal((64, 32), (into.Width, into.Height));
    }
}
