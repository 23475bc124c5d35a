// PanelHost: the host inside the window. A panel over the scene sends command texts to the
// system (typed into its field, or from buttons for the common commands) and shows the events
// that come back, the picture lines with their files among them. F1 shows and hides it.
// While the pointer is over the panel its clicks and wheel stay with the panel; while its text
// field has the focus the keys stay there too.
//
// The panel is drawn with raylib itself (rectangles and DejaVu Sans text), so it needs nothing
// beyond the window. Input is read when the frame begins (BeginFrame, before the world's step);
// the panel is drawn over the scene as the renderer's overlay (Render); what a click asks for is
// sent to the system at the next BeginFrame, so commands never arrive in the middle of a frame.
// The panel reads events from the host output, so it shows exactly what the events output got.
// Everything here runs on the main thread (the host output's event may come from any thread).
using System.Numerics;
using App.Hosting;
using Engine.RaylibBackend;
using Raylib_cs;

namespace App.Panel;

public sealed class PanelHost : IDisposable
{
    public const int MaxEvents = 500;
    const float FontSize = 16f, Line = 19f, Pad = 8f;

    public static readonly string[] QuickCommands =
    {
        "undo", "redo", "2d_mode", "3d_mode", "photometry_mode", "reset_view", "zoom_in", "zoom_out",
        "calculate_light", "finish_operation", "delete", "get_project_status",
    };

    static readonly Color Back = new(24, 26, 30, 225), Field = new(45, 48, 56, 255), FieldFocus = new(60, 66, 82, 255),
        ButtonColor = new(58, 82, 120, 255), ButtonHot = new(78, 108, 156, 255), TextColor = new(230, 232, 236, 255),
        Dim = new(150, 155, 165, 255), PictureColor = new(150, 210, 150, 255);

    readonly RaylibWindow window;
    readonly HostOutput output;
    readonly Action<string> send;
    readonly PanelLog log = new(MaxEvents);
    readonly Queue<string> toSend = new();
    readonly Font font;
    readonly bool fontLoaded;
    Rectangle area = new(10, 10, 560, 540);
    string command = "";
    bool focused = true;
    int scrollFromEnd;
    // Input of this frame, read in BeginFrame.
    Vector2 mouse;
    bool click, backspace, enter, escape, inFrame;
    float wheel;

