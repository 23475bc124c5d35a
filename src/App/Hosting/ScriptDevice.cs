// ScriptDevice: the mouse, keys and typed characters a script plays, as the window's device
// records of the next frame (the frame driver takes them once per frame).
using System.Numerics;
using Engine.Input;

namespace App.Hosting;

public sealed class ScriptDevice
{
    readonly List<InputEvent> pending = new();

    public void Add(InputEvent record) => pending.Add(record);

    /// <summary>The records for this frame; the device is empty afterwards.</summary>
    public List<InputEvent> Take()
    {
        var list = new List<InputEvent>(pending);
        pending.Clear();
        return list;
    }

    public void Mouse(TouchAction action, Vector2 position, int button)
    {
        Add(new MouseMoveEvent(position));
        if (action == TouchAction.Down) Add(new MouseButtonEvent(button, true));
        else if (action == TouchAction.Up) Add(new MouseButtonEvent(button, false));
    }

    public void Keys(IReadOnlyList<Key> modifiers, Key key, bool down)
    {
        if (down)
        {
            foreach (Key m in modifiers) Add(new KeyEvent(m, true));
            Add(new KeyEvent(key, true));
        }
        else
        {
            Add(new KeyEvent(key, false));
            for (int i = modifiers.Count - 1; i >= 0; i--) Add(new KeyEvent(modifiers[i], false));
        }
    }
}
