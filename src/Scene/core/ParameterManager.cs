// ParameterManager: the one store of scene settings (road width, luminaire height, sizes,
// textures, switches, ...). One value per parameter for the whole scene; a parameter never set
// has no entry. Every set can notify subscribers (through parameterChanged, which always holds
// the last parameter notified) and echo the new value to the host as a parameter event.
// changedValues marks parameters changed since the last clearChanged(); the project status
// keeper reads it. A text holding characters that a project file cannot hold (control
// characters, see XmlText) is refused with a log line and nothing is stored. Main thread only;
// no lock.

using System.Globalization;
using Engine.Logging;
using Engine.Scene;
using Engine.Threading;

namespace Scene.Core;

public class ParameterManager
{
    public static readonly float DEFAULT_OVERHANG = 1.5f;
    public static readonly float DEFAULT_TORCHERE_OVERHANG = 0f;


    /// <summary>The store, made on first use; making it sets (and echoes) every default.</summary>
    public static ParameterManager instance => World.Current.Services.GetOrAdd(() => new ParameterManager());

    /// <summary>Drops the store so the next use starts afresh (tests).</summary>
    public static void reset() => World.Current.Services.Set<ParameterManager>(null);

    readonly Dictionary<Parameter, object?> values = new();
    readonly HashSet<Parameter> changedValues = new();

    /// <summary>
    /// The last parameter notified (first GROUND_TEXTURE), handed to each new subscriber, then
    /// every later one. Scene objects subscribe to it by the thousand (through events()).
    /// </summary>
    public readonly ListBehaviorSubject<Parameter> parameterChanged = new(Parameter.GROUND_TEXTURE);

    internal ParameterManager() => clear();

    public void set(Parameter type, object? obj, bool notify, bool sendToIos)
    {
        // Every text in the store reaches the project file; one it cannot hold would make every later save fail.
        if (obj is string text && !XmlText.isLegal(text))
        {
            Log.Error("Refused a text with characters a project file cannot hold for " + type);
            return;
        }
        object? stored = obj is MinMaxParameter range ? range.value : obj;
        if (values.TryGetValue(type, out var old) && !Equals(old, stored)) changedValues.Add(type);
        values[type] = stored;
        if (notify) parameterChanged.OnNext(type);
        Log.Format(LogType.Log, null, "Set value {0} to {1}", type, obj);
        if (sendToIos) ClientMessages.sendParameter(type.ToString().ToLowerInvariant(), obj);
    }

    public object? get(Parameter type) => values.TryGetValue(type, out var v) ? v : null;

    public float getFloat(Parameter type) => convert(type, v => Convert.ToSingle(v, CultureInfo.CurrentCulture), 0f);

    public int getInt(Parameter type) => convert(type, v => Convert.ToInt32(v, CultureInfo.CurrentCulture), 0);

    public bool getBoolean(Parameter type) => convert(type, v => Convert.ToBoolean(v, CultureInfo.CurrentCulture), false);

    public string getString(Parameter type) => get(type) as string ?? "";

    public bool isChanged(Parameter type) => changedValues.Contains(type);

    public void clearChanged() => changedValues.Clear();

    public IReadOnlyDictionary<Parameter, object?> getMap() => values;

    /// <summary>Sets every default, each echoed to the host; GROUND_TEXTURE and ENABLE_RULES also notify.</summary>
    public void clear()
    {
        set(Parameter.ROAD_WIDTH, 7.5f, false, true);
        set(Parameter.MIN_OVERHANG, 1.0f, false, true);
        set(Parameter.MAX_OVERHANG, 5.0f, false, true);
        set(Parameter.LIGHT_OVERHANG, -1.0f, false, true);
        set(Parameter.LIGHT_TILT, 30.0f, false, true);
        set(Parameter.LIGHT_HEIGHT, 10.0f, false, true);
        set(Parameter.LIGHT_ANGLE, 0f, false, true);
        set(Parameter.LIGHT_TYPE, "", false, true);
        set(Parameter.CURRENT_LIGHT_ID, "", false, true);
        set(Parameter.LIGHT_TOP, true, false, true);
        set(Parameter.LIGHT_SLOPE, 60.0f, false, true);
        set(Parameter.LIGHT_TURN_ANGLE, 0f, false, true);
        set(Parameter.LIGHT_FORM_TYPE, FormType.PYLONE, false, true);
        set(Parameter.ROAD_MARK_TYPE, RoadMarkType.Strip, false, true);
        set(Parameter.SQUARE_MARK_TYPE, RoadMarkType.Double, false, true);
        set(Parameter.SQUARE_LENGTH, 10.0f, false, true);
        set(Parameter.SQUARE_ANGLE, 0f, false, true);
        set(Parameter.SQUARE_WIDTH, 10.0f, false, true);
        set(Parameter.ELLIPSE_LENGTH, 10.0f, false, true);
        set(Parameter.ELLIPSE_ANGLE, 0f, false, true);
        set(Parameter.ELLIPSE_WIDTH, 10.0f, false, true);
        set(Parameter.ROAD_TEXTURE, "road1", false, true);
        set(Parameter.GROUND_TEXTURE, "ground2", true, true);
        set(Parameter.RULE_STEP, 1.0f, false, true);
        set(Parameter.CALCULATION_STEP, 1.0f, false, true);
        set(Parameter.WORK_AREA_WIDTH, 100.0f, false, true);
        set(Parameter.WORK_AREA_HEIGHT, 100.0f, false, true);
        set(Parameter.ENABLE_GRID, true, false, true);
        set(Parameter.ENABLE_RULES, true, true, true);
        set(Parameter.IES_SHOW_LINES, true, false, true);
        set(Parameter.IES_SHOW_SOLID, true, false, true);
        set(Parameter.IES_SHOW_AXIS, true, false, true);
        set(Parameter.IES_SHOW_LAMP, true, false, true);
        set(Parameter.IES_SHOW_IN_SCENE, false, false, true);
        set(Parameter.PHOTOMETRY_LIGHT_ID, "", false, true);
        // The plan annotations' switches came later: set quietly, so the echo hosts hear at a
        // reset stays the one they know.
        set(Parameter.SHOW_ISOLUX, true, false, false);
        set(Parameter.SHOW_VALUES, false, false, false);
        set(Parameter.ISOLUX_VALUES, "", false, false);
        // The lighting-class inputs start at their defaults without an event, so hosts that
        // know nothing of them hear the same defaults as before.
        set(Parameter.ROAD_CLASS, "", false, false);
        set(Parameter.ROAD_SURFACE, LightingInputs.DEFAULT_SURFACE, false, false);
        set(Parameter.ROAD_LANES, (float)LightingInputs.DEFAULT_LANES, false, false);
        set(Parameter.ROAD_TRAFFIC, LightingInputs.TWO_WAY, false, false);
        set(Parameter.MAINTENANCE_FACTOR, RoadEvaluation.DEFAULT_MAINTENANCE_FACTOR, false, false);
        // The energy inputs came later still: quiet for the same reason. A luminaire's own power
        // of 0 means "as its photometric file gives it".
        set(Parameter.LIGHT_POWER, 0f, false, false);
        set(Parameter.OPERATING_HOURS, EnergyEvaluation.DEFAULT_OPERATING_HOURS, false, false);
        set(Parameter.OPERATING_PROFILE, "", false, false);
        changedValues.Clear();
    }

    T convert<T>(Parameter type, Func<object, T> conversion, T fallback)
    {
        object? v = get(type);
        if (v == null) return fallback;
        try
        {
            return conversion(v);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return fallback;
        }
    }
}
