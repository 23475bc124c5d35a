using Engine.Scene;

/// <summary>
/// Photometry sources for a test: the files of the luminaire ids it names (any other id has
/// none) and, when given, the luminaire types; parses and everything else as by default.
/// </summary>
public sealed class FixedPhotometrySources : CatalogPhotometrySources
{
    readonly IReadOnlyDictionary<string, string> files;
    readonly Func<string, string?>? types;

    FixedPhotometrySources(IReadOnlyDictionary<string, string> files, Func<string, string?>? types)
    {
        this.files = files;
        this.types = types;
    }

    /// <summary>Registers them as <paramref name="world"/>'s photometry sources.</summary>
    public static void use(World world, IReadOnlyDictionary<string, string>? files = null, Func<string, string?>? types = null) =>
        world.Services.Set<IPhotometrySources>(new FixedPhotometrySources(files ?? new Dictionary<string, string>(), types));

    public override string iesPathOf(string lightId) => files.TryGetValue(lightId, out string? path) ? path : "";

    public override string? lightTypeOf(string lightId) => types != null ? types(lightId) : base.lightTypeOf(lightId);
}
