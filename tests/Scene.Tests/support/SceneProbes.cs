using System.Collections;
using Engine.Components;
using Engine.Rendering;
using Engine.Scene;

/// <summary>Stands in for the orbit camera's controller: counts resets.</summary>
public sealed class OrbitResetProbe : BaseCameraController
{
    public int resets;
    public override void resetView() => resets++;
}

/// <summary>Stands in for the orbit camera's zoom: records the steps.</summary>
public sealed class OrbitZoomProbe : Zoomer
{
    public readonly List<string> zooms = new();
    public override void zoomIn() => zooms.Add("in");
    public override void zoomOut() => zooms.Add("out");
}

/// <summary>Counts what its state processor tells it.</summary>
public sealed class ListenerProbe : Component, IStateListener
{
    public int entered, left;
    public void onEnterState() => entered++;
    public void onLeaveState() => left++;
}

/// <summary>A calculator that drops its result on every change of a kind that affects illumination.</summary>
public sealed class FakeCalculator : ILightCalculator
{
    readonly System.Reactive.Subjects.BehaviorSubject<ILightmapResult?> results = new(null);
    public readonly List<string> calls = new();

    public void init(GameObject owner)
    {
        calls.Add("init " + owner.Name);
        GameManager.gameManager.objectChanged.Subscribe(type =>
        {
            if (type.affectIllumination()) clearResult();
        });
    }

    public void calculate() => calls.Add("calculate");
    public ILightmapResult? getLighting() => results.Value;
    public IDisposable subscribe(Action<ILightmapResult?> action) => results.Subscribe(action);

    public void clearResult() => publish(null);

    public void sendLightingData() => ClientMessages.send(results.Value == null ? ClientMessages.noLightData() : "light data");

    public void publish(ILightmapResult? result)
    {
        results.OnNext(result);
        ClientMessages.send(result == null ? ClientMessages.noLightData() : "light data");
    }

    public sealed record Result(Texture? lightmapTexture, Texture? rampTexture) : ILightmapResult;
}

/// <summary>Helpers for the scene tests.</summary>
public static class SceneTestExtensions
{
    public static IEnumerator routine(Action atEndOfFrame)
    {
        yield return new Engine.Routines.WaitForEndOfFrame();
        atEndOfFrame();
    }
}
