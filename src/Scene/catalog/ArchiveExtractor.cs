// ArchiveExtractor: unpacks a downloaded ZIP archive, held in memory, into a folder.
//
// The archive is outside input, so every entry is checked before the first byte is written: a
// name with a ".." segment, an absolute path, a drive, a NUL, or an entry stored as a symbolic
// link refuses the whole archive. A catalog is therefore unpacked whole from a clean archive or
// not at all (the caller keeps the installed one). Sizes are bounded too: the number of entries,
// the sizes the archive declares, and the bytes actually written, counted while copying, so an
// entry that inflates beyond what it declares cannot get past the limit either. The reader
// stops an entry at its declared size, so an entry that declares less than it holds would be
// installed cut short: each entry's checksum is compared with the one the archive records,
// and a mismatch (a cut or corrupted entry) refuses the archive.
//
// Folder structure is kept; an existing file of the same name is overwritten. Names with
// backslashes (archives made on Windows) are read with "/" as the separator.
using System.IO.Compression;

namespace Scene.Catalogs;

public sealed class ArchiveLimits
{
    public int maxEntries = 100_000;
    public long maxUnpackedBytes = 1L << 30;
}

public static class ArchiveExtractor
{
    // Unix file type bits in the high word of an entry's external attributes.
    const int UNIX_TYPE_MASK = 0xF000;
    const int UNIX_SYMLINK = 0xA000;
    // Windows attribute of a reparse point (a link or junction) in the low word.
    const int WINDOWS_REPARSE_POINT = 0x400;

    /// <summary>
    /// Extracts every entry of <paramref name="data"/> below <paramref name="folder"/>, calling
    /// <paramref name="entryDone"/> with (entries done, entries total) after each one. Throws
    /// InvalidDataException for a broken or refused archive, IOException for a failed write.
    /// </summary>
    public static void extract(byte[] data, string folder, ArchiveLimits limits, Action<int, int>? entryDone = null)
    {
        using var archive = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        IReadOnlyList<ZipArchiveEntry> entries = archive.Entries;
        if (entries.Count > limits.maxEntries)
            throw new InvalidDataException("The archive has " + entries.Count + " entries (limit " + limits.maxEntries + ")");

        Directory.CreateDirectory(folder);
        var targets = new string[entries.Count];
        long declared = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            ZipArchiveEntry entry = entries[i];
            targets[i] = targetOf(folder, entry);
            declared += entry.Length;
            if (entry.Length < 0 || declared > limits.maxUnpackedBytes)
                throw new InvalidDataException("The archive unpacks to more than " + limits.maxUnpackedBytes + " bytes");
        }

        long written = 0;
        var buffer = new byte[81920];
        for (int i = 0; i < entries.Count; i++)
        {
            ZipArchiveEntry entry = entries[i];
            if (isDirectory(entry))
            {
                Directory.CreateDirectory(targets[i]);
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(targets[i])!);
                using Stream source = entry.Open();
                using var file = new FileStream(targets[i], FileMode.Create, FileAccess.Write, FileShare.None);
                int n;
                uint crc = Crc32.START;
                while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
                {
                    written += n;
                    if (written > limits.maxUnpackedBytes)
                        throw new InvalidDataException("The archive unpacks to more than " + limits.maxUnpackedBytes + " bytes");
                    crc = Crc32.update(crc, buffer.AsSpan(0, n));
                    file.Write(buffer, 0, n);
                }
                if (Crc32.finish(crc) != entry.Crc32)
                    throw new InvalidDataException("Refused archive entry whose content does not match its declared size and checksum: " + entry.FullName);
            }
            entryDone?.Invoke(i + 1, entries.Count);
        }
    }

    static bool isDirectory(ZipArchiveEntry entry) => normalised(entry.FullName).EndsWith('/');

    static string normalised(string name) => name.Replace('\\', '/');

    /// <summary>The full path an entry is written to; throws when it would leave the folder or is a link.</summary>
    static string targetOf(string folder, ZipArchiveEntry entry)
    {
        string name = normalised(entry.FullName);
        if (((entry.ExternalAttributes >> 16) & UNIX_TYPE_MASK) == UNIX_SYMLINK || (entry.ExternalAttributes & WINDOWS_REPARSE_POINT) != 0)
            throw new InvalidDataException("Refused archive entry stored as a link: " + entry.FullName);
        string relative = name.TrimEnd('/');
        string? target = relative.Length == 0 ? null : Folders.resolveInside(folder, relative);
        return target ?? throw new InvalidDataException("Refused archive entry outside the target folder: " + entry.FullName);
    }
}

/// <summary>The ZIP checksum (CRC-32, reflected polynomial 0xEDB88320), computed piece by piece.</summary>
static class Crc32
{
    public const uint START = 0xFFFFFFFF;

    static readonly uint[] table = build();

    static uint[] build()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint update(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint finish(uint crc) => crc ^ 0xFFFFFFFF;
}
