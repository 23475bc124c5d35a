/// <summary>The form of a luminaire support.</summary>
namespace Scene.Core;

public enum FormType
{
    MAST = 0,
    TORCHERE = 1,
    PYLONE = 2,
    NONE = 3,
}

public static class FormTypeExtension
{
    /// <summary>The support form of a luminaire from its kind; <paramref name="f"/> is not used.</summary>
    public static FormType get(FormType f, ObjectType kind)
    {
        if (kind == ObjectType.LIGHT) return FormType.PYLONE;
        if (kind == ObjectType.LIGHT_MAST) return FormType.MAST;
        return FormType.TORCHERE;
    }
}
