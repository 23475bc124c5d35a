// IESViewer: the common base of every view of one IES file (the two intensity diagrams and the
// photometric solid). It loads the parsed file through its world's photometry sources (by
// default the application root's catalog and parse cache), scales its values, in candela per
// 1000 lm, to the top of a rounded intensity scale, extracts the curve of one plane and draws
// line strips under lineRoot.
//
// Virtual slots: renderToTexture (none here), onFileLoaded (nothing), getBounds ((1, 1)),
// getLayer (the layer named "Default").
using System.Numerics;
using Engine.Components;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Photometry;

public class IESViewer : Component
{
    public const int DEFAULT_TEXTURE_WIDTH = 2000;
    public const float DASHED = 3f;
    public const float SOLID = 1000f;

    /// <summary>Parent of every line strip the view draws.</summary>
    public GameObject? lineRoot;
    /// <summary>Material of every line strip; its "_StripLen" float is the dash period.</summary>
    public Material? gridLineMaterial;
    /// <summary>Builds one label (a TextLabel on a fresh object); its font size is the letter size.</summary>
    public Func<GameObject>? labelTemplate;

    public string? lightId;
    public IESParser? parser;
    public double[,]? normalizedValues;
    public double maxKssValue = 10;

    public string iesFile => parser?.fileName ?? "";
    public double[]? polar => parser?.polar;
    public double[]? azim => parser?.azim;
    public bool bType => parser?.isBType ?? false;
    public IESParser.Symmetry symmetry => parser?.symmetry ?? IESParser.Symmetry.NO;
    public double[,]? values => normalizedValues;

    /// <summary>Where this view finds files, parses and luminaire types: its world's photometry sources.</summary>
    protected IPhotometrySources sources => CatalogPhotometrySources.of(World);

    public virtual Texture2D? renderToTexture(int width) => null;
    public virtual void onFileLoaded() { }
    public virtual Vector2 getBounds() => Vector2.One;
    public virtual int getLayer() => Math.Max(0, World.LayerNames.NameToLayer("Default"));

    public IESParser? loadFileByLight(string? id)
    {
        lightId = id;
        return loadFile(string.IsNullOrEmpty(id) ? "" : sources.iesPathOf(id));
    }

    /// <summary>Shows the file at <paramref name="path"/> (a cached parse when there is one); an empty path shows no file.</summary>
    public IESParser? loadFile(string? path)
    {
        try
        {
            IESParser p = string.IsNullOrEmpty(path)
                ? IESParser.createEmpty()
                : sources.parseCache().getOrParse(path);
            setParser(p);
            onFileLoaded();
            return p;
        }
        catch (Exception e)
        {
            Log.Error("Exception thrown: " + e);
            return parser;
        }
    }

    /// <summary>Shows an already parsed file (a second view of the same file).</summary>
    public IESParser loadFile(IESParser p)
    {
        setParser(p);
        onFileLoaded();
        return p;
    }

    public void setParser(IESParser p)
    {
        parser = p;
        // The scale is in candela per 1000 lm of the luminaire's flux, as its title says.
        double top = p.maxValue * p.perKilolumen;
        maxKssValue = scaleTop(top);
        double[,]? v = p.values;
        if (v == null)
        {
            normalizedValues = null;
            return;
        }
        double k = top / maxKssValue;
        var n = new double[v.GetLength(0), v.GetLength(1)];
        for (int i = 0; i < v.GetLength(0); i++)
            for (int j = 0; j < v.GetLength(1); j++)
                n[i, j] = k * v[i, j];
        normalizedValues = n;
    }

    /// <summary>The next multiple of ten strictly above the whole part of <paramref name="max"/> (234.7 → 240, 240 → 250).</summary>
    public static double scaleTop(double max)
    {
        // A table too large for a whole number cannot be scaled sensibly; keep its own top.
        if (!double.IsFinite(max) || Math.Abs(max) > 1e15) return double.IsFinite(max) ? max : 10;
        long n = (long)Math.Truncate(max);
        return n - n % 10 + 10;
    }

    /// <summary>The first grid index whose angle, as a whole number of degrees in 0..359, is <paramref name="angle"/>; −1 if none.</summary>
    public int getIndexByAngle(int angle, bool isPolar)
    {
        double[]? list = isPolar ? parser?.polar : parser?.azim;
        if (list == null) return -1;
        for (int i = 0; i < list.Length; i++)
        {
            long whole = (long)Math.Truncate(list[i]);
            if (((whole + 360) % 360 + 360) % 360 == angle) return i;
        }
        return -1;
    }

    /// <summary>
    /// (angle, value) rows: with <paramref name="isPolar"/> one per horizontal angle at vertical
    /// index <paramref name="idx"/>, otherwise one per vertical angle in plane <paramref name="idx"/>.
    /// </summary>
    public double[,] getValuesByIndex(int idx, bool isPolar)
    {
        double[,]? v = normalizedValues;
        double[]? p = parser?.polar, a = parser?.azim;
        if (idx < 0 || v == null || p == null || a == null) return new double[0, 2];
        if (isPolar)
        {
            if (idx >= p.Length) return new double[0, 2];
            var rows = new double[a.Length, 2];
            for (int j = 0; j < a.Length; j++) { rows[j, 0] = a[j]; rows[j, 1] = v[idx, j]; }
            return rows;
        }
        if (idx >= a.Length) return new double[0, 2];
        var result = new double[p.Length, 2];
        for (int i = 0; i < p.Length; i++) { result[i, 0] = p[i]; result[i, 1] = v[i, idx]; }
        return result;
    }

    public double[,] getValuesByAngle(int angle, bool isPolar) => getValuesByIndex(getIndexByAngle(angle, isPolar), isPolar);

    public LineStrip createLine(Vector3 p1, Vector3 p2) =>
        createCurve(new[] { p1, p2 }, null, 1f, "line", RenderQueue.Transparent, false);

    /// <summary>A strip through <paramref name="positions"/> (local to lineRoot) on lineRoot's layer.</summary>
    public LineStrip createCurve(IReadOnlyList<Vector3> positions, Color? col, float width, string name, int renderQueue, bool stroke)
    {
        Transform parent = (lineRoot ?? GameObject).Transform;
        var obj = new GameObject(name + ":" + World.Clock.FrameCount, parent) { Layer = parent.GameObject.Layer };
        var strip = obj.AddComponent<LineStrip>();
        strip.UseWorldSpace = false;
        strip.SetPositions(positions);
        var material = gridLineMaterial != null ? new Material(gridLineMaterial) : new Material("overlay_line");
        if (col is Color c) material.Color = c;
        material.SetFloat("_StripLen", stroke ? DASHED : SOLID);
        material.RenderQueue = renderQueue;
        strip.Material = material;
        strip.Width = width;
        return strip;
    }

    /// <summary>Puts an object and everything below it on one layer.</summary>
    public static void setLayerRecursively(GameObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (Transform child in obj.Transform.Children) setLayerRecursively(child.GameObject, layer);
    }
}
