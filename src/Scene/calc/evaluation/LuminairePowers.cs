// LuminairePowers: the power of every luminaire of the scene, in child order of the light root:
// its own power when one was set (driver losses and all), else the input watts of its photometric
// file (an IES file's input watts, a EULUMDAT file's wattage of lamp set 1), else unknown. A file
// that cannot be read counts as one without a figure (logged once per evaluation). The edit of a
// luminaire tells the host its file's figure ("light_file_power", 0 for none) beside its own, so
// a host can show what 0 stands for.
using Engine.Logging;
using Engine.Scene;

namespace Scene.Calc.Evaluation;

public static class LuminairePowers
{
    /// <param name="iesPathOf">The photometric file of a light identifier ("" for none).</param>
    /// <param name="fileWatts">The input watts a photometric file states; 0 or less for none.</param>
    public static List<LuminairePower> collect(GameObject lightRoot, Func<string?, string> iesPathOf, Func<string, double> fileWatts)
    {
        var list = new List<LuminairePower>();
        var known = new Dictionary<string, double?>(StringComparer.Ordinal);
        foreach (Transform child in lightRoot.Transform.Children)
        {
            if (child.GameObject.GetComponent<LightingPoleController>() is not { } pole) continue;
            VardelLight light = pole.getLight();
            if (light.power > 0f)
            {
                list.Add(new LuminairePower(child.Name, light.lightType, light.power, PowerSource.SET));
                continue;
            }
            string path = iesPathOf(light.id) ?? "";
            if (!known.TryGetValue(path, out double? watts)) known[path] = watts = read(path, fileWatts);
            list.Add(new LuminairePower(child.Name, light.lightType, watts, watts == null ? PowerSource.NONE : PowerSource.FILE));
        }
        return list;
    }

    public const string FILE_POWER_EVENT = "light_file_power";

    /// <summary>Tells the host the input watts of the photometric file of a light identifier (0: none), through the scene's calculator.</summary>
    public static void sendFilePower(string? id)
    {
        double? watts = (GameManager.gameManager?.lightCalculator as Calculator)?.fileWattsOf(id);
        ClientMessages.sendParameter(FILE_POWER_EVENT, (float)(watts ?? 0));
    }

    /// <summary>The input watts a photometric file states; null for none or a file that cannot be read (logged).</summary>
    internal static double? read(string path, Func<string, double> fileWatts)
    {
        if (path.Length == 0) return null;
        try
        {
            double w = fileWatts(path);
            return w > 0 && double.IsFinite(w) ? w : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            Log.Warning("No power from " + path + ": " + e.Message);
            return null;
        }
    }
}
