// UpdaterAddress: turns the addresses the updater is given into absolute URLs it may request.
//
// Addresses come from configuration ("urls.xml") and from the server's meta information. Each
// becomes an absolute http, https or file URL before it is used; any other scheme is refused.
// A relative address is resolved against the address of the document that names it (for
// "urls.xml" the asset folder, so an installation can name files shipped beside the program;
// for a meta text its own address). A meta text that came from a web server may only name an
// archive on a web server: a remote answer never makes the program read a local file.
namespace Scene.Catalogs;

public static class UpdaterAddress
{
    /// <summary>The folder's file URL, ending with "/" so that relative names resolve inside it.</summary>
    public static Uri folderUri(string folder)
    {
        string full = Path.GetFullPath(folder);
        if (!full.EndsWith(Path.DirectorySeparatorChar)) full += Path.DirectorySeparatorChar;
        return new Uri(full);
    }

    /// <summary>
    /// The absolute URL of <paramref name="address"/>, relative ones read against
    /// <paramref name="baseUri"/> (none: only absolute addresses are accepted). Throws
    /// ArgumentException for an empty or unusable address, NotSupportedException for a refused scheme.
    /// </summary>
    public static string resolve(string? address, Uri? baseUri)
    {
        string text = (address ?? "").Trim();
        if (text.Length == 0) throw new ArgumentException("empty address");
        Uri? uri;
        // "/files/a.zip" is a path on the answering server, not a local file: only an address
        // that names its scheme is taken as it stands when there is a base to read it against.
        if (baseUri != null && !hasScheme(text)) Uri.TryCreate(baseUri, text, out uri);
        else Uri.TryCreate(text, UriKind.Absolute, out uri);
        if (uri == null) throw new ArgumentException("not an absolute address: " + text);

        if (!isAccepted(uri)) throw new NotSupportedException("unsupported address scheme " + uri.Scheme + ": " + text);
        if (uri.IsFile && baseUri != null && isWeb(baseUri))
            throw new NotSupportedException("a web answer may not name a local file: " + text);
        return uri.AbsoluteUri;
    }

    // A scheme of two letters or more ("C:" is a drive).
    static bool hasScheme(string text)
    {
        int colon = text.IndexOf(':');
        if (colon < 2) return false;
        for (int i = 0; i < colon; i++)
        {
            char c = text[i];
            bool ok = char.IsAsciiLetter(c) || (i > 0 && (char.IsAsciiDigit(c) || c is '+' or '-' or '.'));
            if (!ok) return false;
        }
        return true;
    }

    static bool isWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    static bool isAccepted(Uri uri) => isWeb(uri) || uri.IsFile;
}
