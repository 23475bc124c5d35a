using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Logging;

namespace CPP;

/// <summary>
/// The only caller of the native calculation module. On first use it logs
/// "Initialize cpp interface...", registers the module's log sink (once per process) and then
/// makes the call. Each call copies the luminaire records and their UTF-8 paths into memory
/// that lives exactly as long as the call, and refuses a sample buffer smaller than the
/// module may fill. A library or entry point that cannot be loaded raises its loader error to
/// the caller; a later call tries again.
/// </summary>
public static unsafe partial class CalcModule
{
    /// <summary>The library's name; the loader adds the platform's prefix and suffix.</summary>
    public const string MODULE_NAME = "calcmodule";

    /// <summary>Prefix of every module message in the system log.</summary>
    public const string LOG_PREFIX = "CPP:";

    const string INITIALIZE_MESSAGE = "Initialize cpp interface...";

    static bool initialized;
    static bool resolverSet;

    /// <summary>Samples the module returns along a side of `size` metres at `step` metres.</summary>
    public static int expectedCount(float size, float step) => 2 * (int)MathF.Ceiling(size / (2 * step) + 0.5f) + 1;

    /// <summary>Floats the sample buffer must hold: (nxe + 2) x (nye + 2).</summary>
    public static int bufferLength(float sizeX, float sizeY, float step)
    {
        long n = ((long)expectedCount(sizeX, step) + 2) * ((long)expectedCount(sizeY, step) + 2);
        if (n > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(step), "The grid is too large for one sample buffer");
        return (int)n;
    }

    /// <summary>
    /// Runs the module once. `lights[i]` is sent with `iesFiles[i]` as its path (null or a path
    /// holding a NUL character goes as an empty path, which gives no light); the `iesFile`
    /// fields of `lights` are ignored. `data` must hold <see cref="bufferLength"/> floats and be
    /// zero-filled; `result` should be zeroed. Read `result.error` first.
    /// </summary>
    public static void calculateLight(float sizeX, float sizeY, float step, ReadOnlySpan<Light> lights,
        IReadOnlyList<string?> iesFiles, float[] data, ref CalculationResult result)
    {
        ArgumentNullException.ThrowIfNull(iesFiles);
        ArgumentNullException.ThrowIfNull(data);
        if (iesFiles.Count != lights.Length)
            throw new ArgumentException($"{lights.Length} luminaires but {iesFiles.Count} IES paths", nameof(iesFiles));
        // A grid the module would refuse (bad step or area) is its to report through `error`;
        // for any grid it would compute, the buffer must have the room it may fill.
        if (float.IsFinite(step) && step > 0 && float.IsFinite(sizeX) && float.IsFinite(sizeY) && sizeX >= 0 && sizeY >= 0
            && sizeX / step < 2e8f && sizeY / step < 2e8f)
        {
            long needed = ((long)expectedCount(sizeX, step) + 2) * ((long)expectedCount(sizeY, step) + 2);
            if (data.Length < needed)
                throw new ArgumentException($"The sample buffer holds {data.Length} floats, the grid needs {needed}", nameof(data));
        }

        ensureInitialized();

        using var native = new NativeLights(lights, iesFiles);
        fixed (Light* l = native.records)
        fixed (float* d = data)
        fixed (CalculationResult* r = &result)
            calculateLightNative(sizeX, sizeY, step, l, native.records.Length, d, r);
    }

    /// <summary>
    /// The intensity of every luminaire toward every point (world X, Y up, Z; metres), candela,
    /// light-major: result[l * points.Length + p]. `iesFiles[i]` is the path of `lights[i]`, as
    /// for <see cref="calculateLight"/>. Returns the module's error code (0 on success); on
    /// failure `intensities` is left as it was.
    /// </summary>
    public static int intensitiesTowardPoints(ReadOnlySpan<Light> lights, IReadOnlyList<string?> iesFiles,
        ReadOnlySpan<System.Numerics.Vector3> points, float[] intensities)
    {
        ArgumentNullException.ThrowIfNull(iesFiles);
        ArgumentNullException.ThrowIfNull(intensities);
        if (iesFiles.Count != lights.Length)
            throw new ArgumentException($"{lights.Length} luminaires but {iesFiles.Count} IES paths", nameof(iesFiles));
        if (intensities.Length < (long)lights.Length * points.Length)
            throw new ArgumentException($"The output holds {intensities.Length} floats, {lights.Length} x {points.Length} are needed",
                nameof(intensities));

        ensureInitialized();

        using var native = new NativeLights(lights, iesFiles);
        fixed (Light* l = native.records)
        fixed (System.Numerics.Vector3* p = points)
        fixed (float* o = intensities)
            return intensitiesTowardPointsNative(l, native.records.Length, (float*)p, points.Length, o);
    }

