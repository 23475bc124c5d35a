// A small PNG encoder (8-bit RGBA, no interlace) in managed code, so pictures can be written in
// headless runs where no graphics library is loaded. Also converts the host's raw texture payload
// (A, R, G, B bytes, bottom row first) to top-down RGBA.
using System.Buffers.Binary;
using System.IO.Compression;

namespace App.Hosting;

public static class Png
{
    static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.Length >= 8 && bytes[..8].SequenceEqual(Signature);

    /// <summary>Encodes top-down RGBA pixels (width * height * 4 bytes) as a PNG file.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "picture size must be positive");
        long need = (long)width * height * 4;
        if (rgba.Length < need) throw new ArgumentException($"expected {need} bytes of pixels, got {rgba.Length}", nameof(rgba));

        using var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR", header);

        using (var compressed = new MemoryStream())
        {
            using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 4;
                byte[] row = new byte[stride + 1];
                for (int y = 0; y < height; y++)
                {
                    row[0] = 0; // filter: none
                    rgba.Slice(y * stride, stride).CopyTo(row.AsSpan(1));
                    z.Write(row);
                }
            }
            WriteChunk(output, "IDAT", compressed.ToArray());
        }
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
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

    static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        output.Write(typeBytes);
        output.Write(data);
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
