// Marking the current touch as used for this frame: the event manager's flag, which the other
// touch consumers check, and the touch source, which stops its long-touch detection for the
// touches it is tracking (it installs itself in onTouchProcessed).

public static partial class Utils
{
    /// <summary>Called after the flag is set; the touch source stops its long-touch detection here.</summary>
    public static Action? onTouchProcessed;

    public static void touchProcessed()
    {
        EventManager? events = EventManager.current;
        if (events != null) events.touchProcessed = true;
        onTouchProcessed?.Invoke();
    }
}
