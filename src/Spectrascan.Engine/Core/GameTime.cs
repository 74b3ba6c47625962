namespace Spectrascan.Engine;

/// <summary>Game time (scaled), real time, and the per-frame and per-physics-step elapsed times.</summary>
public sealed class GameTime
{
    /// <summary>Game seconds simulated by one physics step.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Longest real time one frame may account for: a stall of seconds must not jump the game by seconds.</summary>
    public const float MaxRealDeltaTime = 1f / 3f;

    private float _timeScale = 1f;

    /// <summary>Game seconds per real second. Negative values are treated as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>
    /// Asked at the start of every frame: while it says so the game's clock stands still (no game time,
    /// no physics steps, no game-second waits end) and the frame runs on real time only.
    /// </summary>
    public Func<bool>? Hold { get; set; }

    /// <summary>The game's clock stands still in this frame (see <see cref="Hold"/>).</summary>
    public bool Paused { get; internal set; }

    /// <summary>Game seconds since the scene began.</summary>
    public double Time { get; internal set; }

    /// <summary>Real seconds since the scene began (as stepped by the host).</summary>
    public double RealTime { get; internal set; }

    /// <summary>Game seconds of the current frame, or <see cref="FixedDeltaTime"/> inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Game seconds of the current frame.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame, after the cap.</summary>
    public float RealDeltaTime { get; internal set; }

    /// <summary>Number of the current frame, from 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Number of physics steps run so far.</summary>
    public long PhysicsStepCount { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    internal double PhysicsAccumulator;
}
