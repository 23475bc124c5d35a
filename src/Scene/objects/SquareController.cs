// SquareController: a crossroad square with a closed frame of four marking lines 0.2 m inside
// its edges, drawn only for the Double, Single and Strip marking styles.
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Objects;

public class SquareController : BaseSquareController
{
    public float lineSizeMeters = 0.15f;
    public Func<GameObject>? solidLineTemplate;
    public Func<GameObject>? stripLineTemplate;
    public Transform? lineRoot;

    protected override void Start()
    {
        base.Start();
        ensureLineRoot(ref lineRoot, "");
    }

    public override void init()
    {
        ensureLineRoot(ref lineRoot, "");
        length = Parameter.SQUARE_LENGTH.getFloat();
        width = Parameter.SQUARE_WIDTH.getFloat();
        updateModel();
    }

    public override void updateModel()
    {
        base.updateModel();
        updateLines();
    }

    public override void updateCollider() => updateAreaCollider();

    public void updateLines()
    {
        Transform lines = ensureLineRoot(ref lineRoot, "");
        SceneObjects.destroyChildren(lines);
        Func<GameObject>? template = markType switch
        {
            RoadMarkType.Double or RoadMarkType.Single => solidLineTemplate,
            RoadMarkType.Strip => stripLineTemplate,
            _ => null,
        };
        if (template != null)
        {
            float t = 0.4f - lineSizeMeters;
            addLine(template, lines, length - t, width / 2f - 0.2f, false);
            addLine(template, lines, length - t, -(width / 2f - 0.2f), false);
            addLine(template, lines, width - t, length / 2f - 0.2f, true);
            addLine(template, lines, width - t, -(length / 2f - 0.2f), true);
        }
        updateMaterial(surfaceMaterial);
        zorderUpdated();
    }

    void addLine(Func<GameObject> template, Transform lines, float lineLength, float offset, bool turned)
    {
        GameObject line = SceneObjects.instantiate(template, lines);
        Transform t = line.Transform;
        t.LocalRotation = Rotations.Euler(0f, turned ? 90f : 0f, 0f);
        t.LocalPosition = turned ? new Vector3(offset, 0f, lineLength / 2f) : new Vector3(-lineLength / 2f, 0f, offset);
        t.LocalScale = new Vector3(lineLength, 1f, FiniteValues.safeDiv(lineSizeMeters, Transform.LocalScale.Z));
        Material? m = line.GetComponent<Renderer>()?.Material;
        Texture? texture = m?.MainTexture;
        if (m != null && texture != null && texture.Height > 0)
            m.MainTextureScale = new Vector2(FiniteValues.safeDiv(t.LocalScale.X, (float)texture.Width / texture.Height * lineSizeMeters), 1f);
    }
}
