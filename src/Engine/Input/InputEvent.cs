// Input records: the window backend and scripts both describe input as these plain values and
// push them into the world's InputQueue; the frame loop applies them to the InputState.
using System.Numerics;

namespace Engine.Input;

public abstract record InputEvent;

/// <summary>A finger going down (Began), moving (Moved), lifting (Ended) or lost (Canceled).</summary>
public sealed record TouchEvent(int FingerId, TouchPhase Phase, Vector2 Position) : InputEvent;

public sealed record MouseMoveEvent(Vector2 Position) : InputEvent;

public sealed record MouseButtonEvent(int Button, bool Down) : InputEvent;

/// <summary>Wheel movement in notches (positive: away from the user); summed within a frame.</summary>
public sealed record WheelEvent(Vector2 Delta) : InputEvent;

public sealed record KeyEvent(Key Key, bool Down) : InputEvent;

/// <summary>A character typed (text entry), in typing order.</summary>
public sealed record TextEvent(char Character) : InputEvent;
