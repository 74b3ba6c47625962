namespace Spectrascan.Engine;

/// <summary>A part of a scene object. Field initialisers are its defaults.</summary>
public abstract class Component
{
    private bool _enabled = true;
    internal SceneObject? _owner;
    internal int _order;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object.");
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;
    public string Name => SceneObject.Name;

    /// <summary>Disabled components are skipped by the engine (behaviours get no frame or physics callbacks).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner != null) Scene.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _owner is { ActiveInHierarchy: true };

    public bool IsDestroyed => _owner == null || _owner.IsDestroyed;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// Called on a fresh copy when a template is instantiated, after references into the template
    /// were remapped. Override to deep-copy state the copy must not share (materials, parameter tables);
    /// <paramref name="remap"/> turns a reference into the template into the matching one of the copy.
    /// </summary>
    protected internal virtual void OnCloned(Func<object, object> remap) { }

    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c._owner = null;
        c.ResetEngineState();
        return c;
    }

    internal virtual void ResetEngineState() { }
}

/// <summary>A script component that the engine calls at fixed moments.</summary>
public abstract class Behaviour : Component
{
    internal bool _awoken, _started, _wasActiveAndEnabled;

    internal override void ResetEngineState() { _awoken = _started = _wasActiveAndEnabled = false; }

    public GameTime Time => Scene.Time;
    public GameRandom Random => Scene.Random;
    public Log Log => Scene.Log;

    /// <summary>Once, before the first activation.</summary>
    protected internal virtual void OnAwake() { }
    /// <summary>Whenever the behaviour becomes active and enabled.</summary>
    protected internal virtual void OnActivate() { }
    /// <summary>Whenever it stops being active and enabled.</summary>
    protected internal virtual void OnDeactivate() { }
    /// <summary>Once, before the first frame step, in the first frame in which it is active and enabled.</summary>
    protected internal virtual void OnFirstFrame() { }
    /// <summary>Every frame while active and enabled.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>Every physics step (0.02 game seconds) while active and enabled.</summary>
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerLeave(Collider other) { }
    /// <summary>When its object is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    internal bool HasStarted => _started;

    /// <summary>Starts a timed routine owned by this behaviour; it runs up to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine, string? name = null) => Scene.StartRoutine(this, routine, name);

    public Routine StartRoutine(System.Collections.IEnumerator routine, string? name = null) => Scene.StartRoutine(this, routine, name);

    /// <summary>Stops this behaviour's routines started under that name.</summary>
    public void StopRoutine(string name) => Scene.StopRoutines(this, name);

    public void StopAllRoutines() => Scene.StopRoutines(this, null);
}
