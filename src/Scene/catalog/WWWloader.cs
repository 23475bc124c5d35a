// WWWloader: the database updater. Once per start, before the catalogs are read into memory,
// it asks the catalog server (addresses from "urls.xml" in the asset folder) whether newer
// luminaire and template catalogs exist; a newer one is downloaded as a ZIP archive, unpacked
// into a temporary folder, prepared, and put in the place of the installed catalog folder, and
// only then its version is stored in the preferences. The host hears the download and
// unpacking progress.
//
// Nothing that goes wrong stops the start-up: a missing "urls.xml", no network, a time-out, an
// unreadable meta text or a broken archive is logged and the installed catalog stays in use;
// load's completion action runs in every case. A failed luminaire check skips the template
// check of that start.
//
// Threads: the requests and the unpacking (extraction, template preparation, folder swap) run
// as the world's worker jobs; everything else, the version store included, runs on the main
// thread, where the worker results come back. Progress events may be sent from a worker; the
// host bridge queues them for the main thread. The unpacking and swap wait for a project load
// in flight and hold the project commands back while they run (StartUpGate), so no command
// reads a catalog folder that is being replaced.
//
// Safety: the requests have size and time limits and accept http, https and file addresses
// only; archive entries never leave the temporary folder; an archive that does not hold the
// catalog's main file is refused; the folder swap keeps the installed catalog until the new
// one is complete beside it.
using System.Collections;
using System.Globalization;
using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Text;
using System.Xml.Serialization;
using Engine.Logging;
using Engine.Routines;
using Engine.Scene;
using Engine.Storage;

namespace Scene.Catalogs;

public class WWWloader
{
    /// <summary>The longest time one archive download may take.</summary>
    public static readonly TimeSpan LOADER_TIMEOUT = TimeSpan.FromMinutes(10);

    /// <summary>The longest time a meta-information request (or the read of "urls.xml") may take.</summary>
    public static readonly TimeSpan META_TIMEOUT = TimeSpan.FromSeconds(30);

    public const long MAX_META_BYTES = 1L << 20;
    public const long MAX_ARCHIVE_BYTES = 256L << 20;

    public const string URLS_FILE = "urls.xml";

    [XmlRoot("urls")]
    public class Urls
    {
        [XmlElement("lights_url")] public string? lightUrl;
        [XmlElement("projects_url")] public string? projectUrl;
    }

    [XmlRoot("response_ws")]
    public class DataMeta
    {
        /// <summary>Version of the catalog on the server; larger is newer.</summary>
        [XmlElement("date")] public long date;
        /// <summary>Address of the ZIP archive of that version.</summary>
        [XmlElement("data_file")] public string? url;
        /// <summary>Read, not interpreted.</summary>
        [XmlElement("error")] public string? error;
    }

    /// <summary>Where one kind of catalog is fetched to and installed, and what it reports.</summary>
    sealed record CatalogKind(
        string versionKey, Func<string> metaAddress, string tempFolder, string finalFolder, string mainFile,
        Func<int, string> progressEvent, Func<DataMeta, string> updateLine, string changedLine, bool unpackProjects);

    /// <summary>
    /// Where a downloaded catalog is unpacked and prepared: a folder of this program's own (named
    /// by its process id), so a second program checking for updates with the same cache never
    /// empties or fills the folder this one is about to put in place of its catalog.
    /// </summary>
    public static string TEMP_LIGHTS_FOLDER => Folders.ownFolder(Path.Combine(AppPaths.temporaryCachePath, "tempLights"));
    public static string TEMP_PROJECTS_FOLDER => Folders.ownFolder(Path.Combine(AppPaths.temporaryCachePath, "tempProjects"));

    readonly World world;

    /// <summary>The addresses of the two meta-information requests, absolute once read from "urls.xml".</summary>
    public string LIGHTS_URL = "";
    public string PROJECTS_URL = "";

    /// <summary>Where "urls.xml" is read from; the asset folder's copy unless set.</summary>
    public string urlsPath = Path.Combine(AppPaths.assetsPath, URLS_FILE);

    /// <summary>Reads the meta texts; short limits, since they are small.</summary>
    public FileLoader metaLoader = new() { MaxBytes = MAX_META_BYTES, Timeout = META_TIMEOUT };

