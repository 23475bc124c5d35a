// IesModelController: the photometric solid of one IES file: a surface whose distance from the
// centre in each direction is the relative intensity there, coloured through the photometry
// ramp by that distance, with a wire grid of meridians and parallels, two axis lines and a
// small luminaire model. One copy lives in the photometry view (following PHOTOMETRY_LIGHT_ID);
// each luminaire support may carry another in the scene (displayInScene), hung at its head.
//
// Local frame of the solid (meshRoot's parent): the nadir of type C and the beam axis of type B
// along +Z, plane C0 along +X, C90 along +Y. A type C cell (C, γ) lies at
// (sin γ cos C, sin γ sin C, cos γ). A type B cell (H, V) lies where the calculation module
// sends that light: V turns about the horizontal axis X from the beam towards +Y (the way the
// tilt swings the nadir), H leans out of that plane towards −X:
// (−sin H, cos H sin V, cos H cos V). Both are scaled by the cell's relative intensity.
using System.Numerics;
using Engine.Components;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Photometry;

public class IesModelController : IESViewer, IStateListener
{
    public const string PHOTOMETRY_LAYER = "Photometry";
    public const string RAMP_SHADER = "photometric_solid";
    public const float AXIS_LENGTH = 1.5f;

    public Material? lineMaterial;
    public float width = 0.01f;
    public GameObject? meshRoot;
    public GameObject? axisRoot;
    public GameObject? lampRoot;
    public GameObject? iesRoot;
    public GameObject? torchereLamp;
    public GameObject? consoleLamp;
    public float scale = 1f;
    public bool displayInScene;

    static Texture2D? ramp;

    public static Texture2D photometryRamp => ramp ??= Ramps.createPhotometryRamp(1f);

    public int curLayer => displayInScene ? Layers.Default : Math.Max(0, World.LayerNames.NameToLayer(PHOTOMETRY_LAYER));

    protected override void Start()
    {
        MeshRenderer? renderer = meshRoot?.GetComponent<MeshRenderer>();
        if (renderer?.Material is Material m)
        {
            m.SetTexture("_RampTex", photometryRamp);
            m.SetTexture("_ramp", photometryRamp);
        }
        foreach (Parameter p in new[] { Parameter.IES_SHOW_LINES, Parameter.IES_SHOW_SOLID, Parameter.IES_SHOW_AXIS,
                     Parameter.IES_SHOW_IN_SCENE, Parameter.IES_SHOW_LAMP })
            p.subscribe(updateView).AddTo(this);
        if (!displayInScene)
            Parameter.PHOTOMETRY_LIGHT_ID.subscribe(() => loadFileByLight(Parameter.PHOTOMETRY_LIGHT_ID.getString())).AddTo(this);
        updateView();
    }

    public void updateModel() => loadFile(iesFile);

    public void onEnterState() =>
        World.Find("PhotometryCamera")?.GetComponent<BaseCameraController>()?.resetView();

    public void onLeaveState() { }

    /// <summary>The point of grid cell (i, j), indices wrapping round.</summary>
    public Vector3 getValue(int i, int j)
    {
        double[] p = polar!, a = azim!;
        i = ((i % p.Length) + p.Length) % p.Length;
        j = ((j % a.Length) + a.Length) % a.Length;
        double t = p[i] * Math.PI / 180.0, f = a[j] * Math.PI / 180.0, v = normalizedValues![i, j];
        if (bType)
        {
            // The grid's vertical angles run 0..180 for V = −90..90.
            double vertical = t - Math.PI / 2;
            return new Vector3((float)(-v * Math.Sin(f)), (float)(v * Math.Cos(f) * Math.Sin(vertical)), (float)(v * Math.Cos(f) * Math.Cos(vertical)));
        }
        return new Vector3((float)(v * Math.Sin(t) * Math.Cos(f)), (float)(v * Math.Sin(t) * Math.Sin(f)), (float)(v * Math.Cos(t)));
    }

    public override void onFileLoaded()
    {
        if (lineRoot != null) SceneObjects.destroyChildren(lineRoot.Transform);
        if (axisRoot != null) SceneObjects.destroyChildren(axisRoot.Transform);
        MeshRenderer? renderer = meshRoot?.GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            renderer.Enabled = false;
            renderer.Mesh ??= new Mesh { Name = "photometric solid" };
            renderer.Mesh.Clear();
        }
        if (iesRoot != null) iesRoot.Transform.LocalScale = Vector3.One;

