// Script lines: what the script and console hosts read, one line at a time.
//
//   # comment                      ignored
//   @directive args...             a step of the script (below)
//   anything else, non-empty       a host command, handed to setCommand exactly as written
//
// Directives: @frames N, @wait SECONDS, @until EVENT_NAME [SECONDS], @touch down|move|up X Y [FINGER],
// @tap X Y, @longtouch X Y, @drag X1 Y1 X2 Y2 [STEPS], @wheel DELTA, @screenshot FILE, @quit, and the
// device's own input as the window would report it (the workbench sees it first, the scene what
// is left): @mouse move|down|up X Y [left|right|middle], @key [ctrl+|shift+|alt+]NAME, @text "CHARACTERS".
// Numbers use the invariant culture (a dot as decimal separator). Screen coordinates are pixels
// with the origin at the bottom-left, as touches. An unknown directive or a bad argument gives an
// error text; the host logs it and skips the line.
using System.Globalization;

namespace App.Hosting;

public enum TouchAction { Down, Move, Up }

public abstract record ScriptStep;
public sealed record CommandStep(string Text) : ScriptStep;
public sealed record FramesStep(int Count) : ScriptStep;
public sealed record WaitStep(double Seconds) : ScriptStep;
public sealed record UntilStep(string EventName, double LimitSeconds) : ScriptStep;
public sealed record TouchStep(TouchAction Action, float X, float Y, int Finger) : ScriptStep;
public sealed record TapStep(float X, float Y) : ScriptStep;
public sealed record LongTouchStep(float X, float Y) : ScriptStep;
public sealed record DragStep(float X1, float Y1, float X2, float Y2, int Steps) : ScriptStep;
public sealed record WheelStep(float Delta) : ScriptStep;
public sealed record ScreenshotStep(string File) : ScriptStep;
public sealed record QuitStep : ScriptStep;
public sealed record MouseStep(TouchAction Action, float X, float Y, int Button) : ScriptStep;
public sealed record KeyStep(IReadOnlyList<Engine.Input.Key> Modifiers, Engine.Input.Key Key) : ScriptStep;
public sealed record TextStep(string Text) : ScriptStep;

public static class ScriptParser
{
    public const double DefaultUntilSeconds = 10;
    public const int DefaultDragSteps = 10;
    public const int MaxFingers = 10;

