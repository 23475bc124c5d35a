// IndentedXml: an indented XML document written as UTF-8 to a stream, in exactly the form
// System.Xml's writer gives with the project file's settings (a byte-order mark, the
// declaration, two spaces of indentation per level, Environment.NewLine between lines, an
// element holding only text on one line, an empty element as "<name />"), and with its escapes:
// in text & < > escaped and a carriage return (alone or before a line feed) written as a line
// end; in attribute values also the quote, tab, line feed and carriage return as character
// references. A character XML cannot hold (a control character, a lone surrogate, U+FFFE,
// U+FFFF) fails the write with an ArgumentException, as there.
//
// Why not that writer itself: a save of a large project spent most of its time in the writer's
// general machinery and in code still in its first, unoptimised tier (a save runs rarely). Here
// element and attribute names are UTF-8 constants, numbers are formatted straight into the
// buffer, and the hot methods are compiled optimised from their first call. The document is
// collected in a buffer of 1 MiB borrowed from the shared pool (returned by Dispose, so saves
// reuse it) and handed to the stream when full and by complete(): a district's project goes
// to its file in one write, and a larger one in pieces, so an attached file is never held a
// second time whole. More than the limit fails the write with an IOException. Nesting is the
// caller's: each close names the element it ends.
using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Scene.Projects;

sealed class IndentedXml : IDisposable
{
    const int BUFFER_SIZE = 1 << 20;
    // The most asked for at once: a number ("-1.17549435E-38" is 15 bytes), a piece of text or
    // of Base64, a line start; longer texts and contents go in pieces.
    const int NUMBER_ROOM = 32, TEXT_PIECE = 16 * 1024, BASE64_PIECE = 48 * 1024;

    readonly Stream sink;
    readonly long limit;
    readonly byte[] newLine = Encoding.UTF8.GetBytes(Environment.NewLine);
    byte[] buffer;
    int length;
    // Bytes already handed to the stream.
    long flushed;
    int depth;
    // A start tag is written up to its attributes and not yet closed with ">".
    bool startOpen;

    /// <summary>A document for <paramref name="sink"/> with its byte-order mark and declaration; more than <paramref name="limit"/> bytes fail.</summary>
    public IndentedXml(Stream sink, long limit)
    {
        this.sink = sink;
        this.limit = limit;
        buffer = ArrayPool<byte>.Shared.Rent(BUFFER_SIZE);
        raw([0xEF, 0xBB, 0xBF]);
        raw("<?xml version=\"1.0\" encoding=\"utf-8\"?>"u8);
    }

    /// <summary>Hands the rest of the document to the stream.</summary>
    public void complete() => flush();

    /// <summary>Returns the buffer; what complete() did not hand on is dropped.</summary>
    public void Dispose()
    {
        if (buffer.Length == 0) return;
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = Array.Empty<byte>();
        length = 0;
    }

    // ---- elements ----

    /// <summary>Starts an element on a line of its own; attributes may follow until its first child or its close.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void open(ReadOnlySpan<byte> name)
    {
        endStartTag();
        lineStart();
        raw((byte)'<');
        raw(name);
        startOpen = true;
        depth++;
    }

    /// <summary>Ends the element <paramref name="name"/> started last: "<name />" when it got no child.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void close(ReadOnlySpan<byte> name)
    {
        depth--;
        if (startOpen)
        {
            raw(" />"u8);
            startOpen = false;
            return;
        }
        lineStart();
        raw("</"u8);
        raw(name);
        raw((byte)'>');
    }

