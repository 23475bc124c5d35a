// DecorationModels: the thirteen decoration models. Each model's length axis is its local +x,
// it stands on y = 0 and is roughly centred; the application root centres it on its holder.
// Sizes are in metres and true to life so that the plan reads at the right scale.
using System.Numerics;
using Engine.Maths;
using Engine.Scene;
using static Scene.Objects.Templates.TemplateMaterials;

namespace Scene.Objects.Templates;

public static class DecorationModels
{
    static readonly Color wall = rgb(222, 205, 170), wall2 = rgb(190, 110, 90), roof = rgb(150, 60, 45), roof2 = rgb(80, 80, 90),
        window = rgb(120, 170, 210), door = rgb(100, 70, 45), trunk = rgb(110, 80, 50), leaves = rgb(60, 135, 55),
        pine = rgb(35, 100, 60), leaves2 = rgb(95, 150, 60), tyre = rgb(30, 30, 30), glass = rgb(70, 90, 110),
        metal = rgb(160, 160, 165), red = rgb(200, 30, 30), white = rgb(245, 245, 245), yellow = rgb(245, 200, 30),
        blue = rgb(30, 80, 170), black = rgb(20, 20, 20);

    public static readonly IReadOnlyDictionary<ObjectType, Func<GameObject>> all = new Dictionary<ObjectType, Func<GameObject>>
    {
        [ObjectType.HOUSE_1] = house1,
        [ObjectType.HOUSE_2] = house2,
        [ObjectType.TREE_CIRCLE] = treeCircle,
        [ObjectType.TREE_PYR] = treePyramid,
        [ObjectType.TREE_INV_PYR] = treeInvertedPyramid,
        [ObjectType.CAR_1] = () => car("CAR_1", rgb(200, 40, 40), 4.4f, 1.8f, 1.45f, false),
        [ObjectType.CAR_2] = () => car("CAR_2", rgb(40, 90, 180), 4.0f, 1.75f, 1.6f, true),
        [ObjectType.CAR_3] = truck,
        [ObjectType.SIGN_SPEED] = signSpeed,
        [ObjectType.SIGN_MAIN_ROAD] = signMainRoad,
        [ObjectType.SIGN_GIVE_WAY] = signGiveWay,
        [ObjectType.SIGN_ONE_WAY] = signOneWay,
        [ObjectType.BUSH_1] = bush,
    };

    /// <summary>A one-storey house with a gable roof, a door and windows on the long sides.</summary>
    static GameObject house1() => ModelBuilder.shared("HOUSE_1", () =>
    {
        var m = new ModelBuilder();
        m[wall].box(new Vector3(0, 1.5f, 0), new Vector3(8, 3, 6));
        m[roof].gable(-4.3f, 4.3f, 3f, 5.2f, 3.4f);
        m[door].box(new Vector3(0, 1f, 3.02f), new Vector3(1, 2, 0.1f));
        foreach (float x in new[] { -2.6f, 2.6f })
        {
            m[window].box(new Vector3(x, 1.7f, 3.02f), new Vector3(1.2f, 1f, 0.1f));
            m[window].box(new Vector3(x, 1.7f, -3.02f), new Vector3(1.2f, 1f, 0.1f));
        }
        m[window].box(new Vector3(0, 1.7f, -3.02f), new Vector3(1.2f, 1f, 0.1f));
        return m;
    });

    /// <summary>A two-storey house with a flat dark roof, a chimney and two rows of windows.</summary>
    static GameObject house2() => ModelBuilder.shared("HOUSE_2", () =>
    {
        var m = new ModelBuilder();
        m[wall2].box(new Vector3(0, 3.2f, 0), new Vector3(10, 6.4f, 8));
        m[roof2].box(new Vector3(0, 6.55f, 0), new Vector3(10.4f, 0.3f, 8.4f));
        m[roof2].box(new Vector3(3, 7.3f, 2), new Vector3(0.8f, 1.3f, 0.8f));
        m[door].box(new Vector3(0, 1.05f, 4.02f), new Vector3(1.2f, 2.1f, 0.1f));
        foreach (float y in new[] { 1.6f, 4.6f })
            foreach (float x in new[] { -3.5f, -1.5f, 1.5f, 3.5f })
            {
                if (y < 2f && MathF.Abs(x) < 2f) continue;
                m[window].box(new Vector3(x, y, 4.02f), new Vector3(1.1f, 1.2f, 0.1f));
                m[window].box(new Vector3(x, y, -4.02f), new Vector3(1.1f, 1.2f, 0.1f));
            }
        return m;
    });

