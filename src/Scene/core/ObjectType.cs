// ObjectType: the kind of a placeable scene object. Every such object carries its kind's tag
// as its scene tag; commands, the state factory, templates, project files and events all
// speak in kinds. A kind is an upper-case tag plus an optional lower-case name ("HOUSE_1:x").
//
// Equality is by tag and name. The hash uses the name alone, so every predefined kind hashes
// alike: maps keyed by kind stay correct, only slower, which is what stored data relies on.

namespace Scene.Core;

public sealed class ObjectType : IEquatable<ObjectType>
{
    /// <summary>Lower-cased tags of every kind ever constructed.</summary>
    public static readonly HashSet<string> registeredTypes = new();

    public static readonly ObjectType UNKNOWN = new("UNKNOWN");
    public static readonly ObjectType LINE_ROAD = new("LINE_ROAD");
    public static readonly ObjectType LIGHT = new("LIGHT");
    public static readonly ObjectType LIGHT_MAST = new("LIGHT_MAST");
    public static readonly ObjectType LIGHT_TORCHERE = new("LIGHT_TORCHERE");
    public static readonly ObjectType HOUSE_2 = new("HOUSE_2");
    public static readonly ObjectType HOUSE_1 = new("HOUSE_1");
    public static readonly ObjectType TREE_CIRCLE = new("TREE_CIRCLE");
    public static readonly ObjectType TREE_PYR = new("TREE_PYR");
    public static readonly ObjectType TREE_INV_PYR = new("TREE_INV_PYR");
    public static readonly ObjectType CAR_1 = new("CAR_1");
    public static readonly ObjectType CAR_2 = new("CAR_2");
    public static readonly ObjectType CROSS_CIRC = new("CROSS_CIRC");
    public static readonly ObjectType CROSS_4 = new("CROSS_4");
    public static readonly ObjectType ELLIPSE = new("ELLIPSE");
    public static readonly ObjectType ARC = new("ARC");
    public static readonly ObjectType CAR_3 = new("CAR_3");
    public static readonly ObjectType SIGN_SPEED = new("SIGN_SPEED");
    public static readonly ObjectType SIGN_MAIN_ROAD = new("SIGN_MAIN_ROAD");
    public static readonly ObjectType SIGN_GIVE_WAY = new("SIGN_GIVE_WAY");
    public static readonly ObjectType SIGN_ONE_WAY = new("SIGN_ONE_WAY");
    public static readonly ObjectType BUSH_1 = new("BUSH_1");

    /// <summary>Every predefined kind in declaration order.</summary>
    public static readonly IReadOnlyList<ObjectType> predefined = new[]
    {
        UNKNOWN, LINE_ROAD, LIGHT, LIGHT_MAST, LIGHT_TORCHERE, HOUSE_2, HOUSE_1, TREE_CIRCLE,
        TREE_PYR, TREE_INV_PYR, CAR_1, CAR_2, CROSS_CIRC, CROSS_4, ELLIPSE, ARC, CAR_3,
        SIGN_SPEED, SIGN_MAIN_ROAD, SIGN_GIVE_WAY, SIGN_ONE_WAY, BUSH_1,
    };

    public static readonly HashSet<ObjectType> decorations = new()
    {
        HOUSE_1, HOUSE_2, CAR_1, CAR_2, CAR_3, TREE_CIRCLE, TREE_PYR, TREE_INV_PYR,
        SIGN_SPEED, SIGN_MAIN_ROAD, SIGN_GIVE_WAY, SIGN_ONE_WAY, BUSH_1,
    };

    public readonly string tag;
    public readonly string name;

    public ObjectType(string tag) : this(tag, "") { }

    public ObjectType(string tag, string name)
    {
        this.tag = (tag ?? "").ToUpperInvariant();
        this.name = (name ?? "").ToLowerInvariant();
        lock (registeredTypes) registeredTypes.Add(this.tag.ToLowerInvariant());
    }

    public string getTag() => tag;

    public override string ToString() => name.Length == 0 ? tag : tag + ":" + name;

    public static ObjectType fromString(string? text)
    {
        string[] pieces = (text ?? "").ToLowerInvariant().Split(':');
        bool known;
        lock (registeredTypes) known = registeredTypes.Contains(pieces[0]);
        if (!known) return UNKNOWN;
        var kind = pieces.Length >= 2 ? new ObjectType(pieces[0], pieces[1]) : new ObjectType(pieces[0]);
        return Canonical(kind);
    }

    public static ObjectType fromTag(string? tag) => fromString(tag);

    /// <summary>The kind of a scene object: its scene tag read as a kind (UNKNOWN for none, or for a tag that names no kind).</summary>
    public static ObjectType fromObject(Engine.Scene.GameObject? obj) => fromTag(obj?.Tag);

    public bool isLight() => this == LIGHT || this == LIGHT_MAST || this == LIGHT_TORCHERE;

    public bool isDecoration() => decorations.Contains(this);

    /// <summary>
    /// Whether a change of such an object makes a held illumination result stale: the luminaires
    /// and every kind whose outline is part of the lit surface (roads, both crossroad squares,
    /// ring roads, arcs).
    /// </summary>
    public bool affectIllumination()
    {
        if (isLight()) return true;
        foreach (ObjectKind kind in ObjectKinds.all)
            if (kind.outline != null && kind.types.Contains(this)) return true;
        return false;
    }

    public bool Equals(ObjectType? other) =>
        other is not null && string.Equals(tag, other.tag, StringComparison.Ordinal)
        && string.Equals(name, other.name, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is ObjectType other && Equals(other);

    public override int GetHashCode() => name.GetHashCode(StringComparison.Ordinal);

    public static bool operator ==(ObjectType? a, ObjectType? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(ObjectType? a, ObjectType? b) => !(a == b);

    // Hands back the shared predefined instance where one is equal, so reference checks agree.
    static ObjectType Canonical(ObjectType kind)
    {
        foreach (var known in predefined)
            if (known.Equals(kind)) return known;
        return kind;
    }
}
