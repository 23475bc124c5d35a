// Base64Pieces: Base64 text decoded as it arrives in pieces, so an attached file is never held
// whole as text and a size limit is met while the text is read.
//
// As lenient as the XML reader's own decoder, which wrote and read every project so far:
// whitespace anywhere is ignored, a last group without its padding gives the bytes it holds, and
// more "=" after the padding are ignored. A character outside the alphabet, or text after the
// padding, makes the content no Base64; the caller then leaves that file out instead of failing
// the project.
namespace Scene.Projects;

sealed class Base64Pieces
{
    readonly long limit;
    readonly MemoryStream content = new();
    readonly byte[] pending = new byte[8 * 1024];
    int pendingCount, bits, bitCount;
    bool padded;

    public Base64Pieces(long limit) => this.limit = limit;

    /// <summary>Why the content was refused ("no Base64 ...", "larger than ..."); null while it is sound.</summary>
    public string? refused { get; private set; }

    public void add(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (refused != null) return;
            if (c is ' ' or '\t' or '\r' or '\n') continue;
            if (c == '=')
            {
                padded = true;
                continue;
            }
            int value = valueOf(c);
            if (value < 0 || padded)
            {
                refuse(value < 0 ? "no Base64: the character " + shown(c) : "no Base64: text after the padding");
                return;
            }
            bits = (bits << 6) | value;
            bitCount += 6;
            if (bitCount < 8) continue;
            bitCount -= 8;
            pending[pendingCount++] = (byte)(bits >> bitCount);
            bits &= (1 << bitCount) - 1;
            if (pendingCount == pending.Length) flush();
        }
    }

    void refuse(string reason)
    {
        refused ??= reason;
        content.SetLength(0);
    }

    /// <summary>The decoded bytes; null when the content was refused.</summary>
    public byte[]? finish()
    {
        flush();
        return refused == null ? content.ToArray() : null;
    }

    void flush()
    {
        if (refused == null && content.Length + pendingCount > limit) refuse("larger than " + limit + " bytes");
        if (refused == null) content.Write(pending, 0, pendingCount);
        pendingCount = 0;
    }

    static string shown(char c) => char.IsControl(c) || char.IsSurrogate(c) ? "U+" + ((int)c).ToString("X4") : "'" + c + "'";

    static int valueOf(char c) => c switch
    {
        >= 'A' and <= 'Z' => c - 'A',
        >= 'a' and <= 'z' => c - 'a' + 26,
        >= '0' and <= '9' => c - '0' + 52,
        '+' => 62,
        '/' => 63,
        _ => -1,
    };
}
