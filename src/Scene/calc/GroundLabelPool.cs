// GroundLabelPool: text labels lying flat on the ground (read from above, +X to the right and
// +Z up the screen) that keep a height of FontPixels screen pixels at the plan's scale, each on
// a pale box that keeps lines beneath it from crossing the text; drawn over everything, as the
// plan's overlays are. Labels are reused between
// placements: begin(), put() for each, end() hides the rest.
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Calc;

public sealed class GroundLabelPool
{
    static readonly Quaternion FLAT = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
    const float PAD_PIXELS = 3f;

    readonly Transform parent;
    readonly int layer, fontPixels;
    readonly float y;
    readonly Material textMaterial, boxMaterial;
    readonly Mesh boxMesh = MeshBuilder.unitQuadXY("label box");
    readonly List<(TextLabel text, MeshRenderer box)> pool = new();
    int used;

    public GroundLabelPool(Transform parent, int layer, int fontPixels, float y, Color ink, Color box, int renderQueue)
    {
        this.parent = parent;
        this.layer = layer;
        this.fontPixels = fontPixels;
        this.y = y;
        this.ink = ink;
        boxMaterial = new Material("standard") { Name = "label box", Color = box, RenderQueue = renderQueue };
        boxMaterial.EnableKeyword("UNLIT");
        boxMaterial.SetFloat("_ZTest", 0f);
        textMaterial = new Material("standard") { Name = "ground label", Color = Color.White, RenderQueue = renderQueue + 1 };
        textMaterial.EnableKeyword("UNLIT");
        textMaterial.SetFloat("_ZTest", 0f);
    }

    readonly Color ink;

    public IEnumerable<TextLabel> labels => pool.Take(used).Select(p => p.text);

    public void begin() => used = 0;

    /// <summary>Half the width and height in metres a text takes at <paramref name="pixelsPerMeter"/>, box included.</summary>
    public Vector2 halfSize(string text, float pixelsPerMeter)
    {
        World world = parent.GameObject.World;
        float lineHeight = fontPixels / pixelsPerMeter, pad = PAD_PIXELS / pixelsPerMeter;
        return new Vector2(world.TextMetrics.Width(text, lineHeight) / 2f + pad, lineHeight / 2f + pad / 2f);
    }

    public TextLabel put(Vector2 at, string text, float pixelsPerMeter)
    {
        if (used == pool.Count) pool.Add(make());
        var (label, box) = pool[used++];
        label.GameObject.SetActive(true);
        label.Text = text;
        // A line of FontSize pixels is CharacterSize·FontSize/10 metres high.
        label.CharacterSize = 10f / pixelsPerMeter;
        label.Transform.Position = new Vector3(at.X, y, at.Y);
        Vector2 half = halfSize(text, pixelsPerMeter);
        box.Transform.LocalScale = new Vector3(half.X * 2f, half.Y * 2f, 1f);
        return label;
    }

    public void end()
    {
        for (int i = used; i < pool.Count; i++) pool[i].text.GameObject.SetActive(false);
    }

    (TextLabel, MeshRenderer) make()
    {
        var obj = new GameObject("label", parent) { Layer = layer };
        obj.Transform.Rotation = FLAT;
        var label = obj.AddComponent<TextLabel>();
        label.FontSize = fontPixels;
        label.Color = ink;
        label.Anchor = TextAnchor.MiddleCenter;
        label.Material = textMaterial;
        var boxObj = new GameObject("box", obj.Transform) { Layer = layer };
        var box = boxObj.AddComponent<MeshRenderer>();
        box.Mesh = boxMesh;
        box.Material = boxMaterial;
        return (label, box);
    }
}
