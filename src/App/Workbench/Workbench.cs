// Workbench: the desktop host inside the window: Dear ImGui windows around the scene (menu bar,
// palette, inspector, results, status bar; console, photometry, settings, dialogs on demand). The
// palette and the inspector are as wide as the user drags their inner edges (SideWidths).
// It plays the phone host's part: what it knows of the scene comes from the events (SceneEvents),
// what it asks for goes as command texts through the same intake as a host's (the send action).
//
// Frame: BeginFrame feeds the device records of the frame (the window's or a script's) to ImGui,
// builds the windows, then passes on to the scene what ImGui did not take (PointerRouter): a press
// or the wheel over a workbench window, or keys while a text field is being typed in, stay here, as
// do presses, wheel and keys on the plan while a project load blocks the scene.
// Render, called from the renderer's overlay, draws the windows over the scene.
using System.Numerics;
using App.Hosting;
using Engine.Input;
using Engine.RaylibBackend.ImGuiBackend;
using Engine.Storage;
using ImGuiNET;

namespace App.Workbench;

public sealed class Workbench : IDisposable, IWorkbenchPictures
{
    readonly ImGuiRenderer renderer;
    readonly HostOutput output;
    readonly SceneEvents events = new();
    readonly WorkbenchContext context;
    readonly WorkbenchActions actions;
    readonly MenuBar menu;
    readonly PaletteWindow palette;
    readonly InspectorWindow inspector;
    readonly ResultsPanel results;
    readonly StatusBar status;
    readonly ConsoleWindow console;
    readonly PhotometryWindow photometry;
    readonly SettingsWindow settings;
    readonly LightRowWindow lightRow;
    readonly SceneGuide guide;
    readonly PointerRouter router = new();
    readonly SideWidths sides;
    bool inFrame;

    public Workbench(HostOutput output, Action<string> send, string assets, string data, Preferences preferences, bool firstRunEnabled, bool consoleOpen,
        int width, int height)
    {
        renderer = new ImGuiRenderer(Path.Combine(assets, "fonts", Engine.RaylibBackend.FontAtlas.DefaultFontFile));
        this.output = output;
        output.LineWritten += events.Receive;
        context = new WorkbenchContext(events, send, this, preferences, assets, data) { ConsoleOpen = consoleOpen };
        actions = new WorkbenchActions(context);
        menu = new MenuBar(context, actions);
        palette = new PaletteWindow(context, actions);
        inspector = new InspectorWindow(context, actions);
        results = new ResultsPanel(context);
        status = new StatusBar(context, actions);
        console = new ConsoleWindow(context);
        photometry = new PhotometryWindow(context, actions);
        settings = new SettingsWindow(context);
        lightRow = new LightRowWindow(context);
        guide = new SceneGuide(context, new FirstRun(preferences, firstRunEnabled));
        sides = new SideWidths(preferences);
        // Until the first frame is laid out, the menu bar is one frame high.
        var (paletteWidth, inspectorWidth) = sides.For(width);
        SceneArea = Area(width, height, new Vector2(paletteWidth, ImGui.GetFrameHeight()),
            new Vector2(width - inspectorWidth, height - StatusBar.Height - ResultsPanel.Height));
    }

    /// <summary>The window's close button: exits as the menu's Exit does, asking first while there are unsaved changes (once while the question is open).</summary>
    public void AskToExit()
    {
        if (!context.Messages.IsOpen) actions.Exit();
    }

    /// <summary>A command text that another host (the script, the console) sent to the scene.</summary>
    public void FollowHostCommand(string text) => context.FollowHostCommand(text);

    /// <summary>The project the program opens at start-up (--project).</summary>
    public void FollowStartUpProject(string path) => context.FollowStartUpProject(path);

    public SceneEvents Events => events;
    public WorkbenchContext Context => context;
    public bool ExitRequested => context.ExitRequested;

    /// <summary>The scene's area between the docked windows, in pixels from the window's bottom-left.</summary>
    public (int X, int Y, int Width, int Height) SceneArea { get; private set; }