    static GameObject treeCircle() => ModelBuilder.shared("TREE_CIRCLE", () =>
    {
        var m = new ModelBuilder();
        m[trunk].cylinder(Vector3.Zero, 0.18f, 2.4f, 8);
        m[leaves].sphere(new Vector3(0, 3.6f, 0), new Vector3(2f, 1.8f, 2f), 6, 10);
        return m;
    });

    static GameObject treePyramid() => ModelBuilder.shared("TREE_PYR", () =>
    {
        var m = new ModelBuilder();
        m[trunk].cylinder(Vector3.Zero, 0.15f, 1.2f, 8);
        m[pine].cone(new Vector3(0, 1f, 0), 1.8f, 2.8f, 10);
        m[pine].cone(new Vector3(0, 2.6f, 0), 1.4f, 2.4f, 10);
        m[pine].cone(new Vector3(0, 4f, 0), 1f, 2.2f, 10);
        return m;
    });

    /// <summary>A tree whose crown widens upward: an upside-down cone on a tall trunk.</summary>
    static GameObject treeInvertedPyramid() => ModelBuilder.shared("TREE_INV_PYR", () =>
    {
        var m = new ModelBuilder();
        m[trunk].cylinder(Vector3.Zero, 0.16f, 2.2f, 8);
        m[leaves2].frustum(new Vector3(0, 1.8f, 0), 0.3f, 2.2f, 3f, 10);
        return m;
    });

    static void wheels(ModelBuilder m, float length, float width, float radius)
    {
        foreach (float x in new[] { -length * 0.32f, length * 0.32f })
            foreach (float z in new[] { -width / 2f, width / 2f })
            {
                MeshBuilder b = m[tyre];
                // A decagon's lowest edge lies cos(18°) of the radius below its centre: that edge touches the ground.
                b.placement = ModelBuilder.at(new Vector3(x, radius * MathF.Cos(MathF.PI / 10f), z - 0.12f), 90f);
                b.cylinder(Vector3.Zero, radius, 0.24f, 10);
                b.placement = Matrix4x4.Identity;
            }
    }

    /// <summary>A car: body, cabin with windows, four wheels, lights at the front (+x).</summary>
    static GameObject car(string name, Color paint, float length, float width, float height, bool hatch) => ModelBuilder.shared(name, () =>
    {
        var m = new ModelBuilder();
        float wheel = 0.33f, bodyTop = 0.95f;
        m[paint].box(new Vector3(0, (wheel * 0.6f + bodyTop) / 2f, 0), new Vector3(length, bodyTop - wheel * 0.6f, width));
        float cabinLength = hatch ? length * 0.6f : length * 0.5f, cabinX = hatch ? -length * 0.12f : -length * 0.05f;
        m[paint].box(new Vector3(cabinX, (bodyTop + height) / 2f, 0), new Vector3(cabinLength, height - bodyTop, width * 0.88f));
        m[glass].box(new Vector3(cabinX, (bodyTop + height) / 2f + 0.02f, 0), new Vector3(cabinLength + 0.04f, (height - bodyTop) * 0.6f, width * 0.9f));
        m[yellow].box(new Vector3(length / 2f, 0.75f, width * 0.32f), new Vector3(0.06f, 0.14f, 0.3f));
        m[yellow].box(new Vector3(length / 2f, 0.75f, -width * 0.32f), new Vector3(0.06f, 0.14f, 0.3f));
        m[red].box(new Vector3(-length / 2f, 0.8f, width * 0.35f), new Vector3(0.06f, 0.14f, 0.25f));
        m[red].box(new Vector3(-length / 2f, 0.8f, -width * 0.35f), new Vector3(0.06f, 0.14f, 0.25f));
        wheels(m, length, width, wheel);
        return m;
    });

    /// <summary>A delivery truck: a cab at the front (+x) and a tall cargo box.</summary>
    static GameObject truck() => ModelBuilder.shared("CAR_3", () =>
    {
        var m = new ModelBuilder();
        float length = 6.5f, width = 2.2f;
        m[metal].box(new Vector3(-0.2f, 0.6f, 0), new Vector3(length - 0.4f, 0.3f, width * 0.9f));
        m[white].box(new Vector3(-1f, 2.0f, 0), new Vector3(4.5f, 2.5f, width));
        m[rgb(230, 120, 30)].box(new Vector3(2.35f, 1.5f, 0), new Vector3(1.8f, 1.9f, width));
        m[glass].box(new Vector3(3.26f, 1.95f, 0), new Vector3(0.06f, 0.8f, width * 0.85f));
        wheels(m, length, width, 0.45f);
        return m;
    });

    /// <summary>A sign plate on a grey post; the plate faces +x (towards oncoming traffic).</summary>
    static ModelBuilder signPost(float height)
    {
        var m = new ModelBuilder();
        m[metal].cylinder(Vector3.Zero, 0.04f, height, 8);
        return m;
    }

