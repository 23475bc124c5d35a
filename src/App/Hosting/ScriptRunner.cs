// ScriptRunner: plays script lines against the running system.
//
// The runner is an iterator: it does the work of each line (a command goes to the system, a touch
// directive changes the fingers held) and yields once for every frame the line needs; the frame
// driver runs one frame per yield, feeding the fingers and the wheel in as input. In script mode
// the driver's clock advances 1/30 s per frame, so waits are in simulated time.
//
// Faults: an unknown directive or a bad argument is logged and the line skipped. A directive that
// cannot do what it promises (an @until whose event never came, a screenshot that cannot be
// taken) ends the script with Failure set; the program then exits non-zero with that message.
using System.Numerics;
using Engine.Logging;

namespace App.Hosting;

/// <summary>What the frame driver does for one yield: run a frame, optionally capturing its picture.</summary>
public readonly record struct FrameRequest(string? ScreenshotFile);

/// <summary>The parts of the running program a script reaches.</summary>
public interface IScriptTarget
{
    /// <summary>Hands one host command text to the system, exactly as written.</summary>
    void SendCommand(string text);
    /// <summary>Seconds on the frame clock (simulated in script mode).</summary>
    double Now { get; }
    /// <summary>Null when screenshots can be taken, else why not (e.g. headless).</summary>
    string? ScreenshotUnavailable { get; }
    /// <summary>True while the system has work running off the main thread (a catalog or project
    /// being read). Simulated frames pass far faster than such work, so @until does not count them.</summary>
    bool WorkInFlight => false;
}

public sealed class ScriptRunner
{
    /// <summary>How long a long touch is held: comfortably beyond the 0.1 s recognition time.</summary>
    public const double LongTouchSeconds = 0.25;

    /// <summary>The longest real time an @until waits for work running off the main thread.</summary>
    public static readonly TimeSpan WorkWaitLimit = TimeSpan.FromSeconds(60);

    readonly IEnumerable<string?> lines;
    readonly IScriptTarget target;
    readonly HostOutput output;
    readonly ScriptTouches touches;
    readonly string source;
    readonly ScriptDevice device;
    int eventMark;

    /// <param name="lines">The lines to play; a null line means "nothing to read yet" and runs one frame
    /// (the console host's reader yields it while it waits for input).</param>
    public ScriptRunner(IEnumerable<string?> lines, IScriptTarget target, HostOutput output, ScriptTouches touches, string source, ScriptDevice? device = null)
    {
        this.device = device ?? new ScriptDevice();
        this.lines = lines;
        this.target = target;
        this.output = output;
        this.touches = touches;
        this.source = source;
    }

    /// <summary>Why the script stopped early; null while it runs or when it ended well.</summary>
    public string? Failure { get; private set; }
    public bool Quit { get; private set; }

    /// <summary>Set by the frame driver after a screenshot request: null when it was written, else why not.</summary>
    public string? LastScreenshotError { get; set; }

    public IEnumerable<FrameRequest> Run()
    {
        int number = 0;
        foreach (string? line in lines)
        {
            if (line is null)
            {
                yield return Frame();
                continue;
            }
            number++;
            ScriptStep? step = ScriptParser.Parse(line, out string? error);
            if (step is null)
            {
                if (error is not null) Log.Warning($"Script {source}:{number}: {error}; line skipped");
                continue;
            }
            foreach (var frame in Play(step, number)) yield return frame;
            if (Failure is not null || Quit) yield break;
        }
    }

