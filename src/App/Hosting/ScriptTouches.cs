// The fingers a script holds on the screen, turned into per-frame touch records exactly as a
// touch screen reports them: Began in the frame a finger goes down, Moved in a frame it moved,
// Stationary while it rests, Ended in the frame it lifts (and gone the frame after).
// The wheel value lasts one frame.
using System.Numerics;

namespace App.Hosting;

/// <summary>Touch phases with the platform's numbering.</summary>
public enum ScriptTouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

public readonly record struct ScriptTouch(int FingerId, Vector2 Position, Vector2 Delta, ScriptTouchPhase Phase);

public sealed class ScriptTouches
{
    readonly SortedDictionary<int, ScriptTouch> fingers = new();

    /// <summary>Wheel movement for the next frame only.</summary>
    public float Wheel { get; private set; }

    /// <summary>The touches of the next frame, ordered by finger id.</summary>
    public IReadOnlyList<ScriptTouch> Current => fingers.Values.ToArray();

    public bool IsDown(int finger) => fingers.TryGetValue(finger, out var t) && t.Phase != ScriptTouchPhase.Ended;

    public bool AnyDown => fingers.Values.Any(t => t.Phase != ScriptTouchPhase.Ended);

    /// <summary>False (and nothing changes) when the finger is already down.</summary>
    public bool Down(int finger, Vector2 position)
    {
        if (IsDown(finger)) return false;
        fingers[finger] = new ScriptTouch(finger, position, Vector2.Zero, ScriptTouchPhase.Began);
        return true;
    }

    /// <summary>False when the finger is not down.</summary>
    public bool Move(int finger, Vector2 position)
    {
        if (!fingers.TryGetValue(finger, out var t) || t.Phase == ScriptTouchPhase.Ended) return false;
        // A move in the frame the finger went down keeps the Began phase, as a device would report it.
        var phase = t.Phase == ScriptTouchPhase.Began ? ScriptTouchPhase.Began : ScriptTouchPhase.Moved;
        fingers[finger] = new ScriptTouch(finger, position, t.Delta + (position - t.Position), phase);
        return true;
    }

    /// <summary>False when the finger is not down.</summary>
    public bool Up(int finger, Vector2 position)
    {
        if (!fingers.TryGetValue(finger, out var t) || t.Phase == ScriptTouchPhase.Ended) return false;
        fingers[finger] = new ScriptTouch(finger, position, t.Delta + (position - t.Position), ScriptTouchPhase.Ended);
        return true;
    }

    public void AddWheel(float delta) => Wheel += delta;

    /// <summary>Called after each frame: lifted fingers go, the others rest, the wheel stops.</summary>
    public void Advance()
    {
        foreach (var id in fingers.Keys.ToArray())
        {
            var t = fingers[id];
            if (t.Phase == ScriptTouchPhase.Ended) fingers.Remove(id);
            else fingers[id] = t with { Delta = Vector2.Zero, Phase = ScriptTouchPhase.Stationary };
        }
        Wheel = 0;
    }
}
