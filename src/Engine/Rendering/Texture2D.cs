// Texture2D: a texture with its pixels on the CPU, row 0 at the bottom (as screen coordinates).
//
// SetPixel/SetPixels change the CPU copy; Apply() marks it for upload. GetRawArgb() gives the
// bytes A, R, G, B per pixel, rows bottom first. EncodeToPNG writes rows top first, as PNG
// viewers expect; LoadImage reads a PNG (8-bit grey, grey+alpha, RGB, RGBA, palette; not
// interlaced) and replaces size and pixels.
using Engine.Maths;

namespace Engine.Rendering;

public sealed class Texture2D : Texture
{
    int width, height;
    Color32[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
    }

    public override int Width => width;
    public override int Height => height;

    /// <summary>The CPU pixels, row by row from the bottom. Call Apply after changing them.</summary>
    public Color32[] Pixels => pixels;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return pixels[y * width + x];
    }

    /// <summary>Sets one pixel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        pixels[y * width + x] = color;
    }

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != pixels.Length) throw new ArgumentException("Expected " + pixels.Length + " pixels, got " + colors.Length);
        Array.Copy(colors, pixels, pixels.Length);
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color color)
    {
        Array.Fill(pixels, (Color32)color);
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "Texture size must be positive");
        width = w;
        height = h;
        pixels = new Color32[w * h];
        Touch();
    }

    /// <summary>Marks the CPU pixels changed, for upload on the next draw.</summary>
    public void Apply() => Touch();

    /// <summary>Bytes A, R, G, B per pixel, rows from the bottom.</summary>
    public byte[] GetRawArgb()
    {
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            Color32 c = pixels[i];
            bytes[i * 4] = c.A;
            bytes[i * 4 + 1] = c.R;
            bytes[i * 4 + 2] = c.G;
            bytes[i * 4 + 3] = c.B;
        }
        return bytes;
    }

    /// <summary>Bytes R, G, B, A per pixel, rows from the bottom.</summary>
    public byte[] GetRawRgba()
    {
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            Color32 c = pixels[i];
            bytes[i * 4] = c.R;
            bytes[i * 4 + 1] = c.G;
            bytes[i * 4 + 2] = c.B;
            bytes[i * 4 + 3] = c.A;
        }
        return bytes;
    }

    public byte[] EncodeToPNG() => Png.PngCodec.Encode(width, height, pixels);

    /// <summary>Replaces size and pixels from PNG bytes; false (logged) when they cannot be read.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!Png.PngCodec.TryDecode(data, out int w, out int h, out Color32[] decoded, out string error))
        {
            Logging.Log.Error("Texture2D: cannot read image " + Name + ": " + error);
            return false;
        }
        width = w;
        height = h;
        pixels = decoded;
        Touch();
        return true;
    }

    /// <summary>A texture from PNG bytes, or null (logged).</summary>
    public static Texture2D? FromPng(byte[] data, string name = "")
    {
        var texture = new Texture2D(1, 1) { Name = name };
        return texture.LoadImage(data) ? texture : null;
    }
}