    IEnumerable<FrameRequest> Play(ScriptStep step, int number)
    {
        switch (step)
        {
            case CommandStep c:
                // Events from here on answer this command.
                eventMark = output.EventCount;
                target.SendCommand(c.Text);
                break;

            case FramesStep f:
                for (int i = 0; i < f.Count; i++) yield return Frame();
                break;

            case WaitStep w:
                foreach (var frame in Hold(w.Seconds)) yield return frame;
                break;

            case UntilStep u:
            {
                // The limit counts simulated time only while no work runs off the main thread;
                // real time bounds the wait for such work.
                double counted = 0, last = target.Now;
                var wall = System.Diagnostics.Stopwatch.StartNew();
                int found;
                while (!output.HasEventSince(eventMark, u.EventName, out found))
                {
                    double now = target.Now;
                    bool busy = target.WorkInFlight;
                    if (!busy) counted += now - last;
                    last = now;
                    if (counted >= u.LimitSeconds || wall.Elapsed > WorkWaitLimit)
                    {
                        Fail(number, $"@until {u.EventName}: no such event within {u.LimitSeconds:0.###} s");
                        yield break;
                    }
                    if (busy) Thread.Sleep(1);
                    yield return Frame();
                }
                // A later @until waits for a later event.
                eventMark = found + 1;
                break;
            }

            case TouchStep t:
            {
                var p = new Vector2(t.X, t.Y);
                bool ok = t.Action switch
                {
                    TouchAction.Down => touches.Down(t.Finger, p),
                    TouchAction.Move => touches.Move(t.Finger, p),
                    _ => touches.Up(t.Finger, p),
                };
                if (!ok)
                {
                    Log.Warning($"Script {source}:{number}: @touch {t.Action.ToString().ToLowerInvariant()}: finger {t.Finger} is "
                        + (t.Action == TouchAction.Down ? "already down" : "not down") + "; line skipped");
                    break;
                }
                yield return Frame();
                break;
            }

            case TapStep tap:
                foreach (var frame in Press(new Vector2(tap.X, tap.Y), 0, number)) yield return frame;
                break;

            case LongTouchStep lt:
                foreach (var frame in Press(new Vector2(lt.X, lt.Y), LongTouchSeconds, number)) yield return frame;
                break;

            case DragStep d:
            {
                var from = new Vector2(d.X1, d.Y1);
                var to = new Vector2(d.X2, d.Y2);
                if (!touches.Down(0, from))
                {
                    Log.Warning($"Script {source}:{number}: @drag: finger 0 is already down; line skipped");
                    break;
                }
                yield return Frame();
                for (int i = 1; i <= d.Steps; i++)
                {
                    touches.Move(0, Vector2.Lerp(from, to, i / (float)d.Steps));
                    yield return Frame();
                }
                touches.Up(0, to);
                yield return Frame();
                break;
            }

            case WheelStep wheel:
                touches.AddWheel(wheel.Delta);
                yield return Frame();
                break;

            case ScreenshotStep s:
                if (target.ScreenshotUnavailable is { } why)
                {
                    Fail(number, $"@screenshot {s.File}: {why}");
                    yield break;
                }
                LastScreenshotError = null;
                yield return new FrameRequest(s.File);
                if (LastScreenshotError is not null)
                {
                    Fail(number, $"@screenshot {s.File}: {LastScreenshotError}");
                    yield break;
                }
                break;

            case MouseStep m:
                device.Mouse(m.Action, new Vector2(m.X, m.Y), m.Button);
                yield return Frame();
                break;

            case KeyStep k:
                // Down in one frame, up in the next, as a quick press on a keyboard.
                device.Keys(k.Modifiers, k.Key, down: true);
                yield return Frame();
                device.Keys(k.Modifiers, k.Key, down: false);
                yield return Frame();
                break;

            case TextStep t:
                foreach (char ch in t.Text) device.Add(new Engine.Input.TextEvent(ch));
                yield return Frame();
                break;

            case QuitStep:
                Quit = true;
                break;
        }
    }

    IEnumerable<FrameRequest> Press(Vector2 p, double holdSeconds, int number)
    {
        if (!touches.Down(0, p))
        {
            Log.Warning($"Script {source}:{number}: finger 0 is already down; line skipped");
            yield break;
        }
        yield return Frame();
        foreach (var frame in Hold(holdSeconds)) yield return frame;
        touches.Up(0, p);
        yield return Frame();
    }

    IEnumerable<FrameRequest> Hold(double seconds)
    {
        double start = target.Now;
        // A hair of tolerance so that 1/30 s steps add up to whole waits.
        while (target.Now - start < seconds - 1e-6) yield return Frame();
    }

    static FrameRequest Frame() => new(null);

    void Fail(int number, string message)
    {
        Failure = $"Script {source}:{number}: {message}";
        Log.Error(Failure);
    }
}