        if (normalizedValues != null && polar is { Length: > 0 } && azim is { Length: > 0 })
        {
            buildGrid();
            if (renderer != null) buildMesh(renderer);
        }
        if (axisRoot != null)
        {
            strip(axisRoot, "Axis - polar", new[] { Vector3.Zero, new Vector3(0f, 0f, AXIS_LENGTH) });
            strip(axisRoot, "Axis - azim", new[] { Vector3.Zero, new Vector3(AXIS_LENGTH, 0f, 0f) });
        }
        updateView();
        // Both photometry types are laid out in the solid's own frame (see getValue): no turn.
        if (meshRoot?.Transform.Parent is Transform frame) frame.LocalRotation = Quaternion.Identity;
        if (iesRoot != null) iesRoot.Transform.LocalScale = new Vector3(scale, scale, scale);
        setLayerRecursively(GameObject, curLayer);
    }

    void buildGrid()
    {
        if (lineRoot == null) return;
        int pc = polar!.Length, ac = azim!.Length;
        for (int j = 0; j < ac; j++)
        {
            var points = new Vector3[pc];
            for (int i = 0; i < pc; i++) points[i] = getValue(i, j);
            strip(lineRoot, "line" + "Polar" + j, points);
        }
        for (int i = 0; i < pc; i++)
        {
            var points = new Vector3[ac + 1];
            for (int j = 0; j <= ac; j++) points[j] = getValue(i, j);
            strip(lineRoot, "line" + "Azim" + i, points);
        }
    }

    void buildMesh(MeshRenderer renderer)
    {
        int pc = polar!.Length, ac = azim!.Length, row = ac + 1;
        var vertices = new Vector3[pc * row];
        var normals = new Vector3[pc * row];
        for (int i = 0; i < pc; i++)
            for (int j = 0; j <= ac; j++)
            {
                Vector3 p = getValue(i, j);
                vertices[i * row + j] = p;
                normals[i * row + j] = normalAt(p, getValue(i + 1, j), getValue(i, j + 1));
            }
        var triangles = new List<int>(Math.Max(0, (pc - 1) * ac * 6));
        for (int k = 0; k < pc - 1; k++)
            for (int l = 0; l < ac; l++)
            {
                int a = k * row + l;
                triangles.AddRange(new[] { a, a + ac + 2, a + 1, a, a + ac + 1, a + ac + 2 });
            }
        Mesh mesh = renderer.Mesh!;
        mesh.Vertices = vertices;
        mesh.Triangles = triangles.ToArray();
        mesh.Normals = normals;
        renderer.Enabled = true;
    }

    static Vector3 normalAt(Vector3 p, Vector3 next, Vector3 side)
    {
        Vector3 n = Vector3.Cross(safeNormalize(next - p), safeNormalize(side - p));
        if (n.LengthSquared() > 1e-12f) return Vector3.Normalize(n);
        return p.LengthSquared() > 0f ? Vector3.Normalize(p) : Vector3.Zero;
    }

    static Vector3 safeNormalize(Vector3 v) => v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.Zero;

    LineStrip strip(GameObject parent, string name, Vector3[] points)
    {
        var obj = new GameObject(name, parent.Transform) { Layer = parent.Layer };
        var line = obj.AddComponent<LineStrip>();
        line.UseWorldSpace = false;
        line.SetPositions(points);
        line.Material = lineMaterial;
        line.Width = width;
        return line;
    }

    /// <summary>Shows lines, solid, axes and the luminaire model by the display switches.</summary>
    public void updateView()
    {
        bool lines = Parameter.IES_SHOW_LINES.getBoolean();
        bool solid = Parameter.IES_SHOW_SOLID.getBoolean();
        bool axes = Parameter.IES_SHOW_AXIS.getBoolean();
        bool lamp = Parameter.IES_SHOW_LAMP.getBoolean();
        if (displayInScene)
        {
            bool inScene = Parameter.IES_SHOW_IN_SCENE.getBoolean();
            lamp = false;
            lines &= inScene;
            solid &= inScene;
            axes &= inScene;
        }
        lineRoot?.SetActive(lines);
        meshRoot?.SetActive(solid);
        axisRoot?.SetActive(axes);
        lampRoot?.SetActive(lamp);
        if (string.IsNullOrEmpty(lightId)) return;
        string? type = sources.lightTypeOf(lightId);
        if (type == null) return;
        bool torchere = type.ToLowerInvariant().StartsWith("торшер", StringComparison.Ordinal);
        torchereLamp?.SetActive(torchere);
        consoleLamp?.SetActive(!torchere);
    }
}