    /// <summary>Downloads the archives.</summary>
    public FileLoader archiveLoader = new() { MaxBytes = MAX_ARCHIVE_BYTES, Timeout = LOADER_TIMEOUT };

    public ArchiveLimits archiveLimits = new();

    /// <summary>The current local time in ticks, for makeUniqueUrl.</summary>
    public Func<long> ticks = () => DateTime.Now.Ticks;

    public WWWloader(World? world = null) => this.world = world ?? World.Current;

    /// <summary>
    /// Starts the check as a routine of the application root; <paramref name="onCompleted"/> runs
    /// when it is over, whatever its outcome. Never throws: without a root the check is skipped.
    /// </summary>
    public static void startUp(Action onCompleted)
    {
        bool completed = false;
        void completeOnce()
        {
            if (completed) return;
            completed = true;
            onCompleted();
        }
        try
        {
            GameManager gm = GameManager.gameManager ?? throw new InvalidOperationException("the application root has not started");
            gm.StartRoutine(new WWWloader(gm.World).load(completeOnce));
        }
        catch (Exception e) when (!completed)
        {
            Log.Error("Ignore total Error " + e.Message);
            completeOnce();
        }
    }

    // ---- the check ----

    /// <summary>
    /// A routine stepped by the frames: reads "urls.xml", checks the luminaire catalog, then,
    /// when that check gave a result, the template catalog; then calls <paramref name="onCompleted"/>
    /// once (at once, before the first frame passes, when there is no server to ask).
    /// </summary>
    public IEnumerator load(Action onCompleted)
    {
        if (!readUrls())
        {
            onCompleted();
            yield break;
        }
        bool finished = false;
        IDisposable run = checkAll().Subscribe(
            _ => { },
            e =>
            {
                Log.Error("Ignore total Error " + e.Message);
                finished = true;
            },
            () => finished = true);
        try
        {
            yield return new WaitUntil(() => finished);
        }
        finally
        {
            run.Dispose();
        }
        onCompleted();
    }

    IObservable<Unit> checkAll() =>
        step(() => LIGHTS_URL, loadLights, "Ignore lights Error ")
            .SelectMany(_ => step(() => PROJECTS_URL, loadProjects, "Ignore projects Error "))
            .Select(_ => Unit.Default);

    /// <summary>One catalog's check: its meta text, then the update; an error ends it without a result.</summary>
    IObservable<bool> step(Func<string> address, Func<string, IObservable<bool>> check, string errorLine) =>
        Observable.Defer(() => UpdaterJobs.fetch(world, metaLoader, makeUniqueUrl(address())))
            .SelectMany(bytes => check(text(bytes)))
            .Catch<bool, Exception>(e =>
            {
                Log.Error(errorLine + e.Message);
                return Observable.Empty<bool>();
            });