    /// <summary>
    /// Parses one line. Returns a step, or null for a blank line, a comment or a faulty directive
    /// (then <paramref name="error"/> says what is wrong).
    /// </summary>
    public static ScriptStep? Parse(string line, out string? error)
    {
        error = null;
        string trimmed = line.Trim();
        if (trimmed.Length == 0 || trimmed.StartsWith('#')) return null;
        // Host commands go on exactly as written, leading blanks included.
        if (!trimmed.StartsWith('@')) return new CommandStep(line);

        string[] parts = trimmed.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string name = parts[0];
        var a = parts.AsSpan(1);
        switch (name)
        {
            case "@frames":
                if (Count(a, 1, 1, ref error) && Int(a[0], 0, int.MaxValue, "frame count", ref error, out int n))
                    return new FramesStep(n);
                break;
            case "@wait":
                if (Count(a, 1, 1, ref error) && Seconds(a[0], ref error, out double s))
                    return new WaitStep(s);
                break;
            case "@until":
                if (Count(a, 1, 2, ref error))
                {
                    double limit = DefaultUntilSeconds;
                    if (a.Length == 2 && !Seconds(a[1], ref error, out limit)) break;
                    return new UntilStep(a[0], limit);
                }
                break;
            case "@touch":
                if (Count(a, 3, 4, ref error))
                {
                    TouchAction? action = a[0] switch
                    {
                        "down" => TouchAction.Down,
                        "move" => TouchAction.Move,
                        "up" => TouchAction.Up,
                        _ => null,
                    };
                    if (action is null) { error = $"expected down, move or up, got '{a[0]}'"; break; }
                    int finger = 0;
                    if (Float(a[1], "X", ref error, out float x) && Float(a[2], "Y", ref error, out float y)
                        && (a.Length < 4 || Int(a[3], 0, MaxFingers - 1, "finger", ref error, out finger)))
                        return new TouchStep(action.Value, x, y, finger);
                }
                break;
            case "@tap":
            case "@longtouch":
                if (Count(a, 2, 2, ref error) && Float(a[0], "X", ref error, out float px) && Float(a[1], "Y", ref error, out float py))
                    return name == "@tap" ? new TapStep(px, py) : new LongTouchStep(px, py);
                break;
            case "@drag":
                if (Count(a, 4, 5, ref error)
                    && Float(a[0], "X1", ref error, out float x1) && Float(a[1], "Y1", ref error, out float y1)
                    && Float(a[2], "X2", ref error, out float x2) && Float(a[3], "Y2", ref error, out float y2))
                {
                    int steps = DefaultDragSteps;
                    if (a.Length == 5 && !Int(a[4], 1, 10000, "step count", ref error, out steps)) break;
                    return new DragStep(x1, y1, x2, y2, steps);
                }
                break;
            case "@wheel":
                if (Count(a, 1, 1, ref error) && Float(a[0], "delta", ref error, out float d))
                    return new WheelStep(d);
                break;
            case "@screenshot":
                {
                    // The file name is the rest of the line, so names with blanks work.
                    string file = trimmed["@screenshot".Length..].Trim();
                    if (file.Length == 0) { error = "expected a file name"; break; }
                    return new ScreenshotStep(file);
                }
            case "@mouse":
                if (Count(a, 3, 4, ref error))
                {
                    TouchAction? action = a[0] switch { "down" => TouchAction.Down, "move" => TouchAction.Move, "up" => TouchAction.Up, _ => null };
                    if (action is null) { error = $"expected down, move or up, got '{a[0]}'"; break; }
                    int button = a.Length < 4 ? 0 : a[3] switch { "left" => 0, "right" => 1, "middle" => 2, _ => -1 };
                    if (button < 0) { error = $"expected left, right or middle, got '{a[3]}'"; break; }
                    if (Float(a[1], "X", ref error, out float mx) && Float(a[2], "Y", ref error, out float my))
                        return new MouseStep(action.Value, mx, my, button);
                }
                break;
            case "@key":
                if (Count(a, 1, 1, ref error) && ScriptKeys.TryParse(a[0], out var modifiers, out var key, out error))
                    return new KeyStep(modifiers, key);
                break;
            case "@text":
                {
                    string rest = trimmed["@text".Length..].Trim();
                    if (ScriptKeys.Unquote(rest, out string text, out error)) return new TextStep(text);
                    break;
                }
            case "@quit":
                if (Count(a, 0, 0, ref error)) return new QuitStep();
                break;
            default:
                error = "unknown directive";
                break;
        }
        error = $"{name}: {error}";
        return null;
    }

    static bool Count(ReadOnlySpan<string> a, int min, int max, ref string? error)
    {
        if (a.Length >= min && a.Length <= max) return true;
        error = min == max
            ? $"expected {min} argument{(min == 1 ? "" : "s")}, got {a.Length}"
            : $"expected {min} to {max} arguments, got {a.Length}";
        return false;
    }

    static bool Int(string text, int min, int max, string what, ref string? error, out int value)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max)
            return true;
        error = $"bad {what} '{text}' (a whole number from {min} to {max})";
        return false;
    }

    static bool Float(string text, string what, ref string? error, out float value)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value))
            return true;
        error = $"bad {what} '{text}' (a number)";
        return false;
    }

    static bool Seconds(string text, ref string? error, out double value)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value)
            && value >= 0 && value <= 24 * 3600)
            return true;
        error = $"bad seconds '{text}' (a number from 0 to 86400)";
        return false;
    }
}
