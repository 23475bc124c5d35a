using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Scene;

/// <summary>ZIP archives built in memory, and the ways a hostile or broken one differs from a clean one.</summary>
static class ZipFixture
{
    public static byte[] build(params (string name, string text)[] entries) =>
        build(entries.Select(e => (e.name, Encoding.UTF8.GetBytes(e.text), 0)).ToArray());

    /// <param name="entries">name, content and the entry's external attributes (0: the default).</param>
    public static byte[] build(params (string name, byte[] bytes, int attributes)[] entries)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes, attributes) in entries)
            {
                ZipArchiveEntry entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                if (attributes != 0) entry.ExternalAttributes = attributes;
                using Stream s = entry.Open();
                s.Write(bytes);
            }
        }
        return memory.ToArray();
    }

    /// <summary>A symbolic-link entry as Unix archivers store it: the link target as content, S_IFLNK in the mode.</summary>
    public static (string, byte[], int) link(string name, string target) => (name, Encoding.UTF8.GetBytes(target), unchecked((int)0xA1FF0000));

    /// <summary>The archive with the first entry's declared uncompressed size set to <paramref name="size"/> (local and central headers).</summary>
    public static byte[] withDeclaredSize(byte[] zip, uint size)
    {
        byte[] copy = (byte[])zip.Clone();
        patch(copy, 0x04034b50, 22, size);
        patch(copy, 0x02014b50, 24, size);
        return copy;
    }

    /// <summary>The archive with the compressed data of entry <paramref name="index"/> turned into an invalid deflate block.</summary>
    public static byte[] withBrokenEntry(byte[] zip, int index)
    {
        byte[] copy = (byte[])zip.Clone();
        int at = find(copy, 0x04034b50, index);
        int nameLength = BitConverter.ToUInt16(copy, at + 26), extraLength = BitConverter.ToUInt16(copy, at + 28);
        copy[at + 30 + nameLength + extraLength] = 0xFF;
        return copy;
    }

    static void patch(byte[] zip, uint signature, int offset, uint value) =>
        BitConverter.GetBytes(value).CopyTo(zip, find(zip, signature, 0) + offset);

    static int find(byte[] zip, uint signature, int index)
    {
        for (int i = 0; i + 4 <= zip.Length; i++)
            if (BitConverter.ToUInt32(zip, i) == signature && index-- == 0) return i;
        throw new InvalidOperationException("no such header");
    }
}

/// <summary>
/// Texts of a small catalog: meta answers, a luminaire catalog and a template catalog whose one
/// template carries an attached file.
/// </summary>
static class UpdateFixture
{
    public static string meta(long date, string url) =>
        $"<?xml version=\"1.0\" encoding=\"utf-8\"?><response_ws><date>{date}</date><data_file>{url}</data_file><error></error></response_ws>";

    public static byte[] lightsZip(string marker = "new") => ZipFixture.build(
        ("preload/", ""),
        ("preload/luminaires.xml", CatalogFixture.Head + "<data>" + CatalogFixture.Group("G1", "L1") + "</data>"),
        ("files/" + marker + ".ies", "IESNA:LM-63-2002"),
        ("preload/luminaires_m.xml", CatalogFixture.Head + "<data>" + CatalogFixture.Light("L1", "Бета") + "</data>"));

    public const string ATTACHED = "attached luminaire file";

    public static byte[] projectsZip() => ZipFixture.build(
        ("preload/projects.xml", CatalogFixture.Head + "<data><project><id>T1</id><name>Улица</name><icon>t.png</icon><file>t.xml</file></project></data>"),
        ("files/t.xml", CatalogFixture.Head + "<SceneDTO><files><files><FileData><path>files/</path><name>a.ies</name><bytes>" +
            Convert.ToBase64String(Encoding.UTF8.GetBytes(ATTACHED)) + "</bytes></FileData></files></files></SceneDTO>"));

    /// <summary>Installed catalogs whose files say "old", to show that a failed update leaves them alone.</summary>
    public static void installOld()
    {
        foreach (string folder in new[] { DB.LIGHTS_FOLDER, DB.PROJECT_FOLDER })
        {
            Directory.CreateDirectory(folder + "preload");
            File.WriteAllText(folder + "preload/old.txt", "old");
        }
    }

    public static bool isOld(string folder) => File.Exists(folder + "preload/old.txt") && Directory.GetFileSystemEntries(folder).Length == 1;
}

