// PNG helpers for the host's pictures: recognises PNG bytes, encodes top-down RGBA with the
// engine's managed encoder (so pictures can be written in headless runs where no graphics
// library is loaded) and converts the host's raw texture payload (A, R, G, B bytes, bottom row
// first) to top-down RGBA.
using Engine.Maths;
using Engine.Rendering.Png;

namespace App.Hosting;

public static class Png
{
    static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.Length >= 8 && bytes[..8].SequenceEqual(Signature);

    /// <summary>Encodes top-down RGBA pixels (width * height * 4 bytes) as a PNG file, with the engine's encoder.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "picture size must be positive");
        long need = (long)width * height * 4;
        if (rgba.Length < need) throw new ArgumentException($"expected {need} bytes of pixels, got {rgba.Length}", nameof(rgba));

        // The engine keeps rows from the bottom; the given rows start at the top.
        var pixels = new Color32[width * height];
        int stride = width * 4;
        for (int y = 0; y < height; y++)
        {
            var src = rgba.Slice(y * stride, stride);
            int row = (height - 1 - y) * width;
            for (int x = 0; x < width; x++)
                pixels[row + x] = new Color32(src[x * 4], src[x * 4 + 1], src[x * 4 + 2], src[x * 4 + 3]);
        }
        return PngCodec.Encode(width, height, pixels);
    }

    /// <summary>Raw host texture bytes (A, R, G, B per pixel, bottom row first) to top-down RGBA.</summary>
    public static byte[] ArgbBottomUpToRgba(int width, int height, ReadOnlySpan<byte> argb)
    {
        long need = (long)width * height * 4;
        if (width <= 0 || height <= 0 || argb.Length < need)
            throw new ArgumentException($"expected {need} bytes for a {width}x{height} picture, got {argb.Length}", nameof(argb));
        var rgba = new byte[need];
        int stride = width * 4;
        for (int y = 0; y < height; y++)
        {
            var src = argb.Slice((height - 1 - y) * stride, stride);
            var dst = rgba.AsSpan(y * stride, stride);
            for (int x = 0; x < stride; x += 4)
            {
                dst[x] = src[x + 1];
                dst[x + 1] = src[x + 2];
                dst[x + 2] = src[x + 3];
                dst[x + 3] = src[x];
            }
        }
        return rgba;
    }
}