    /// <summary>An element holding the text; an empty text gives an empty element.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void element(ReadOnlySpan<byte> name, string text)
    {
        if (text.Length == 0)
        {
            open(name);
            close(name);
            return;
        }
        textStart(name);
        escaped(text, attribute: false);
        textEnd(name);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void element(ReadOnlySpan<byte> name, float value)
    {
        textStart(name);
        number(value);
        textEnd(name);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void element(ReadOnlySpan<byte> name, int value)
    {
        textStart(name);
        number(value);
        textEnd(name);
    }

    public void element(ReadOnlySpan<byte> name, bool value) => element(name, value ? "true" : "false");

    /// <summary>An element holding the bytes in Base64 (no line breaks); no bytes give an empty element.</summary>
    public void base64(ReadOnlySpan<byte> name, byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            open(name);
            close(name);
            return;
        }
        textStart(name);
        // Pieces of a multiple of three bytes encode to the Base64 of the whole, without padding between them.
        for (int at = 0; at < bytes.Length; at += BASE64_PIECE)
        {
            ReadOnlySpan<byte> piece = bytes.AsSpan(at, Math.Min(BASE64_PIECE, bytes.Length - at));
            ensure(Base64.GetMaxEncodedToUtf8Length(piece.Length));
            Base64.EncodeToUtf8(piece, buffer.AsSpan(length), out _, out int encoded);
            length += encoded;
        }
        textEnd(name);
    }

    // ---- attributes of the element just opened ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void attribute(ReadOnlySpan<byte> name, string text)
    {
        attributeStart(name);
        escaped(text, attribute: true);
        raw((byte)'"');
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void attribute(ReadOnlySpan<byte> name, float value)
    {
        attributeStart(name);
        number(value);
        raw((byte)'"');
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void attribute(ReadOnlySpan<byte> name, int value)
    {
        attributeStart(name);
        number(value);
        raw((byte)'"');
    }

    public void attribute(ReadOnlySpan<byte> name, bool value) => attribute(name, value ? "true" : "false");

    /// <summary>A namespace declaration on the element just opened: xmlns:PREFIX="URI".</summary>
    public void namespaceDeclaration(ReadOnlySpan<byte> prefix, string uri)
    {
        raw(" xmlns:"u8);
        raw(prefix);
        raw("=\""u8);
        escaped(uri, attribute: true);
        raw((byte)'"');
    }

    // ---- pieces ----

    void attributeStart(ReadOnlySpan<byte> name)
    {
        if (!startOpen) throw new InvalidOperationException("An attribute needs a start tag that is still open");
        raw((byte)' ');
        raw(name);
        raw("=\""u8);
    }

    void textStart(ReadOnlySpan<byte> name)
    {
        endStartTag();
        lineStart();
        raw((byte)'<');
        raw(name);
        raw((byte)'>');
    }

    void textEnd(ReadOnlySpan<byte> name)
    {
        raw("</"u8);
        raw(name);
        raw((byte)'>');
    }

    void endStartTag()
    {
        if (!startOpen) return;
        raw((byte)'>');
        startOpen = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void lineStart()
    {
        ensure(newLine.Length + 2 * depth);
        raw(newLine);
        buffer.AsSpan(length, 2 * depth).Fill((byte)' ');
        length += 2 * depth;
    }

    /// <summary>A float as XmlConvert writes it: the shortest text that reads back to it, "INF", "-INF", "-0".</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void number(float value)
    {
        if (float.IsPositiveInfinity(value)) raw("INF"u8);
        else if (float.IsNegativeInfinity(value)) raw("-INF"u8);
        else if (value == 0 && float.IsNegative(value)) raw("-0"u8);
        else
        {
            ensure(NUMBER_ROOM);
            if (!value.TryFormat(buffer.AsSpan(length), out int size, "R", NumberFormatInfo.InvariantInfo))
                throw new InvalidOperationException("No room for the number " + value);
            length += size;
        }
    }

    void number(int value)
    {
        ensure(NUMBER_ROOM);
        if (!value.TryFormat(buffer.AsSpan(length), out int size, default, NumberFormatInfo.InvariantInfo))
            throw new InvalidOperationException("No room for the number " + value);
        length += size;
    }

    /// <summary>The text in UTF-8 with the escapes of element text or of an attribute value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void escaped(string text, bool attribute)
    {
        ReadOnlySpan<char> s = text;
        int plain = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c >= ' ' && c < '\uD800' && c != '<' && c != '>' && c != '&' && c != '"') continue;
            if (c >= '\uD800')
            {
                if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                {
                    i++;
                    continue;
                }
                if (c >= '\uE000' && c < '\uFFFE') continue;
                throw invalid(c);
            }
            utf8(s[plain..i]);
            plain = i + 1;
            switch (c)
            {
                case '<': raw("&lt;"u8); break;
                case '>': raw("&gt;"u8); break;
                case '&': raw("&amp;"u8); break;
                case '"':
                    if (attribute) raw("&quot;"u8);
                    else raw((byte)'"');
                    break;
                case '\t':
                    if (attribute) raw("&#x9;"u8);
                    else raw((byte)'\t');
                    break;
                case '\n':
                    if (attribute) raw("&#xA;"u8);
                    else raw(newLine);
                    break;
                case '\r':
                    if (attribute) raw("&#xD;"u8);
                    else
                    {
                        // A carriage return and the line feed after it make one line end.
                        if (i + 1 < s.Length && s[i + 1] == '\n') plain = ++i + 1;
                        raw(newLine);
                    }
                    break;
                default: throw invalid(c);
            }
        }
        utf8(s[plain..]);
    }

    static ArgumentException invalid(char c) =>
        new("'" + (char.IsControl(c) ? "\\u" + ((int)c).ToString("x4") : c.ToString()) + "', hexadecimal value 0x" + ((int)c).ToString("X2") + ", is an invalid character.");

    void utf8(ReadOnlySpan<char> chars)
    {
        while (!chars.IsEmpty)
        {
            int count = Math.Min(chars.Length, TEXT_PIECE);
            // A surrogate pair stays in one piece.
            if (count < chars.Length && char.IsHighSurrogate(chars[count - 1])) count--;
            ensure(Encoding.UTF8.GetMaxByteCount(count));
            length += Encoding.UTF8.GetBytes(chars[..count], buffer.AsSpan(length));
            chars = chars[count..];
        }
    }

    void raw(byte b)
    {
        ensure(1);
        buffer[length++] = b;
    }

    // Names and markup only: short.
    void raw(ReadOnlySpan<byte> bytes)
    {
        ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    // Room for more bytes (never more than the buffer holds): what is collected goes to the stream first.
    void ensure(int more)
    {
        if (length + more > buffer.Length) flush();
    }

    void flush()
    {
        if (flushed + length > limit)
            throw new IOException("The project file would be larger than the " + limit + " bytes a project file may have");
        sink.Write(buffer, 0, length);
        flushed += length;
        length = 0;
    }
}
