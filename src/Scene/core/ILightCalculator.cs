// What the application root needs from the illumination calculator: start it, run it, read and
// drop its result, and follow its results. The calculator keeps one current result (or none)
// and hands it at once to every new subscriber.

using Engine.Rendering;
using Engine.Scene;

namespace Scene.Core;

/// <summary>The parts of one illumination result that the plan's lightmap shader reads.</summary>
public interface ILightmapResult
{
    /// <summary>The grey-level lightmap over the working area.</summary>
    Texture? lightmapTexture { get; }

    /// <summary>The colour ramp that turns a grey level into a colour.</summary>
    Texture? rampTexture { get; }
}

public interface ILightCalculator
{
    /// <summary>Subscribes to the working area and the root's object changes; the subscriptions end with <paramref name="owner"/>.</summary>
    void init(GameObject owner);

    void calculate();

    /// <summary>The current result, or null when none is held.</summary>
    ILightmapResult? getLighting();

    /// <summary>Calls <paramref name="action"/> with the current result at once, then with every later one.</summary>
    IDisposable subscribe(Action<ILightmapResult?> action);

    /// <summary>Drops the current result (publishes none and reports it to the host).</summary>
    void clearResult();

    /// <summary>Sends the host the "light_data" event for the current result (or for none).</summary>
    void sendLightingData();
}