    public PanelHost(RaylibWindow window, HostOutput output, Action<string> send, string fontFile)
    {
        this.window = window;
        this.output = output;
        this.send = send;
        if (File.Exists(fontFile))
        {
            int[] codepoints = FontAtlas.Codepoints();
            font = Raylib.LoadFontEx(fontFile, 32, codepoints, codepoints.Length);
            fontLoaded = font.Texture.Id != 0;
            if (fontLoaded) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        if (!fontLoaded) font = Raylib.GetFontDefault();
        output.LineWritten += log.Add;
        window.PointerCaptured = () => Visible && Contains(area, MouseTopLeft());
        window.KeyboardCaptured = () => Visible && focused;
    }

    public bool Visible { get; set; } = true;

    static Vector2 MouseTopLeft() => Raylib.GetMousePosition();

    static bool Contains(Rectangle r, Vector2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

    /// <summary>Sends what the last drawn panel asked for and reads this frame's input; call after the window was polled.</summary>
    public void BeginFrame()
    {
        while (toSend.Count > 0) send(toSend.Dequeue());
        if (Raylib.IsKeyPressed(KeyboardKey.F1)) Visible = !Visible;
        mouse = MouseTopLeft();
        bool over = Visible && Contains(area, mouse);
        click = over && Raylib.IsMouseButtonPressed(MouseButton.Left);
        wheel = over ? Raylib.GetMouseWheelMove() : 0f;
        if (Visible && Raylib.IsMouseButtonPressed(MouseButton.Left) && !over) focused = false;
        backspace = focused && (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace));
        enter = focused && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));
        escape = focused && Raylib.IsKeyPressed(KeyboardKey.Escape);
        if (Visible && focused)
        {
            foreach (char c in window.TypedCharacters)
                if (!char.IsControl(c) && command.Length < 4096) command += c;
        }
        inFrame = true;
    }

    /// <summary>Draws the panel (the renderer's overlay) and notes what its buttons ask for.</summary>
    public void Render()
    {
        if (!inFrame || !Visible) return;
        inFrame = false;
        Rlgl.DrawRenderBatchActive();
        Raylib.DrawRectangleRec(area, Back);
        float x = area.X + Pad, y = area.Y + Pad, w = area.Width - 2 * Pad;

        Text("Command (a word or one line of JSON), Enter sends:", x, y, Dim);
        y += Line;
        var fieldRect = new Rectangle(x, y, w - 70, Line + 6);
        if (click && Contains(fieldRect, mouse)) focused = true;
        if (backspace && command.Length > 0) command = command[..^1];
        if (escape) command = "";
        Raylib.DrawRectangleRec(fieldRect, focused ? FieldFocus : Field);
        string shown = command;
        while (shown.Length > 0 && Measure(shown) > fieldRect.Width - 12) shown = shown[1..];
        Text(shown + (focused && (int)(Raylib.GetTime() * 2) % 2 == 0 ? "|" : ""), x + 5, y + 3, TextColor);
        if (Button("Send", new Rectangle(x + w - 62, y, 62, Line + 6)) || enter) SendTyped();
        y += Line + 14;

        float bw = (w - 3 * 6) / 4;
        for (int i = 0; i < QuickCommands.Length; i++)
        {
            int col = i % 4, row = i / 4;
            if (Button(QuickCommands[i], new Rectangle(x + col * (bw + 6), y + row * (Line + 10), bw, Line + 4)))
                toSend.Enqueue(QuickCommands[i]);
        }
        y += (QuickCommands.Length + 3) / 4 * (Line + 10) + 6;

        string[] lines = log.Snapshot();
        Text($"Events: {lines.Length}   (wheel scrolls, F1 hides the panel)", x, y, Dim);
        y += Line + 2;
        float listH = area.Y + area.Height - Pad - y;
        int rows = Math.Max(1, (int)(listH / Line));
        scrollFromEnd = Math.Clamp(scrollFromEnd + (int)MathF.Round(wheel * 3), 0, Math.Max(0, lines.Length - rows));
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, listH), Field);
        int first = Math.Max(0, lines.Length - rows - scrollFromEnd);
        for (int i = first; i < Math.Min(lines.Length, first + rows); i++)
        {
            string line = lines[i];
            while (line.Length > 0 && Measure(line) > w - 10) line = line[..^1];
            Text(line, x + 5, y + (i - first) * Line + 1, lines[i].Contains("\"name\":\"texture\"", StringComparison.Ordinal) ? PictureColor : TextColor);
        }
        Rlgl.DrawRenderBatchActive();
    }

    void SendTyped()
    {
        if (command.Trim().Length == 0) return;
        toSend.Enqueue(command);
        command = "";
        scrollFromEnd = 0;
    }

    bool Button(string label, Rectangle r)
    {
        bool hot = Contains(r, mouse);
        Raylib.DrawRectangleRec(r, hot ? ButtonHot : ButtonColor);
        Text(label, r.X + (r.Width - Measure(label)) / 2, r.Y + (r.Height - FontSize) / 2, TextColor);
        return hot && click;
    }

    float Measure(string s) => Raylib.MeasureTextEx(font, s, FontSize, 0).X;

    void Text(string s, float x, float y, Color color) => Raylib.DrawTextEx(font, s, new Vector2(x, y), FontSize, 0, color);

    public void Dispose()
    {
        output.LineWritten -= log.Add;
        window.PointerCaptured = null;
        window.KeyboardCaptured = null;
        if (fontLoaded) Raylib.UnloadFont(font);
    }
}

/// <summary>The last lines the host received, at most a given number, safe to add to from any thread.</summary>
public sealed class PanelLog
{
    readonly int capacity;
    readonly Queue<string> lines = new();

    public PanelLog(int capacity) => this.capacity = Math.Max(1, capacity);

    public void Add(string line)
    {
        lock (lines)
        {
            lines.Enqueue(line);
            while (lines.Count > capacity) lines.Dequeue();
        }
    }

    public string[] Snapshot()
    {
        lock (lines) return lines.ToArray();
    }
}
