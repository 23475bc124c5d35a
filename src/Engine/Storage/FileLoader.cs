// FileLoader: reads a local file or downloads a URL, with progress, a size limit and a time
// limit. Accepted: plain paths, file:// URLs, http:// and https:// URLs; any other scheme is
// refused. Redirects are followed by HttpClient only within http/https.
//
// Start() returns a LoadRequest that a routine can yield (it waits until done) or poll;
// LoadAsync() is the same as a task. Failures never throw: the result carries the error text.
using Engine.Routines;

namespace Engine.Storage;

public sealed class LoadRequest : CustomYieldInstruction
{
    volatile bool done;
    float progress;

    internal LoadRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => done;
    /// <summary>0..1; 1 when done. Unknown sizes report 0 until done.</summary>
    public float Progress => Volatile.Read(ref progress);
    /// <summary>Null on success, else why it failed.</summary>
    public string? Error { get; private set; }
    public byte[]? Bytes { get; private set; }
    /// <summary>The bytes as text: UTF-8 unless a byte order mark says otherwise; the mark itself is dropped.</summary>
    public string? Text
    {
        get
        {
            if (Bytes == null) return null;
            using var reader = new StreamReader(new MemoryStream(Bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
    }
    public bool Succeeded => done && Error == null;

    public override bool KeepWaiting => !done;

    internal void SetProgress(float value) => Volatile.Write(ref progress, Math.Clamp(value, 0f, 1f));

    internal void Complete(byte[]? bytes, string? error)
    {
        Bytes = bytes;
        Error = error;
        SetProgress(1f);
        done = true;
    }
}

public sealed class FileLoader
{
    // The loader's own Timeout governs; the client's default 100 s limit would cut it short.
    static readonly Lazy<HttpClient> sharedClient = new(() => new HttpClient { Timeout = System.Threading.Timeout.InfiniteTimeSpan });
    readonly HttpClient? client;

    public FileLoader(HttpClient? client = null) => this.client = client;

    public long MaxBytes { get; set; } = 512L * 1024 * 1024;
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(120);

    HttpClient Client => client ?? sharedClient.Value;

    int pending;

    /// <summary>Loads started with Start that have not completed yet (so a test can wait until all work is done).</summary>
    public int Pending => Volatile.Read(ref pending);

    public LoadRequest Start(string url, CancellationToken cancel = default)
    {
        var request = new LoadRequest(url);
        Interlocked.Increment(ref pending);
        _ = Task.Run(async () =>
        {
            try
            {
                byte[] bytes = await LoadBytesAsync(url, request, cancel).ConfigureAwait(false);
                request.Complete(bytes, null);
            }
            catch (Exception e)
            {
                request.Complete(null, Describe(e, cancel));
            }
            finally
            {
                Interlocked.Decrement(ref pending);
            }
        }, CancellationToken.None);
        return request;
    }

    public async Task<LoadRequest> LoadAsync(string url, CancellationToken cancel = default)
    {
        var request = new LoadRequest(url);
        try
        {
            request.Complete(await LoadBytesAsync(url, request, cancel).ConfigureAwait(false), null);
        }
        catch (Exception e)
        {
            request.Complete(null, Describe(e, cancel));
        }
        return request;
    }

    string Describe(Exception e, CancellationToken cancel) => e switch
    {
        OperationCanceledException when cancel.IsCancellationRequested => "cancelled",
        OperationCanceledException => "timed out after " + Timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s",
        _ => e.Message,
    };

    async Task<byte[]> LoadBytesAsync(string url, LoadRequest request, CancellationToken cancel)
    {
        if (string.IsNullOrWhiteSpace(url)) throw new ArgumentException("empty address");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        string? localPath = LocalPath(url);
        if (localPath != null) return await ReadFileAsync(localPath, request, timeout.Token).ConfigureAwait(false);

        var uri = new Uri(url, UriKind.Absolute);
        using HttpResponseMessage response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        if (response.RequestMessage?.RequestUri is Uri final && final.Scheme != Uri.UriSchemeHttp && final.Scheme != Uri.UriSchemeHttps)
            throw new InvalidOperationException("redirected to an unsupported scheme");
        if (!response.IsSuccessStatusCode) throw new HttpRequestException("HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
        long? length = response.Content.Headers.ContentLength;
        if (length > MaxBytes) throw new InvalidOperationException("too large: " + length + " bytes (limit " + MaxBytes + ")");
        await using Stream stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
        return await CopyLimitedAsync(stream, length, request, timeout.Token).ConfigureAwait(false);
    }

    /// <summary>The local path of a plain path or file:// URL; null for http(s); throws for other schemes.</summary>
    static string? LocalPath(string url)
    {
        if (Path.IsPathRooted(url) && !url.StartsWith("//", StringComparison.Ordinal)) return url;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) return url;  // relative path
        if (uri.IsFile) return uri.LocalPath;
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return null;
        throw new NotSupportedException("unsupported scheme " + uri.Scheme);
    }

    async Task<byte[]> ReadFileAsync(string path, LoadRequest request, CancellationToken cancel)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("no such file: " + path);
        if (info.Length > MaxBytes) throw new InvalidOperationException("too large: " + info.Length + " bytes (limit " + MaxBytes + ")");
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, true);
        return await CopyLimitedAsync(stream, info.Length, request, cancel).ConfigureAwait(false);
    }

    async Task<byte[]> CopyLimitedAsync(Stream source, long? length, LoadRequest request, CancellationToken cancel)
    {
        using var buffer = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : 0);
        var chunk = new byte[81920];
        long total = 0;
        while (true)
        {
            int n = await source.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
            if (total > MaxBytes) throw new InvalidOperationException("too large: more than " + MaxBytes + " bytes");
            buffer.Write(chunk, 0, n);
            if (length > 0) request.SetProgress((float)total / length.Value * 0.999f);
        }
        return buffer.ToArray();
    }
}
