// PngCodec: a small PNG writer and reader on System.IO.Compression.ZLibStream.
//
// Encode writes 8 bits per channel, RGB when every pixel is opaque and RGBA otherwise, not
// interlaced, each row with the filter that suits it best (see ChooseFilter). Decode reads bit depth 8
// (and 16, keeping the high byte) for grey, grey+alpha, RGB, RGBA and bit depths 1..8 for
// palettes (with tRNS transparency); interlaced images are refused. Pixels are Color32, rows
// from the bottom (the first PNG row is the top). Bad input gives false and a reason, never an
// exception; a size guard refuses images over 16384 pixels a side or 64 M pixels.
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Maths;

namespace Engine.Rendering.Png;

public static class PngCodec
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    const int MaxSide = 16384;
    const long MaxPixels = 64L * 1024 * 1024;

    public static byte[] Encode(int width, int height, Color32[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException("Pixel count does not match " + width + "x" + height);
        // Colour type 2 (RGB) when every pixel is opaque: a quarter fewer bytes to compress.
        bool opaque = true;
        foreach (Color32 c in pixels)
        {
            if (c.A != 255) { opaque = false; break; }
        }
        int bpp = opaque ? 3 : 4;

        using var output = new MemoryStream();
        output.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bit depth
        header[9] = (byte)(opaque ? 2 : 6);
        WriteChunk(output, "IHDR", header);

        // The per-row choice suits photographs and shaded scenes; flat diagrams with few colours
        // can do better unfiltered. Both are tried and the smaller one is kept.
        byte[] filteredData = Deflate(pixels, width, height, bpp, adaptive: true);
        byte[] plainData = Deflate(pixels, width, height, bpp, adaptive: false);
        byte[] data = filteredData.Length <= plainData.Length ? filteredData : plainData;
        WriteChunk(output, "IDAT", data);
        WriteChunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    /// <summary>The image data: rows from the top, each with its filter byte, compressed.</summary>
    static byte[] Deflate(Color32[] pixels, int width, int height, int bpp, bool adaptive)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = width * bpp;
            var previous = new byte[stride];
            var current = new byte[stride];
            var scratch = new byte[1 + stride];
            var best = new byte[1 + stride];
            for (int y = height - 1; y >= 0; y--)
            {
                int o = 0;
                for (int x = 0; x < width; x++)
                {
                    Color32 c = pixels[y * width + x];
                    current[o++] = c.R; current[o++] = c.G; current[o++] = c.B;
                    if (bpp == 4) current[o++] = c.A;
                }
                if (adaptive)
                {
                    ChooseFilter(current, previous, bpp, scratch, best);
                }
                else
                {
                    best[0] = 0;
                    Buffer.BlockCopy(current, 0, best, 1, stride);
                }
                z.Write(best);
                (previous, current) = (current, previous);
            }
        }
        return raw.ToArray();
    }

    /// <summary>
    /// Filters one row with each of the five PNG filters and keeps, in <paramref name="best"/>
    /// (filter byte first), the one whose bytes, read as signed, sum to the least absolute value:
    /// the usual heuristic, which makes smooth pictures compress far better than no filter.
    /// </summary>
    static void ChooseFilter(byte[] row, byte[] above, int bpp, byte[] scratch, byte[] best)
    {
        long bestSum = long.MaxValue;
        for (byte filter = 0; filter <= 4; filter++)
        {
            scratch[0] = filter;
            long sum = 0;
            for (int i = 0; i < row.Length; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                int predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                byte value = (byte)(row[i] - predicted);
                scratch[i + 1] = value;
                sum += Math.Abs((int)(sbyte)value);
            }
            if (sum < bestSum)
            {
                bestSum = sum;
                Buffer.BlockCopy(scratch, 0, best, 0, scratch.Length);
            }
        }
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32.Compute(typeBytes, data));
        s.Write(len);
    }

    public static bool TryDecode(byte[] data, out int width, out int height, out Color32[] pixels, out string error)
    {
        width = height = 0;
        pixels = Array.Empty<Color32>();
        try
        {
            return Decode(data, out width, out height, out pixels, out error);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            error = "corrupt image data (" + e.Message + ")";
            return false;
        }
    }

    static bool Decode(byte[] data, out int width, out int height, out Color32[] pixels, out string error)
    {
        width = height = 0;
        pixels = Array.Empty<Color32>();
        if (data == null || data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) { error = "not a PNG file"; return false; }
        int pos = 8, bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null, transparency = null;
        using var idat = new MemoryStream();
        bool sawHeader = false, sawEnd = false;
        while (pos + 12 <= data.Length && !sawEnd)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            if (length < 0 || pos + 12L + length > data.Length) { error = "truncated chunk"; return false; }
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            ReadOnlySpan<byte> body = data.AsSpan(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + length));
            if (crc != Crc32.Compute(data.AsSpan(pos + 4, 4), body)) { error = "bad checksum in " + type; return false; }
            switch (type)
            {
                case "IHDR":
                    if (length < 13) { error = "short header"; return false; }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    sawHeader = true;
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": transparency = body.ToArray(); break;
                case "IDAT": idat.Write(body); break;
                case "IEND": sawEnd = true; break;
            }
            pos += 12 + length;
        }
        if (!sawHeader) { error = "no header"; return false; }
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels) { error = "unsupported size " + width + "x" + height; return false; }
        if (interlace != 0) { error = "interlaced images are not supported"; return false; }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) { error = "unsupported colour type " + colorType; return false; }
        bool depthOk = colorType == 3 ? bitDepth is 1 or 2 or 4 or 8 : bitDepth is 8 or 16;
        if (!depthOk) { error = "unsupported bit depth " + bitDepth + " for colour type " + colorType; return false; }
        if (colorType == 3 && palette == null) { error = "palette missing"; return false; }

        int bitsPerPixel = channels * bitDepth;
        int bpp = Math.Max(1, bitsPerPixel / 8);
        int stride = (width * bitsPerPixel + 7) / 8;
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) { error = "image data ends early"; return false; }
                read += n;
            }
        }

        var previous = new byte[stride];
        var current = new byte[stride];
        pixels = new Color32[width * height];
        for (int row = 0; row < height; row++)
        {
            int offset = row * (stride + 1);
            byte filter = raw[offset];
            Array.Copy(raw, offset + 1, current, 0, stride);
            if (!Unfilter(filter, current, previous, bpp)) { error = "bad filter " + filter; return false; }
            int y = height - 1 - row;
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = ReadPixel(current, x, colorType, bitDepth, palette, transparency);
            (previous, current) = (current, previous);
        }
        error = "";
        return true;
    }

    static bool Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return true;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; return true;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; return true;
            case 3:
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) / 2);
                return true;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default: return false;
        }
    }

    static Color32 ReadPixel(byte[] row, int x, int colorType, int bitDepth, byte[]? palette, byte[]? trns)
    {
        if (colorType == 3)
        {
            int bitPos = x * bitDepth;
            int index = (row[bitPos >> 3] >> (8 - bitDepth - (bitPos & 7))) & ((1 << bitDepth) - 1);
            if (index * 3 + 2 >= palette!.Length) return new Color32(0, 0, 0, 255);
            byte alpha = trns != null && index < trns.Length ? trns[index] : (byte)255;
            return new Color32(palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2], alpha);
        }
        int step = bitDepth / 8;  // 1 or 2; with 16 bits the high byte comes first
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        int o = x * channels * step;
        byte Channel(int i) => row[o + i * step];
        return colorType switch
        {
            0 => new Color32(Channel(0), Channel(0), Channel(0), 255),
            4 => new Color32(Channel(0), Channel(0), Channel(0), Channel(1)),
            2 => new Color32(Channel(0), Channel(1), Channel(2), 255),
            _ => new Color32(Channel(0), Channel(1), Channel(2), Channel(3)),
        };
    }
}