    /// <summary>
    /// Reads both addresses into LIGHTS_URL and PROJECTS_URL. False, logged, when the file is
    /// missing, unreadable, larger than MAX_META_BYTES, names no server or an unusable address.
    /// It is a small local file of the installation, so it is read at once: a start without a
    /// catalog server goes on to the data loading in the same frame.
    /// </summary>
    public bool readUrls()
    {
        try
        {
            string path = Path.GetFullPath(urlsPath);
            var file = new FileInfo(path);
            if (!file.Exists) throw new FileNotFoundException("no such file");
            if (file.Length > MAX_META_BYTES) throw new InvalidDataException("larger than " + MAX_META_BYTES + " bytes");
            Urls urls;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read)) urls = XmlFiles.readXml<Urls>(stream);
            if (string.IsNullOrWhiteSpace(urls.lightUrl) || string.IsNullOrWhiteSpace(urls.projectUrl))
            {
                // Both empty is the shipped set-up (no server); only one of them is a mistake worth a warning.
                bool shipped = string.IsNullOrWhiteSpace(urls.lightUrl) && string.IsNullOrWhiteSpace(urls.projectUrl);
                Log.Format(shipped ? LogType.Log : LogType.Warning, null, "{0}", "Catalog update skipped: " + urlsPath + " names no catalog server (both lights_url and projects_url are needed)");
                return false;
            }
            Uri folder = UpdaterAddress.folderUri(Path.GetDirectoryName(path)!);
            LIGHTS_URL = UpdaterAddress.resolve(urls.lightUrl, folder);
            PROJECTS_URL = UpdaterAddress.resolve(urls.projectUrl, folder);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Catalog update skipped: cannot read " + urlsPath + ": " + e.Message + (e.InnerException != null ? " " + e.InnerException.Message : "") +
                "; the installed catalogs stay in use");
            return false;
        }
    }

    static string text(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    // ---- one catalog ----

    CatalogKind lights => new(
        DB.LIGHT_DB_VERSION, () => LIGHTS_URL, TEMP_LIGHTS_FOLDER, DB.LIGHTS_FOLDER, "luminaires.xml",
        percent => ClientMessages.lightsLoadingProgress(percent),
        info => "Update LightDB:\nLight db date:" + info.date + " \nLight url:" + info.url,
        "Light version changed to: ", false);

    CatalogKind projects => new(
        DB.PROJECT_DB_VERSION, () => PROJECTS_URL, TEMP_PROJECTS_FOLDER, DB.PROJECT_FOLDER, "projects.xml",
        percent => ClientMessages.projectsLoadingProgress(percent),
        info => "Update ProjectDB:\nProject date:" + info.date + " \nProject url:" + info.url,
        "Project version changed to: ", true);

    /// <summary>
    /// Given the luminaire catalog's meta text: false when no update was needed, true once the
    /// catalog folder was replaced; an update that did not complete yields nothing (a failed
    /// download or swap ends the stream with its error, a refused archive just ends it).
    /// </summary>
    public IObservable<bool> loadLights(string meta) => update(meta, lights);

    /// <summary>The same for the template catalog, whose attached project files are unpacked before the swap.</summary>
    public IObservable<bool> loadProjects(string meta) => update(meta, projects);

    IObservable<bool> update(string meta, CatalogKind kind) => Observable.Defer(() =>
    {
        DataMeta? info = parseMetaInfo(meta);
        if (info == null || isVersionActual(kind.versionKey, info)) return Observable.Return(false);
        Log.Info(kind.updateLine(info));
        Folders.removeFoldersOfEndedPrograms(kind.tempFolder);
        Folders.deleteAndCreateDirectory(kind.tempFolder);
        return install(info, kind).Do(_ => { }, e =>
        {
            Log.Error("Error found:" + e.Message);
            Folders.deleteDirectory(kind.tempFolder);
        });
    });

    IObservable<bool> install(DataMeta info, CatalogKind kind) =>
        Observable.Defer(() =>
            {
                string archive = UpdaterAddress.resolve(info.url, baseOf(kind.metaAddress()));
                var progress = new DownloadProgress(percent => ClientMessages.send(kind.progressEvent(percent)));
                return UpdaterJobs.fetch(world, archiveLoader, makeUniqueUrl(archive), progress.report);
            })
            .SelectMany(bytes => holdingProjectWork(() => UpdaterJobs.onWorker(world, () => unpackAndSwap(bytes, kind))))
            .SelectMany(installed =>
            {
                if (!installed) return Observable.Empty<bool>();
                setLongKey(kind.versionKey, info.date);
                Log.Info(kind.changedLine + info.date.ToString(CultureInfo.InvariantCulture));
                return Observable.Return(true);
            });

    /// <summary>
    /// The swap waits for a project load (or other project work) in flight, and the project
    /// commands wait for the swap: neither reads a catalog folder the other is replacing.
    /// </summary>
    static IObservable<T> holdingProjectWork<T>(Func<IObservable<T>> job) =>
        Observable.Create<T>(observer =>
        {
            var running = new SerialDisposable();
            bool cancelled = false;
            StartUpGate.run("catalog swap", () =>
            {
                if (cancelled) return;
                StartUpGate.begin();
                running.Disposable = job().Finally(StartUpGate.end).Subscribe(observer);
            });
            return Disposable.Create(() =>
            {
                cancelled = true;
                running.Dispose();
            });
        });

    static Uri? baseOf(string address) => Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) ? uri : null;

    /// <summary>
    /// Worker: unzips into the temporary folder, prepares templates, checks that the catalog's
    /// main file is there and readable, then swaps the folders. False (logged, the installed
    /// catalog untouched) when the archive was refused; a failed swap throws.
    /// </summary>
    bool unpackAndSwap(byte[] bytes, CatalogKind kind)
    {
        bool ready = unzip(bytes, kind.tempFolder)
            && (!kind.unpackProjects || unpackProjectFiles(kind.tempFolder))
            && holdsCatalog(kind);
        if (!ready)
        {
            Folders.deleteDirectory(kind.tempFolder);
            return false;
        }
        Folders.replaceDirectory(kind.tempFolder, kind.finalFolder);
        return true;
    }

    // An archive without a readable catalog file, or with catalog files too large to be read,
    // would replace a working catalog by an empty one.
    static bool holdsCatalog(CatalogKind kind)
    {
        string file = kind.tempFolder + CatalogBase.PRELOAD_PATH + kind.mainFile;
        if (!CatalogBase.withinSizeLimit(kind.tempFolder, kind.unpackProjects ? ProjectCatalog.FILES : Catalog.FILES, "the installed catalog stays"))
            return false;
        bool readable = kind.unpackProjects
            ? XmlFiles.readXml<XML.ProjectTemplateRoot>(file) != null
            : XmlFiles.readXml<XML.LightGroupRoot>(file) != null;
        if (!readable) Log.Error("The archive holds no readable " + CatalogBase.PRELOAD_PATH + kind.mainFile + "; the installed catalog stays");
        return readable;
    }

    // ---- helpers ----

    public DataMeta? parseMetaInfo(string meta)
    {
        Log.Info("Parse meta info: " + meta + "\n");
        try
        {
            return XmlFiles.readXml<DataMeta>(new MemoryStream(Encoding.UTF8.GetBytes(meta ?? "")));
        }
        catch (Exception e)
        {
            Log.Error(e.Message + (e.InnerException != null ? " " + e.InnerException.Message : ""));
            Log.Error("Could not parse meta info: " + meta);
            return null;
        }
    }

    /// <summary>The address with a query parameter that changes at every call, so no cache answers with an old copy.</summary>
    public string makeUniqueUrl(string url)
    {
        string unique = url + (url.Contains('?') ? "&" : "?") + "nocacheparam=" + ticks().ToString(CultureInfo.InvariantCulture);
        Log.Info("Prevent caching: Url " + unique);
        return unique;
    }

    public bool isVersionActual(string key, DataMeta info)
    {
        long stored = getLongKey(key);
        Log.Info("key=" + key + " vers: " + stored + " serverVers:" + info.date);
        return stored >= info.date;
    }

    /// <summary>The stored decimal value under <paramref name="key"/>; 0 when missing or not a 64-bit decimal integer.</summary>
    public long getLongKey(string key)
    {
        Preferences preferences = world.Preferences;
        if (!preferences.HasKey(key))
        {
            Log.Info("No key:" + key);
            return 0;
        }
        string value = preferences.GetString(key);
        Log.Info("String value for key:" + key + " " + value);
        return long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed) ? parsed : 0;
    }

    /// <summary>Stores the value as decimal text and saves the preferences at once.</summary>
    public void setLongKey(string key, long value)
    {
        world.Preferences.SetString(key, value.ToString(CultureInfo.InvariantCulture));
        world.Preferences.Save();
    }

    /// <summary>Extracts an in-memory ZIP archive below <paramref name="path"/>, sending "unzip_progress" after each entry.</summary>
    public bool unzip(byte[] data, string path)
    {
        Log.Info("Unzipping files to " + path);
        try
        {
            ArchiveExtractor.extract(data, path, archiveLimits,
                (done, total) => ClientMessages.send(ClientMessages.unzipProgress(done, total)));
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Could not unzip: " + e.Message);
            return false;
        }
    }

    /// <summary>Writes the files attached inside every template project of the folder into its "projectFiles/".</summary>
    public bool unpackProjectFiles(string projectFolder)
    {
        try
        {
            var catalog = new ProjectCatalog();
            catalog.load(projectFolder);
            catalog.saveAllUsedFiles();
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Could not unpack files:" + e.Message);
            return false;
        }
    }
}
