// The calculation's query commands: the current result and the luminaire types in use.
using Engine.Scene;

/// <summary>Sends "light_data" for the calculator's current result; value is ignored.</summary>
public partial class GetLightingData
{
    public override void process() =>
        Calculator.sendLightingData(GameManager.gameManager?.lightCalculator?.getLighting() as LightingData);
}

/// <summary>Sends "used_lights": the names of the luminaire types in the scene, in the luminaire query's order.</summary>
public partial class GetUsedLights
{
    public override void process()
    {
        GameManager? gm = GameManager.gameManager;
        var query = gm == null
            ? new LightQuery(Array.Empty<IUsedLight>(), new Catalog())
            : new LightQuery(sceneLights(gm.LIGHT_ROOT), gm.catalog ?? new Catalog());
        ClientMessages.send(ClientMessages.usedLights(query.getSortedLightTypes().Select(d => d.lightName ?? "")));
    }

    /// <summary>The luminaires under the light root, in child order, by their light identifier.</summary>
    public static IEnumerable<IUsedLight> sceneLights(GameObject lightRoot)
    {
        foreach (Transform child in lightRoot.Transform.Children)
            if (child.GameObject.GetComponent<LightingPoleController>() is { } c) yield return new UsedLight(c.getLight().id);
    }

    sealed record UsedLight(string? lightId) : IUsedLight;
}
