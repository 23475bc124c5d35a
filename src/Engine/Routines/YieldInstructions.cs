// Wait objects a routine yields. "yield return null" waits for the next frame; yielding an
// IEnumerator runs it as a nested routine and waits for it; yielding a Routine waits for it.
namespace Engine.Routines;

/// <summary>Resume after the frame has been rendered, before the next frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume after the next fixed step (possibly in a later frame).</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume in the first frame at least Seconds of game time later (never the same frame).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>A wait checked once per frame (after Update) until KeepWaiting is false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
    public override bool KeepWaiting => !predicate();
}
