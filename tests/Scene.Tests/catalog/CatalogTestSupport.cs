using Engine.Logging;

/// <summary>A fresh folder under the system temp folder (path ends with "/"), deleted afterwards.</summary>
sealed class TempDir : IDisposable
{
    public readonly string path = Path.Combine(Path.GetTempPath(), "rl-test-" + Guid.NewGuid().ToString("N")) + "/";

    public TempDir() => Directory.CreateDirectory(path);

    public string file(string relative, string text)
    {
        string full = Path.Combine(path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(path, true); } catch (IOException) { }
    }
}

/// <summary>Points AppPaths at a temporary data and cache folder and restores the previous values.</summary>
sealed class AppPathsScope : IDisposable
{
    readonly string data = AppPaths.dataPath, cache = AppPaths.temporaryCachePath, assets = AppPaths.assetsPath;
    public readonly TempDir root = new();

    public AppPathsScope(string? assetsPath = null)
    {
        AppPaths.dataPath = root.path + "data";
        AppPaths.temporaryCachePath = root.path + "cache";
        AppPaths.assetsPath = assetsPath ?? Path.Combine(AppContext.BaseDirectory, "assets");
    }

    public void Dispose()
    {
        AppPaths.dataPath = data;
        AppPaths.temporaryCachePath = cache;
        AppPaths.assetsPath = assets;
        root.Dispose();
    }
}

/// <summary>Small catalog folders written from XML text.</summary>
static class CatalogFixture
{
    public const string Head = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n";

    public static string Group(string id, params string[] mods) =>
        $"<luminaire><id>{id}</id><name>Группа {id}</name><thumb>{id}_s.png</thumb><picture>{id}.png</picture>" +
        $"<description>Описание {id}</description><modifications>{string.Concat(mods.Select(m => $"<id>{m}</id>"))}</modifications></luminaire>";

    public static string Light(string id, string name, params (string code, string value)[] p) =>
        $"<luminaire_m><id>{id}</id><name>{name}</name><ies>{id}.ies</ies><parameters>" +
        string.Concat(p.Select(x => $"<Param_code>{x.code}</Param_code>")) +
        string.Concat(p.Select(x => $"<Param_value>{x.value}</Param_value>")) + "</parameters></luminaire_m>";

    public static string Param(string code, string name, string unit) =>
        $"<parameter><Param_code>{code}</Param_code><Param_name>{name}</Param_name><Param_unit>{unit}</Param_unit></parameter>";

    public static string SectionXml(string id, params string[] groups) =>
        $"<section><id_section>{id}</id_section><name>Раздел {id}</name><icon>{id}.png</icon>" +
        $"<luminaires>{string.Concat(groups.Select(g => $"<id>{g}</id>"))}</luminaires></section>";

    /// <summary>
    /// Groups G1 (L1, L2, L3) and G2 (L4); sections S1 (G1, G2) and S2 (G3, unknown); parameters P (Вт) and T (no unit).
    /// </summary>
    public static void WriteStandard(TempDir dir)
    {
        dir.file("preload/luminaires.xml", Head + "<data>" + Group("G1", "L1", "L2", "L3") + Group("G2", "L4") + "</data>");
        dir.file("preload/luminaires_m.xml", Head + "<data>" +
            Light("L1", "Бета", ("P", "100"), ("T", "Консольный")) + Light("L2", "Альфа", ("P", "50"), ("X", "?")) +
            Light("L3", "Гамма") + Light("L4", "Дельта") + "</data>");
        dir.file("preload/parameter_m.xml", Head + "<data><section><id>1</id><parameters>" +
            Param("P", "Мощность", "Вт") + Param("T", "Тип", "") + "</parameters></section></data>");
        dir.file("preload/sections.xml", Head + "<data>" + SectionXml("S1", "G1", "G2") + SectionXml("S2", "G3") + "</data>");
    }

    public static Catalog LoadStandard(TempDir dir)
    {
        WriteStandard(dir);
        var c = new Catalog();
        c.load(dir.path, "");
        return c;
    }
}