    static GameObject signSpeed() => ModelBuilder.shared("SIGN_SPEED", () =>
    {
        var m = signPost(2.2f);
        Plate(m[metal], new Vector3(0.035f, 2.2f, 0), circle(0.35f, 20), 0.01f);   // the grey back seen from behind
        Plate(m[red], new Vector3(0.05f, 2.2f, 0), circle(0.35f, 20), 0.02f);
        Plate(m[white], new Vector3(0.075f, 2.2f, 0), circle(0.26f, 20), 0.01f);
        // The limit figure in black: two bars, enough to read as a number at plan scale.
        Plate(m[black], new Vector3(0.085f, 2.2f, -0.08f), rect(0.06f, 0.28f), 0.005f);
        Plate(m[black], new Vector3(0.085f, 2.2f, 0.07f), rect(0.14f, 0.28f), 0.005f);
        return m;
    });

    static GameObject signMainRoad() => ModelBuilder.shared("SIGN_MAIN_ROAD", () =>
    {
        var m = signPost(2.2f);
        Plate(m[metal], new Vector3(0.035f, 2.2f, 0), diamond(0.36f), 0.01f);   // the grey back seen from behind
        Plate(m[white], new Vector3(0.05f, 2.2f, 0), diamond(0.36f), 0.02f);
        Plate(m[yellow], new Vector3(0.075f, 2.2f, 0), diamond(0.26f), 0.01f);
        return m;
    });

    static GameObject signGiveWay() => ModelBuilder.shared("SIGN_GIVE_WAY", () =>
    {
        var m = signPost(2.1f);
        Plate(m[metal], new Vector3(0.035f, 2.2f, 0), triangleDown(0.45f), 0.01f);   // the grey back seen from behind
        Plate(m[red], new Vector3(0.05f, 2.2f, 0), triangleDown(0.45f), 0.02f);
        Plate(m[white], new Vector3(0.075f, 2.21f, 0), triangleDown(0.3f), 0.01f);
        return m;
    });

    static GameObject signOneWay() => ModelBuilder.shared("SIGN_ONE_WAY", () =>
    {
        var m = signPost(2.2f);
        Plate(m[metal], new Vector3(0.035f, 2.2f, 0), rect(0.6f, 0.4f), 0.01f);   // the grey back seen from behind
        Plate(m[blue], new Vector3(0.05f, 2.2f, 0), rect(0.6f, 0.4f), 0.02f);
        Plate(m[white], new Vector3(0.075f, 2.2f, -0.05f), rect(0.34f, 0.08f), 0.01f);
        Plate(m[white], new Vector3(0.075f, 2.2f, 0.16f), new[] { new Vector2(0f, 0.12f), new Vector2(-0.12f, 0f), new Vector2(0f, -0.12f) }, 0.01f);
        return m;
    });

    static GameObject bush() => ModelBuilder.shared("BUSH_1", () =>
    {
        var m = new ModelBuilder();
        m[leaves].sphere(new Vector3(-0.4f, 0.6f, 0), new Vector3(0.8f, 0.6f, 0.75f), 5, 9);
        m[leaves2].sphere(new Vector3(0.45f, 0.5f, 0.15f), new Vector3(0.7f, 0.5f, 0.65f), 5, 9);
        m[leaves].sphere(new Vector3(0.1f, 0.75f, -0.3f), new Vector3(0.6f, 0.55f, 0.55f), 5, 9);
        return m;
    });

    // A plate outline is drawn in the sign's y-z plane (outline x: along -z, y: up) and extruded along +x.
    static void Plate(MeshBuilder b, Vector3 center, IReadOnlyList<Vector2> outline, float thickness)
    {
        b.placement = ModelBuilder.at(center, 0f, 90f);
        b.plate(outline, -thickness / 2f, thickness / 2f);
        b.placement = Matrix4x4.Identity;
    }

    static Vector2[] circle(float r, int n) =>
        Enumerable.Range(0, n).Select(i => new Vector2(MathF.Cos(MathF.Tau * i / n), MathF.Sin(MathF.Tau * i / n)) * r).ToArray();

    static Vector2[] diamond(float r) => new[] { new Vector2(r, 0), new Vector2(0, r), new Vector2(-r, 0), new Vector2(0, -r) };

    static Vector2[] rect(float w, float h) =>
        new[] { new Vector2(-w / 2, -h / 2), new Vector2(w / 2, -h / 2), new Vector2(w / 2, h / 2), new Vector2(-w / 2, h / 2) };

    static Vector2[] triangleDown(float r) =>
        new[] { new Vector2(0, -r), new Vector2(r * 0.866f, r * 0.5f), new Vector2(-r * 0.866f, r * 0.5f) };
}
