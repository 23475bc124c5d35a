// ModelBuilder: a low-poly model made of coloured parts. Shapes of one colour go into one
// mesh; build() makes a root object with one child renderer per colour (lit material), and
// shared() does the same on meshes made once per world for every object of a named model.
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Objects.Templates;

public sealed class ModelBuilder
{
    readonly List<(Color color, MeshBuilder mesh)> parts = new();

    /// <summary>The mesh builder of a colour; shapes added to it take that colour.</summary>
    public MeshBuilder this[Color color]
    {
        get
        {
            foreach (var p in parts)
                if (p.color == color) return p.mesh;
            var mesh = new MeshBuilder();
            parts.Add((color, mesh));
            return mesh;
        }
    }

    /// <summary>A new object of the model, on meshes of its own.</summary>
    public GameObject build(string name) => instantiate(name, meshes(name));

    /// <summary>
    /// A new object of the model named <paramref name="name"/>, whose meshes <paramref name="make"/>
    /// makes once per world: every object of the model shares them (nothing changes a model's
    /// mesh; each object has materials of its own). A project of a thousand luminaires then holds
    /// one lamp head's meshes instead of a thousand copies, which the garbage collector would copy
    /// and the drawing would weld and merge one by one.
    /// </summary>
    public static GameObject shared(string name, Func<ModelBuilder> make)
    {
        SharedModels models = World.Current.Services.GetOrAdd(() => new SharedModels());
        if (!models.byName.TryGetValue(name, out var meshes)) models.byName[name] = meshes = make().meshes(name);
        return instantiate(name, meshes);
    }

    /// <summary>The model's meshes, one per colour with shapes, in the order the colours were first used.</summary>
    (Color color, Mesh mesh)[] meshes(string name) =>
        parts.Where(p => p.mesh.VertexCount > 0).Select(p => (p.color, p.mesh.build(name + " part"))).ToArray();

    /// <summary>A root object with one child renderer per part, each with a lit material of its own.</summary>
    static GameObject instantiate(string name, (Color color, Mesh mesh)[] meshes)
    {
        var root = new GameObject(name);
        for (int i = 0; i < meshes.Length; i++)
        {
            var child = new GameObject(name + " part " + i, root.Transform);
            child.AddComponent(new MeshRenderer { Mesh = meshes[i].mesh, Material = TemplateMaterials.lit(meshes[i].color) });
        }
        return root;
    }

    /// <summary>The models' meshes made in a world, by model name.</summary>
    sealed class SharedModels
    {
        public readonly Dictionary<string, (Color color, Mesh mesh)[]> byName = new(StringComparer.Ordinal);
    }

    /// <summary>A placement that turns shapes about x, y, z (degrees, z first) and moves them.</summary>
    public static Matrix4x4 at(Vector3 position, float x = 0f, float y = 0f, float z = 0f) =>
        Matrix4x4.CreateFromQuaternion(Rotations.Euler(x, y, z)) * Matrix4x4.CreateTranslation(position);
}
