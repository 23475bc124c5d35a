// LampHeads: the three lamp head models. A head hangs at its origin (the hanger point) and
// its body extends toward local -z, the side its light leaves by; the support turns the head
// so that -z points down for poles and hanging lanterns, along the aim for floodlights.
using System.Numerics;
using Engine.Scene;
using static Scene.Objects.Templates.TemplateMaterials;

namespace Scene.Objects.Templates;

public static class LampHeads
{
    static readonly Engine.Maths.Color housing = rgb(95, 100, 110), lens = rgb(250, 245, 215), cap = rgb(50, 55, 60);

    /// <summary>A street luminaire head: a flat housing reaching forward (+y) from the arm tip, the lens beneath.</summary>
    public static GameObject poleHead() => ModelBuilder.shared("poleHead", () =>
    {
        var m = new ModelBuilder();
        m[housing].box(new Vector3(0, 0.28f, -0.06f), new Vector3(0.32f, 0.7f, 0.12f));
        m[lens].box(new Vector3(0, 0.3f, -0.125f), new Vector3(0.26f, 0.56f, 0.02f));
        return m;
    });

    /// <summary>A floodlight: a square housing with its lens on the -z face and a mounting yoke.</summary>
    public static GameObject spotlight() => ModelBuilder.shared("spotlight", () =>
    {
        var m = new ModelBuilder();
        m[housing].box(new Vector3(0, 0, -0.12f), new Vector3(0.5f, 0.45f, 0.2f));
        m[lens].box(new Vector3(0, 0, -0.225f), new Vector3(0.42f, 0.37f, 0.02f));
        m[cap].box(new Vector3(0, 0, -0.01f), new Vector3(0.1f, 0.1f, 0.04f));
        return m;
    });

    /// <summary>A post-top lantern: a cap at the mounting point and a globe beyond it.</summary>
    public static GameObject torchereHead() => ModelBuilder.shared("torchereHead", () =>
    {
        var m = new ModelBuilder();
        MeshBuilder c = m[cap];
        c.placement = ModelBuilder.at(Vector3.Zero, 90f);
        c.frustum(Vector3.Zero, 0.08f, 0.2f, 0.08f, 12);
        c.placement = Matrix4x4.Identity;
        m[lens].sphere(new Vector3(0, 0, -0.28f), new Vector3(0.22f, 0.22f, 0.22f), 6, 12);
        return m;
    });
}