    public (IntPtr Id, int Width, int Height) Load(string file) => renderer.LoadTexture(file);

    /// <summary>One frame of the workbench: input, windows, and what goes on to the scene's input.</summary>
    public void BeginFrame(IReadOnlyList<InputEvent> records, int width, int height, float deltaSeconds, InputQueue scene)
    {
        if (inFrame) renderer.EndFrameWithoutDrawing();
        ImGuiInput.Feed(records, height);
        renderer.NewFrame(width, height, deltaSeconds);
        inFrame = true;
        events.Apply();
        context.SettleLoads();
        guide.Follow();
        Layout(width, height);
        ImGuiIOPtr io = ImGui.GetIO();
        router.Origin = new Vector2(SceneArea.X, SceneArea.Y);
        // The frame-rate key is the workbench's (its menu keeps the display's state), never the scene's.
        // While a project is being loaded the plan takes no presses, as a host blocks its input on the block.
        bool blocked = events.ProjectBlocked;
        router.Route(records.Where(r => r is not KeyEvent { Key: Scene.Diagnostics.FpsDisplay.TOGGLE_KEY }),
            io.WantCaptureMouse || blocked, io.WantCaptureKeyboard || blocked, scene);
    }

    void Layout(int width, int height)
    {
        menu.Draw();
        float top = menu.Height > 0 ? menu.Height : ImGui.GetFrameHeight();
        float bottom = height - StatusBar.Height;
        var (paletteWidth, inspectorWidth) = sides.For(width);
        float left = paletteWidth, right = width - inspectorWidth;
        palette.Draw(new Vector2(0, top), new Vector2(left, bottom - top));
        // The results strip runs under the inspector too: the evaluation table needs the width.
        float strip = bottom - ResultsPanel.Height;
        inspector.Draw(new Vector2(right, top), new Vector2(inspectorWidth, strip - top));
        sides.Draw(left, right, top, strip - top);
        results.Draw(new Vector2(left, strip), new Vector2(Math.Max(100, width - left), ResultsPanel.Height));
        status.Draw(new Vector2(0, bottom), new Vector2(width, StatusBar.Height));
        var sceneMin = new Vector2(left, top);
        var sceneMax = new Vector2(right, bottom - ResultsPanel.Height);
        SceneArea = Area(width, height, sceneMin, sceneMax);
        Vector2 center = (sceneMin + sceneMax) / 2;
        photometry.Draw(new Vector2(left + 8, top + 8), bottom - ResultsPanel.Height - top - 16);
        settings.Draw(center);
        lightRow.Draw(center);
        console.Draw(center);
        menu.Shortcuts();
        if (context.Dialog is { } dialog)
        {
            dialog.Draw();
            if (dialog.Done) context.Dialog = null;
        }
        context.Messages.Draw();
    }

    /// <summary>A top-left rectangle as a bottom-left one of whole pixels, at least one pixel each way.</summary>
    public static (int X, int Y, int Width, int Height) Area(int screenWidth, int screenHeight, Vector2 min, Vector2 max)
    {
        int x = Math.Clamp((int)MathF.Round(min.X), 0, Math.Max(0, screenWidth - 1));
        int top = Math.Clamp((int)MathF.Round(min.Y), 0, Math.Max(0, screenHeight - 1));
        int w = Math.Max(1, Math.Min(screenWidth - x, (int)MathF.Round(max.X) - x));
        int h = Math.Max(1, Math.Min(screenHeight - top, (int)MathF.Round(max.Y) - top));
        return (x, screenHeight - top - h, w, h);
    }
    /// <summary>Draws the windows (the renderer's overlay).</summary>
    public void Render()
    {
        if (!inFrame) return;
        inFrame = false;
        renderer.Render();
    }

    public void Dispose()
    {
        output.LineWritten -= events.Receive;
        if (inFrame) renderer.EndFrameWithoutDrawing();
        renderer.Dispose();
    }
}
