// TemplateInstancing: how the application root makes a new object of a kind from its template
// (ObjectKind.instancing, GameManager.instantiateTemplate).
namespace Scene.Core;

/// <summary>How a new object of a kind is made from its template.</summary>
public enum TemplateInstancing
{
    /// <summary>Returned as the template builds it; its controller places it (roads, luminaires).</summary>
    AS_BUILT,
    /// <summary>The template's model under a holder with a decoration controller, centred on the ground, with a box collider.</summary>
    IN_HOLDER,
    /// <summary>The template itself, centred on the ground, with a box collider of its size.</summary>
    CENTRED,
}
