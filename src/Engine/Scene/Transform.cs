// Transform: position, rotation and scale of a scene object relative to its parent, its
// children in order, and lazily computed world matrices.
//
// Matrices follow System.Numerics: row vectors, p' = Vector3.Transform(p, M), so the local
// matrix is Scale * Rotation * Translation and the world matrix is Local * Parent.World.
// Setting any local value marks this transform and every descendant dirty (a dirty node's
// descendants are always dirty too); world values are recomputed on the next read.
// WorldVersion changes whenever the world matrix may have changed, so caches keyed on it
// (mesh colliders) know when to rebuild.
using System.Numerics;
using Engine.Maths;

namespace Engine.Scene;

public sealed class Transform
{
    static long versionCounter;

    readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;

    bool worldDirty = true;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Matrix4x4 worldToLocal = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;

    internal Transform(GameObject gameObject)
    {
        GameObject = gameObject;
        WorldVersion = Interlocked.Increment(ref versionCounter);
    }

    public GameObject GameObject { get; }
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }

    /// <summary>Changes whenever this transform's world matrix may have changed.</summary>
    public long WorldVersion { get; private set; }

    // ---- hierarchy ----

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Moves this transform under newParent (null: to the world's roots), keeping its world
    /// position, rotation and scale when worldPositionStays. Refuses (and logs) a parent that
    /// is this transform or one of its descendants, or belongs to another world.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent != null && (newParent == this || newParent.IsChildOf(this)))
        {
            Logging.Log.Error("Transform: cannot parent " + Name + " under itself or its descendant " + newParent.Name);
            return;
        }
        if (newParent != null && newParent.GameObject.World != GameObject.World)
        {
            Logging.Log.Error("Transform: cannot parent " + Name + " under an object of another world");
            return;
        }
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;

        if (parent != null) parent.children.Remove(this);
        else GameObject.World.RemoveRoot(GameObject);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else GameObject.World.AddRoot(GameObject);

        if (worldPositionStays)
        {
            Quaternion parentRot = parent?.Rotation ?? Quaternion.Identity;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            localRotation = Rotations.Multiply(Quaternion.Inverse(parentRot), worldRot);
            localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
            localPosition = parent == null ? worldPos : Vector3.Transform(worldPos, parent.WorldToLocalMatrix);
        }
        MarkDirty();
        GameObject.OnParentChanged();
    }

    internal void RemoveChildEntry(Transform child)
    {
        children.Remove(child);
        child.parent = null;
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t != null; t = t.parent)
            if (t == ancestor) return true;
        return false;
    }

    public int GetSiblingIndex() => parent != null ? parent.children.IndexOf(this) : GameObject.World.RootIndexOf(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (parent == null)
        {
            GameObject.World.MoveRoot(GameObject, index);
            return;
        }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            if (current == null) return null;
            Transform? next = null;
            foreach (Transform child in current.children)
                if (child.Name == part) { next = child; break; }
            current = next;
        }
        return current;
    }

    /// <summary>This transform and all its descendants, depth first, parents before children.</summary>
    public IEnumerable<Transform> SelfAndDescendants()
    {
        var stack = new Stack<Transform>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            yield return t;
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    // ---- local values ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    // ---- world values ----

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set => LocalRotation = parent == null ? value : Rotations.Multiply(Quaternion.Inverse(parent.Rotation), value);
    }

    /// <summary>World scale as the product of the scales up the chain (exact without skew).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Rotations.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Rotations.FromToRotation(Vector3.UnitX, value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorldMatrix { get { UpdateWorld(); return localToWorld; } }
    public Matrix4x4 WorldToLocalMatrix { get { UpdateWorld(); return worldToLocal; } }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>Rotation only: scale and position do not apply.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    // ---- movement helpers ----

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 d = worldPosition - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = Rotations.LookRotation(d, worldUp);
    }

    // ---- dirty tracking ----

    void MarkDirty()
    {
        if (!worldDirty)
        {
            worldDirty = true;
            WorldVersion = Interlocked.Increment(ref versionCounter);
        }
        foreach (Transform child in children) child.MarkDirtyFromParent();
    }

    void MarkDirtyFromParent()
    {
        if (worldDirty) return;
        worldDirty = true;
        WorldVersion = Interlocked.Increment(ref versionCounter);
        foreach (Transform child in children) child.MarkDirtyFromParent();
    }

    void UpdateWorld()
    {
        if (!worldDirty) return;
        if (parent == null)
        {
            localToWorld = LocalMatrix;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = LocalMatrix * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(Rotations.Multiply(parent.Rotation, localRotation));
        }
        if (!Matrix4x4.Invert(localToWorld, out worldToLocal)) worldToLocal = Matrix4x4.Identity;
        worldDirty = false;
    }

    public override string ToString() => "Transform(" + Name + ")";
}
