// InputQueue: a thread-safe queue of input records. At each input refresh the frame loop applies
// queued records in order until one would be a second phase change of the same finger (or a
// second press/release of the same button or key) in this frame: that record and the rest wait
// for the next frame. So "down, up" pushed together still gives one frame of Began, then Ended.
using System.Collections.Concurrent;

namespace Engine.Input;

public sealed class InputQueue
{
    readonly ConcurrentQueue<InputEvent> queue = new();
    InputEvent? carried;

    public void Push(InputEvent record) => queue.Enqueue(record);

    public void Push(IEnumerable<InputEvent> records)
    {
        foreach (InputEvent r in records) queue.Enqueue(r);
    }

    public void ApplyTo(InputState state)
    {
        var changed = new HashSet<(int Kind, int Id)>();
        while (true)
        {
            InputEvent? next = carried;
            if (next == null && !queue.TryDequeue(out next)) return;
            carried = null;
            (int, int)? key = next switch
            {
                TouchEvent t when t.Phase != TouchPhase.Moved => (0, t.FingerId),
                MouseButtonEvent m => (1, m.Button),
                KeyEvent k => (2, (int)k.Key),
                _ => null,
            };
            if (key != null && !changed.Add(key.Value))
            {
                carried = next;
                return;
            }
            state.Apply(next);
        }
    }
}
