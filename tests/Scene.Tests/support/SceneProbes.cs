using System.Collections;
using Engine.Components;
using Engine.Rendering;
using Engine.Scene;

/// <summary>Stands in for a camera controller: counts resets, records zooms.</summary>
public sealed class CameraProbe : Zoomer, IViewReset, IAnimatedZoom
{
    public int resets;
    public readonly List<string> zooms = new();

    public void resetView() => resets++;
    public void setZoomAnimated(float relZoom) => zooms.Add("animated " + relZoom.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public override void zoomIn() => zooms.Add("in");
    public override void zoomOut() => zooms.Add("out");

    public static (CameraProbe plan, CameraProbe orbit) attach(SceneAssembly scene) =>
        (scene.planCamera.GameObject.AddComponent<CameraProbe>(), scene.orbitCamera.GameObject.AddComponent<CameraProbe>());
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
