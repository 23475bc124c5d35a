// RingLines: the marking lines of curved roads (ellipse rings, arc lines), each a child named
// "line" of a line root with its own ring-sector mesh. When a rebuild asks for as many lines
// as there are, the line objects and their mesh arrays are reused, so dragging a handle does
// not reallocate them every frame.
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Scene.Objects;

public static class RingLines
{
    public readonly record struct Line(float rmin, float rmax, Material? material);

    public static void rebuild(Transform lineRoot, IReadOnlyList<Line> lines, Vector3 center, float startAngle, float angle, float uvRadius, int count)
    {
        bool reuse = lineRoot.ChildCount == lines.Count;
        if (!reuse) SceneObjects.destroyChildren(lineRoot);
        for (int i = 0; i < lines.Count; i++)
        {
            MeshRenderer renderer;
            if (reuse)
            {
                renderer = lineRoot.GetChild(i).GameObject.GetComponent<MeshRenderer>()
                    ?? lineRoot.GetChild(i).GameObject.AddComponent<MeshRenderer>();
            }
            else
            {
                var line = new GameObject("line", lineRoot);
                renderer = line.AddComponent<MeshRenderer>();
            }
            renderer.Material = lines[i].material;
            renderer.Mesh = ArcMeshes.createArcMesh(renderer.Mesh, center, startAngle, angle, lines[i].rmin, lines[i].rmax, uvRadius, count);
        }
    }
}
