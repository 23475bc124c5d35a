using System.Net;
using System.Net.Http;
using Engine.Routines;
using Engine.Scene;
using Engine.Storage;
using Engine.Tests.Support;

namespace Engine.Tests.Storage;

public class FileLoaderTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Answers every request with what the test says.</summary>
    sealed class StubHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            answer(request, cancellationToken);
    }

    static FileLoader Http(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) =>
        new(new HttpClient(new StubHandler(answer)));

    static HttpResponseMessage Ok(HttpContent content, HttpRequestMessage request) =>
        new(HttpStatusCode.OK) { Content = content, RequestMessage = request };

    [Fact]
    public async Task A_local_file_loads_by_path_and_by_file_url()
    {
        byte[] data = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        string path = folder.Write("catalog/luminaires.xml", data);
        var loader = new FileLoader();

        foreach (string address in new[] { path, new Uri(path).AbsoluteUri })
        {
            LoadRequest r = await loader.LoadAsync(address);
            Assert.True(r.Succeeded, r.Error);
            Assert.Equal(data, r.Bytes);
            Assert.Equal(1f, r.Progress);
        }
    }

    [Fact]
    public async Task Text_drops_a_byte_order_mark_and_honours_the_one_of_utf16()
    {
        var loader = new FileLoader();
        string utf8 = folder.Write("a.xml", new byte[] { 0xEF, 0xBB, 0xBF, (byte)'<', (byte)'a', (byte)'/', (byte)'>' });
        string utf16 = folder.Write("b.xml", System.Text.Encoding.Unicode.GetPreamble().Concat(System.Text.Encoding.Unicode.GetBytes("Улица")).ToArray());
        string plain = folder.Write("c.txt", System.Text.Encoding.UTF8.GetBytes("Опора"));
        Assert.Equal("<a/>", (await loader.LoadAsync(utf8)).Text);
        Assert.Equal("Улица", (await loader.LoadAsync(utf16)).Text);
        Assert.Equal("Опора", (await loader.LoadAsync(plain)).Text);
    }

    [Theory]
    [InlineData("ftp://example.org/db.zip")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/plain,hello")]
    [InlineData("")]
    [InlineData("   ")]
    public async Task Addresses_other_than_files_and_http_are_refused_without_throwing(string address)
    {
        LoadRequest r = await new FileLoader().LoadAsync(address);
        Assert.True(r.IsDone);
        Assert.False(r.Succeeded);
        Assert.NotNull(r.Error);
        Assert.Null(r.Bytes);
    }

    [Fact]
    public async Task A_missing_or_too_large_file_is_an_error()
    {
        LoadRequest missing = await new FileLoader().LoadAsync(folder.File("nothing.zip"));
        Assert.Contains("no such file", missing.Error);

        string big = folder.Write("big.bin", new byte[2048]);
        LoadRequest tooLarge = await new FileLoader { MaxBytes = 1024 }.LoadAsync(big);
        Assert.Contains("too large", tooLarge.Error);
    }

    [Fact]
    public async Task An_http_answer_loads_and_a_failing_status_is_an_error()
    {
        FileLoader loader = Http((req, _) => Task.FromResult(req.RequestUri!.AbsolutePath == "/ok"
            ? Ok(new ByteArrayContent(new byte[] { 1, 2, 3 }), req)
            : new HttpResponseMessage(HttpStatusCode.NotFound) { RequestMessage = req, ReasonPhrase = "Not Found" }));

        LoadRequest ok = await loader.LoadAsync("https://example.org/ok");
        Assert.Equal(new byte[] { 1, 2, 3 }, ok.Bytes);
        LoadRequest missing = await loader.LoadAsync("http://example.org/gone");
        Assert.Equal("HTTP 404 Not Found", missing.Error);
    }

    [Fact]
    public async Task Downloads_over_the_size_limit_stop_whether_or_not_the_size_is_announced()
    {
        FileLoader announced = Http((req, _) => Task.FromResult(Ok(new ByteArrayContent(new byte[5000]), req)));
        announced.MaxBytes = 4096;
        Assert.Contains("too large", (await announced.LoadAsync("https://example.org/a")).Error);

        FileLoader unannounced = Http((req, _) => Task.FromResult(Ok(new StreamContent(new UnsizedStream(new byte[5000])), req)));
        unannounced.MaxBytes = 4096;
        LoadRequest r = await unannounced.LoadAsync("https://example.org/b");
        Assert.Contains("too large", r.Error);
        Assert.Null(r.Bytes);
    }

    [Fact]
    public async Task A_download_that_ends_up_on_another_scheme_is_refused()
    {
        FileLoader loader = Http((req, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = new ByteArrayContent(new byte[] { 1 }),
            RequestMessage = new HttpRequestMessage(HttpMethod.Get, "file:///etc/passwd"),
        }));
        LoadRequest r = await loader.LoadAsync("https://example.org/redirected");
        Assert.False(r.Succeeded);
        Assert.Contains("scheme", r.Error);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_and_a_cancelled_load_says_so()
    {
        FileLoader silent = Http(async (req, token) =>
        {
            await Task.Delay(Timeout.Infinite, token);
            return Ok(new ByteArrayContent(Array.Empty<byte>()), req);
        });
        silent.Timeout = TimeSpan.FromMilliseconds(50);
        LoadRequest timedOut = await silent.LoadAsync("https://example.org/slow");
        Assert.StartsWith("timed out", timedOut.Error);

        silent.Timeout = TimeSpan.FromMinutes(5);
        using var cancel = new CancellationTokenSource();
        Task<LoadRequest> pending = silent.LoadAsync("https://example.org/slow", cancel.Token);
        cancel.Cancel();
        Assert.Equal("cancelled", (await pending).Error);
    }

    [Fact]
    public void Progress_grows_while_a_download_runs_and_a_routine_can_wait_for_it()
    {
        using var release = new SemaphoreSlim(0);
        byte[] body = new byte[200_000];
        FileLoader loader = Http((req, _) =>
        {
            var content = new StreamContent(new GatedStream(body, release));
            content.Headers.ContentLength = body.Length;
            return Task.FromResult(Ok(content, req));
        });
        World world = TestWorld.Create();
        LoadRequest request = loader.Start("https://example.org/db.zip");
        var owner = new GameObject("updater", world).AddComponent<Marker>();
        bool finished = false;
        System.Collections.IEnumerator Wait()
        {
            yield return request;
            finished = true;
        }
        owner.StartRoutine(Wait());

        Assert.True(world.StepUntilDone(() => request.Progress > 0f));
        Assert.InRange(request.Progress, 0.01f, 0.99f);
        Assert.False(request.IsDone);
        world.Step(0.1);
        Assert.False(finished);

        release.Release(1000);
        Assert.True(world.StepUntilDone(() => finished));
        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(body.Length, request.Bytes!.Length);
    }

    /// <summary>A readable stream that hides its length.</summary>
    sealed class UnsizedStream(byte[] data) : MemoryStream(data)
    {
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
    }

    /// <summary>Gives its first 50 000 bytes at once, then one read per release of the gate.</summary>
    sealed class GatedStream(byte[] data, SemaphoreSlim gate) : Stream
    {
        int position;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => data.Length;
        public override long Position { get => position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (position >= 50_000) gate.Wait();
            int n = Math.Min(Math.Min(count, 50_000), data.Length - position);
            Array.Copy(data, position, buffer, offset, n);
            position += n;
            return n;
        }
    }
}
