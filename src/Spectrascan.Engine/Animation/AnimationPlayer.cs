using System.Collections.Concurrent;
using System.Reflection;

namespace Spectrascan.Engine;

/// <summary>A stored animation on an object (the main page's photo); <see cref="Play"/> restarts it.</summary>
public sealed class AnimationPlayer : Behaviour
{
    public float Length { get; set; } = 1f;
    public float Elapsed { get; private set; } = float.PositiveInfinity;
    public int PlayCount { get; private set; }
    public bool IsPlaying => Elapsed < Length;

    public void Play()
    {
        Elapsed = 0;
        PlayCount++;
    }

    protected internal override void OnFrame()
    {
        if (IsPlaying) Elapsed += Time.RealDeltaTime;
    }
}
