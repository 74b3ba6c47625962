using System.Collections;

namespace Spectrascan.Engine;

/// <summary>What a timed routine waits for. <c>yield return null</c> waits one frame.</summary>
public abstract class Wait
{
    public static readonly Wait OneFrame = new WaitFrame();
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();

    public static Wait GameSeconds(float seconds) => new WaitGameSeconds(seconds);
    public static Wait RealSeconds(float seconds) => new WaitRealSeconds(seconds);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
}

public sealed class WaitFrame : Wait;
public sealed class WaitEndOfFrame : Wait;
public sealed class WaitGameSeconds(float seconds) : Wait { public float Seconds { get; } = seconds; }
public sealed class WaitRealSeconds(float seconds) : Wait { public float Seconds { get; } = seconds; }
/// <summary>Resumes in the first frame (after the one it was started in) in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait { public Func<bool> Condition { get; } = condition; }

/// <summary>A running timed routine, owned by a behaviour and its scene object.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Current;
    internal long YieldFrame;
    internal bool YieldedAtEndOfFrame;
    internal double Target;

    internal Routine(Behaviour owner, string? name)
    {
        Owner = owner;
        Name = name;
    }

    public Behaviour Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Ends the routine before its next step.</summary>
    public void Stop() => IsRunning = false;

    public override string ToString() => $"{Name ?? "routine"} on {Owner.GetType().Name} of '{(Owner.IsDestroyed ? "?" : Owner.Name)}'";
}