    /// <summary>Test seam: the next call initialises again (logs the line, registers the sink).</summary>
    internal static void resetForTests() => initialized = false;

    static void ensureInitialized()
    {
        if (initialized) return;
        Log.Info(INITIALIZE_MESSAGE);
        setResolver();
        SetDebugFunction(&onDebugMessage);
        initialized = true;
    }

    /// <summary>
    /// The luminaire records as the module reads them, each with its photometry path copied into
    /// native memory; the copies are freed on disposal.
    /// </summary>
    readonly struct NativeLights : IDisposable
    {
        public readonly Light[] records;
        readonly IntPtr[] paths;

        public NativeLights(ReadOnlySpan<Light> lights, IReadOnlyList<string?> iesFiles)
        {
            records = lights.ToArray();
            paths = new IntPtr[records.Length];
            try
            {
                for (int i = 0; i < records.Length; i++)
                    records[i].iesFile = paths[i] = copyPath(iesFiles[i]);
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            foreach (IntPtr p in paths)
                if (p != IntPtr.Zero) NativeMemory.Free((void*)p);
        }
    }

    // A NUL-terminated UTF-8 copy in native memory; never null.
    static IntPtr copyPath(string? path)
    {
        if (path == null || path.Contains('\0')) path = "";
        int length = Encoding.UTF8.GetByteCount(path);
        byte* p = (byte*)NativeMemory.Alloc((nuint)length + 1);
        Encoding.UTF8.GetBytes(path, new Span<byte>(p, length));
        p[length] = 0;
        return (IntPtr)p;
    }

    // The sink is a static function, not a delegate: its pointer stays valid for the life of
    // the process and there is nothing the collector could free. The module owns the text and
    // calls the sink only on the thread that is inside calculateLight.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void onDebugMessage(byte* message)
    {
        try
        {
            if (message != null) Log.Info(LOG_PREFIX + Marshal.PtrToStringUTF8((IntPtr)message));
        }
        catch
        {
            // An exception must never unwind into the module.
        }
    }

    // Loads the library from beside the program first, so that a copy elsewhere on the
    // system's search path is never picked up in its place.
    static void setResolver()
    {
        if (resolverSet) return;
        resolverSet = true;
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(CalcModule).Assembly, (name, assembly, searchPath) =>
            {
                if (name != MODULE_NAME) return IntPtr.Zero;
                string beside = Path.Combine(AppContext.BaseDirectory, platformFileName());
                return NativeLibrary.TryLoad(beside, out IntPtr handle) ? handle : IntPtr.Zero;
            });
        }
        catch (InvalidOperationException)
        {
            // The assembly already has a resolver; the loader's own search still applies.
        }
    }

    /// <summary>The library's file name under the platform's convention.</summary>
    public static string platformFileName() =>
        OperatingSystem.IsWindows() ? MODULE_NAME + ".dll"
        : OperatingSystem.IsMacOS() ? "lib" + MODULE_NAME + ".dylib"
        : "lib" + MODULE_NAME + ".so";

    [LibraryImport(MODULE_NAME, EntryPoint = "calculateLight")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial void calculateLightNative(float sizeX, float sizeY, float step, Light* lights, int size,
        float* data, CalculationResult* result);

    [LibraryImport(MODULE_NAME, EntryPoint = "intensitiesTowardPoints")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial int intensitiesTowardPointsNative(Light* lights, int size, float* points, int pointCount,
        float* intensities);

    [LibraryImport(MODULE_NAME, EntryPoint = "SetDebugFunction")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial void SetDebugFunction(delegate* unmanaged[Cdecl]<byte*, void> function);
}