/// <summary>
/// One updater on a fresh world with a recording host, temporary data, cache and asset folders,
/// and a folder that plays the server for file addresses.
/// </summary>
sealed class UpdaterRig : IDisposable
{
    public readonly AppPathsScope paths;
    public readonly HostRecorder host;
    public readonly World world;
    public readonly WWWloader loader;
    public readonly string files;
    public int completions;

    public UpdaterRig()
    {
        paths = new AppPathsScope();
        host = new HostRecorder();
        world = World.Current;
        files = paths.root.path + "server/";
        Directory.CreateDirectory(files);
        AppPaths.assetsPath = paths.root.path + "assets";
        Directory.CreateDirectory(AppPaths.assetsPath);
        loader = new WWWloader(world) { urlsPath = Path.Combine(AppPaths.assetsPath, "urls.xml") };
    }

    public string serve(string name, string text) => serve(name, Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a file of the file server; returns its file URL.</summary>
    public string serve(string name, byte[] bytes)
    {
        string path = files + name;
        File.WriteAllBytes(path, bytes);
        return new Uri(path).AbsoluteUri;
    }

    public void urls(string? lights, string? projects) =>
        File.WriteAllText(loader.urlsPath, $"<urls><lights_url>{lights}</lights_url><projects_url>{projects}</projects_url></urls>");

    /// <summary>Both catalogs offered by file: luminaires at version <paramref name="lightsDate"/>, templates at <paramref name="projectsDate"/>.</summary>
    public void offer(long lightsDate, long projectsDate, byte[]? lightsArchive = null, byte[]? projectsArchive = null) =>
        urls(serve("lights.xml", UpdateFixture.meta(lightsDate, serve("lights.zip", lightsArchive ?? UpdateFixture.lightsZip()))),
            serve("projects.xml", UpdateFixture.meta(projectsDate, serve("projects.zip", projectsArchive ?? UpdateFixture.projectsZip()))));

    /// <summary>Runs load as the root would, frame by frame, until its completion action ran (bounded by frames).</summary>
    public void run()
    {
        world.Routines.Start(loader.load(() => completions++));
        for (int i = 0; i < 20000 && (completions == 0 || world.Workers.Pending > 0); i++)
        {
            if (world.Workers.Pending > 0) Thread.Sleep(1);
            world.Step(1.0 / 30.0);
        }
        host.flush();
        Assert.Equal(1, completions);
    }

    public IEnumerable<string> events(string name) => host.events.Where(e => e.Contains("\"name\":\"" + name + "\""));

    public long version(string key) => long.Parse(world.Preferences.GetString(key, "-1"));

    public void Dispose()
    {
        host.Dispose();
        paths.Dispose();
    }
}

/// <summary>A loopback web server: fixed answers by path, one path that never answers, and the requests it saw.</summary>
sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Dictionary<string, (int status, byte[] body)> routes = new();
    readonly CancellationTokenSource stop = new();
    public readonly List<string> requests = new();
    public readonly string root;

    public LoopbackServer()
    {
        root = "http://127.0.0.1:" + freePort() + "/";
        listener.Prefixes.Add(root);
        listener.Start();
        _ = Task.Run(serveAll);
    }

    public static int freePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public string add(string path, string text, int status = 200) => add(path, Encoding.UTF8.GetBytes(text), status);

    public string add(string path, byte[] body, int status = 200)
    {
        lock (routes) routes["/" + path] = (status, body);
        return root + path;
    }

    /// <summary>An address whose request is accepted and never answered.</summary>
    public string hanging => root + "hang";

    public string[] seen(string path)
    {
        lock (requests) return requests.Where(r => r.StartsWith("/" + path, StringComparison.Ordinal)).ToArray();
    }

    async Task serveAll()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => answer(context));
        }
    }

    async Task answer(HttpListenerContext context)
    {
        string path = context.Request.Url!.AbsolutePath;
        lock (requests) requests.Add(context.Request.Url.PathAndQuery);
        try
        {
            if (path == "/hang")
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            (int status, byte[] body) route;
            bool known;
            lock (routes) known = routes.TryGetValue(path, out route);
            if (!known) route = (404, Array.Empty<byte>());
            context.Response.StatusCode = route.status;
            context.Response.ContentLength64 = route.body.Length;
            // Small pieces, so the client sees the download advance.
            for (int at = 0; at < route.body.Length; at += 1024)
            {
                await context.Response.OutputStream.WriteAsync(route.body.AsMemory(at, Math.Min(1024, route.body.Length - at)));
                await context.Response.OutputStream.FlushAsync();
            }
            context.Response.Close();
        }
        catch (Exception)
        {
            // The client went away or the server stops.
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
    }
}
