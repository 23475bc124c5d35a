// FpsDisplay: the frame rate of a shown window, in red at its top-left corner.
//
// Every frame it stamps the real time into a ring of frameCount slots, reads the stamp
// frameCount − 1 frames back (the oldest) and turns the span into a frame rate; it also smooths
// the frame time (1 % of each new frame's time). The text "{0:0.} fps ({1:0.})" shows both: the
// rate over the ring and 1 / the smoothed frame time. With a steady 30 frames a second both read
// 30 (the smoothing starts from the first frame's time, so it reads right from the start).
//
// The text lives on a layer of its own that only its own screen overlay camera draws, in screen
// pixels (font size screen height / 50, its top-left corner `inset` pixels from the screen's, and
// beyond the plan's rulers while they are drawn, so it never covers their corner and labels):
// pictures sent to the host and the report's captures render their own cameras and never show
// it. It is on when the program shows its bare scene, and switched by the "show_fps" command
// and the F2 key.
using System.Globalization;
using System.Numerics;
using Engine.Cameras;
using Engine.Components;
using Engine.Input;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;
using Scene.Cameras;

namespace Scene.Diagnostics;

public class FpsDisplay : Component
{
    public const string FORMAT = "{0:0.} fps ({1:0.})";
    public const int FPS_LAYER = 23;
    public const string LAYER_NAME = "Fps";
    public const Key TOGGLE_KEY = Key.F2;
    /// <summary>Drawn after every other camera, the legend's overlay (100) among them.</summary>
    public const float CAMERA_DEPTH = 110f;
    /// <summary>Screen pixels between the screen's top-left corner and the text.</summary>
    public const float MARGIN = 4f;
    public static readonly Color TEXT_COLOR = new(1f, 0f, 0f, 1f);

    int frames = 30;
    public double[] renderTicks = new double[30];
    public int fpsCalcIndex;
    public float currentFps;
    /// <summary>Smoothed frame time, seconds.</summary>
    public float deltaTime;
    public TextLabel? label;
    /// <summary>Screen pixels from the screen's top-left corner to the text's.</summary>
    public Vector2 inset = new(MARGIN, MARGIN);
    /// <summary>The plan's rulers, which the text keeps clear of.</summary>
    public Ruler? ruler;
    double lastStamp = double.NaN;

    /// <summary>Length of the ring of frame stamps; setting it starts a new ring.</summary>
    public int frameCount
    {
        get => frames;
        set
        {
            frames = Math.Max(2, value);
            renderTicks = new double[frames];
            fpsCalcIndex = 0;
        }
    }

    /// <summary>Whether the text is drawn.</summary>
    public bool shown
    {
        get => label != null && label.Enabled;
        set { if (label != null) label.Enabled = value; }
    }

    public string text => string.Format(CultureInfo.InvariantCulture, FORMAT, currentFps, deltaTime > 0 ? 1f / deltaTime : 0f);

    protected override void Start() => frameCount = frames;

    protected override void Update()
    {
        if (World.Input.GetKeyDown(TOGGLE_KEY)) shown = !shown;
        tick(World.Clock.RealtimeAsDouble);
        if (label == null) return;
        label.Text = text;
        int size = Math.Max(1, (int)(World.Screen.Height / 50f));
        label.FontSize = size;
        float edge = ruler?.coveredEdge ?? 0f;
        label.Transform.Position = new Vector3(inset.X + edge, World.Screen.Height - inset.Y - edge, 0f);
    }

    /// <summary>One frame at real time <paramref name="now"/> (seconds).</summary>
    public void tick(double now)
    {
        int n = renderTicks.Length;
        renderTicks[fpsCalcIndex] = now;
        double oldest = renderTicks[(fpsCalcIndex + 1) % n];
        fpsCalcIndex = (fpsCalcIndex + 1) % n;
        if (now > oldest) currentFps = (float)((n - 1) / (now - oldest));
        if (!double.IsNaN(lastStamp) && now > lastStamp)
        {
            float frameTime = (float)(now - lastStamp);
            deltaTime = deltaTime <= 0f ? frameTime : deltaTime + (frameTime - deltaTime) * 0.01f;
        }
        lastStamp = now;
    }

    /// <summary>
    /// The display, its text and its screen overlay camera; every camera already in the world
    /// leaves its layer out, and the rulers already built are kept clear of. Shown at once when
    /// <paramref name="shown"/>.
    /// </summary>
    public static FpsDisplay build(World world, bool shown)
    {
        world.LayerNames.SetName(FPS_LAYER, LAYER_NAME);
        foreach (Camera c in world.FindObjectsOfType<Camera>(true)) c.CullingMask &= ~(1 << FPS_LAYER);

        var root = new GameObject("FpsDisplay", world) { Layer = FPS_LAYER };
        var camera = root.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Depth = CAMERA_DEPTH;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = 1 << FPS_LAYER;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 100f;
        root.AddComponent<PixelOverlayCamera>();

        var textObject = new GameObject("Text", world) { Layer = FPS_LAYER };
        var label = textObject.AddComponent<TextLabel>();
        label.CharacterSize = 10f;
        label.FontSize = Math.Max(1, (int)(world.Screen.Height / 50f));
        label.Color = TEXT_COLOR;
        label.Anchor = TextAnchor.UpperLeft;
        label.Enabled = shown;

        var display = root.AddComponent<FpsDisplay>();
        display.label = label;
        display.ruler = world.FindObjectsOfType<Ruler>(true).FirstOrDefault();
        return display;
    }
}
