// ImGuiInput: our input records (from the window or a script) as ImGui's input events.
// Positions in the records count from the bottom-left, ImGui's from the top-left. Ctrl, Shift
// and Alt are sent both as keys and as ImGui's modifier keys, so shortcuts and text editing see
// them. ImGui queues the events and spreads a press and a release of one frame over two frames.
using System.Numerics;
using Engine.Input;
using ImGuiNET;

namespace Engine.RaylibBackend.ImGuiBackend;

public static class ImGuiInput
{
    public static void Feed(IEnumerable<InputEvent> records, int screenHeight)
    {
        ImGuiIOPtr io = ImGui.GetIO();
        foreach (InputEvent record in records)
        {
            switch (record)
            {
                case MouseMoveEvent m:
                    io.AddMousePosEvent(m.Position.X, screenHeight - m.Position.Y);
                    break;
                case MouseButtonEvent b when b.Button is >= 0 and < 5:
                    io.AddMouseButtonEvent(b.Button, b.Down);
                    break;
                case WheelEvent w:
                    io.AddMouseWheelEvent(w.Delta.X, w.Delta.Y);
                    break;
                case KeyEvent k:
                    if (Modifier(k.Key) is { } mod) io.AddKeyEvent(mod, k.Down);
                    if (Map(k.Key) is { } key) io.AddKeyEvent(key, k.Down);
                    break;
                case TextEvent t:
                    io.AddInputCharacterUTF16(t.Character);
                    break;
            }
        }
    }

    static ImGuiKey? Modifier(Key key) => key switch
    {
        Key.LeftControl or Key.RightControl => ImGuiKey.ImGuiMod_Ctrl,
        Key.LeftShift or Key.RightShift => ImGuiKey.ImGuiMod_Shift,
        Key.LeftAlt or Key.RightAlt => ImGuiKey.ImGuiMod_Alt,
        _ => null,
    };

    public static ImGuiKey? Map(Key key)
    {
        if (key is >= Key.A and <= Key.Z) return ImGuiKey.A + (key - Key.A);
        if (key is >= Key.Alpha0 and <= Key.Alpha9) return ImGuiKey._0 + (key - Key.Alpha0);
        if (key is >= Key.F1 and <= Key.F12) return ImGuiKey.F1 + (key - Key.F1);
        return key switch
        {
            Key.Left => ImGuiKey.LeftArrow,
            Key.Right => ImGuiKey.RightArrow,
            Key.Up => ImGuiKey.UpArrow,
            Key.Down => ImGuiKey.DownArrow,
            Key.Space => ImGuiKey.Space,
            Key.Enter => ImGuiKey.Enter,
            Key.Escape => ImGuiKey.Escape,
            Key.Backspace => ImGuiKey.Backspace,
            Key.Tab => ImGuiKey.Tab,
            Key.Delete => ImGuiKey.Delete,
            Key.Insert => ImGuiKey.Insert,
            Key.Home => ImGuiKey.Home,
            Key.End => ImGuiKey.End,
            Key.PageUp => ImGuiKey.PageUp,
            Key.PageDown => ImGuiKey.PageDown,
            Key.LeftShift => ImGuiKey.LeftShift,
            Key.RightShift => ImGuiKey.RightShift,
            Key.LeftControl => ImGuiKey.LeftCtrl,
            Key.RightControl => ImGuiKey.RightCtrl,
            Key.LeftAlt => ImGuiKey.LeftAlt,
            Key.RightAlt => ImGuiKey.RightAlt,
            Key.Minus => ImGuiKey.Minus,
            Key.Equals => ImGuiKey.Equal,
            Key.KeypadPlus => ImGuiKey.KeypadAdd,
            Key.KeypadMinus => ImGuiKey.KeypadSubtract,
            _ => null,
        };
    }
}
