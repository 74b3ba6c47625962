using System.Collections;

namespace Spectrascan.Engine;

/// <summary>
/// The running scene: its objects and behaviours, game time, the one random generator, the log,
/// physics and timed routines, stepped one frame at a time by a host (the window or the headless host).
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Component> _components = new();
    private readonly List<Routine> _routines = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private int _nextObjectId = 1;
    private int _componentOrder;
    private int _loading;
    private bool _compactBehaviours;
    private Action<Scene>? _builder;
    private bool _reloadRequested;

    public Scene(PlatformServices? platform = null, long seed = 0, Log? log = null)
    {
        Platform = platform ?? new PlatformServices();
        Random = new GameRandom(seed);
        Log = log ?? new Log();
        Log.Clock = () => (Time.Time, Time.FrameCount);
        Physics = new PhysicsWorld(this);
        Systems = new SceneSystems(this);
    }

    public PlatformServices Platform { get; }
    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public Log Log { get; }
    public PhysicsWorld Physics { get; }
    public ScreenInfo Screen => Platform.Screen;
    /// <summary>The systems the scene owns (its interface, display settings, quit request, the game's own).</summary>
    public SceneSystems Systems { get; }

    /// <summary>The camera that stands for the player.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>Called between the routines of the frame and its end-of-frame routines (the host draws here).</summary>
    public Action? Draw { get; set; }

    /// <summary>How many times the scene has been built (1 after the first load).</summary>
    public int LoadCount { get; private set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal int NextObjectId() => _nextObjectId++;

    // ---------------------------------------------------------------- objects

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, isTemplate: false);
        _roots.Add(o);
        if (parent != null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        else RefreshActivation(o);
        return o;
    }

    /// <summary>A stored object from which instances are made; it never runs callbacks.</summary>
    public SceneObject CreateTemplate(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, isTemplate: true);
        if (parent != null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    /// <summary>First top-level object of that exact name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
            if (string.Equals(r.Name, name, StringComparison.Ordinal)) return r;
        return null;
    }

    /// <summary>Every live object, depth first from the top-level objects.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in _roots.ToArray())
            foreach (var o in r.SelfAndDescendants()) yield return o;
    }

    /// <summary>Live components of a type on objects active in the scene, in creation order.</summary>
    public IEnumerable<T> ActiveComponents<T>() where T : Component
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && t.IsActiveAndEnabled) yield return t;
    }

    public IEnumerable<T> AllComponents<T>() where T : Component
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !t.IsDestroyed) yield return t;
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    internal void OnParentChanged(SceneObject o)
    {
        if (o.IsTemplate) return;
        if (o.Parent == null) { if (!_roots.Contains(o)) _roots.Add(o); }
        else _roots.Remove(o);
        RefreshActivation(o);
    }

    internal T AddComponent<T>(SceneObject owner, T component) where T : Component
    {
        if (component._owner != null) throw new InvalidOperationException("The component is already on an object.");
        component._owner = owner;
        component._order = _componentOrder++;
        owner._components.Add(component);
        if (!owner.IsTemplate)
        {
            _components.Add(component);
            if (component is Behaviour b) _behaviours.Add(b);
            if (component is Collider col) Physics.Register(col);
            RefreshBehaviour(component);
        }
        return component;
    }

    // ---------------------------------------------------------------- activation

    /// <summary>While loading, activation callbacks are held back and run in creation order at the end.</summary>
    public void BeginLoad() => _loading++;

    public void EndLoad()
    {
        if (_loading == 0 || --_loading > 0) return;
        foreach (var r in _roots.ToArray()) UpdateHierarchyFlags(r);
        for (int i = 0; i < _behaviours.Count; i++) RefreshBehaviour(_behaviours[i]);
    }

    public bool IsLoading => _loading > 0;

    /// <summary>Builds the scene with <paramref name="builder"/>; a later <see cref="RequestReload"/> builds it again with the same function.</summary>
    public void Load(Action<Scene> builder)
    {
        _builder = builder;
        LoadCount++;
        BeginLoad();
        try { builder(this); }
        finally { EndLoad(); }
    }

    /// <summary>At the end of this frame: tear the scene down (routines end) and build it anew.</summary>
    public void RequestReload() => _reloadRequested = true;

    internal void RefreshActivation(SceneObject o)
    {
        if (o.IsTemplate) return;
        UpdateHierarchyFlags(o);
        if (_loading > 0) return;
        RefreshSubtree(o);
    }

    private static void UpdateHierarchyFlags(SceneObject o)
    {
        bool parentActive = o.Parent?._activeInHierarchy ?? true;
        o._activeInHierarchy = !o.IsDestroyed && o.ActiveSelf && parentActive;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) UpdateHierarchyFlags(children[i]);
    }

    private void RefreshSubtree(SceneObject o)
    {
        if (!o._activeInHierarchy) StopRoutinesOf(o);
        // Callbacks may change the hierarchy: walk copies, and re-read each object's state as we go.
        foreach (var c in o._components.ToArray()) RefreshBehaviour(c);
        foreach (var child in o.Children.ToArray())
            if (child.Parent == o) RefreshSubtree(child);
    }

    internal void OnEnabledChanged(Component c)
    {
        if (c.SceneObject.IsTemplate || _loading > 0) return;
        RefreshBehaviour(c);
    }

    private void RefreshBehaviour(Component c)
    {
        if (c is not Behaviour b || _loading > 0 || b.IsDestroyed) return;
        var obj = b.SceneObject;
        if (obj._activeInHierarchy && !b._awoken)
        {
            b._awoken = true;
            Guard(b, "awake", static x => x.OnAwake());
        }
        bool now = obj._activeInHierarchy && b.Enabled;
        if (now == b._wasActiveAndEnabled) return;
        b._wasActiveAndEnabled = now;
        if (now) Guard(b, "activation", static x => x.OnActivate());
        else Guard(b, "deactivation", static x => x.OnDeactivate());
    }

    /// <summary>Runs one callback; an exception is logged with its stack and ends only that callback.</summary>
    internal void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name} on '{SafeName(b)}' {what}"); }
    }

    internal void Guard<TArg>(Behaviour b, string what, Action<Behaviour, TArg> call, TArg arg)
    {
        try { call(b, arg); }
        catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name} on '{SafeName(b)}' {what}"); }
    }

    private static string SafeName(Component c) => c._owner?.Name ?? "?";

    // ---------------------------------------------------------------- destroy

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o._destroyPending) return;
        if (o.IsTemplate) { o.IsDestroyed = true; o.Transform.DetachForDestroy(); return; }
        o._destroyPending = true;
        _destroyQueue.Add(o);
    }

    private void RunDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var all = o.SelfAndDescendants().ToList();
        // Deactivate first so behaviours get their deactivation and routines stop.
        foreach (var x in all) x.IsDestroyed = true;
        RefreshActivationForDestroy(o);
        foreach (var x in all)
            foreach (var c in x._components.ToArray())
                if (c is Behaviour b) Guard(b, "destroy", static y => y.OnDestroyed());
        o.Transform.DetachForDestroy();
        _roots.Remove(o);
        foreach (var x in all)
            foreach (var c in x._components)
            {
                if (c is Collider col) Physics.Unregister(col);
            }
        _compactBehaviours = true;
    }

    private void RefreshActivationForDestroy(SceneObject o)
    {
        UpdateHierarchyFlags(o);
        StopRoutinesOf(o);
        foreach (var c in o._components.ToArray())
        {
            if (c is not Behaviour b || !b._wasActiveAndEnabled) continue;
            b._wasActiveAndEnabled = false;
            Guard(b, "deactivation", static x => x.OnDeactivate());
        }
        foreach (var child in o.Children.ToArray()) RefreshActivationForDestroy(child);
    }

    // ---------------------------------------------------------------- frame

    /// <summary>
    /// One frame: game Δt from the (capped) real Δt; first-frame steps due; physics steps with trigger
    /// callbacks; first-frame steps of behaviours made during them, then every-frame steps; routines waiting a frame or seconds; drawing; end-of-frame routines and
    /// deferred destroys.
    /// </summary>
    public void Step(float realDeltaTime)
    {
        if (!float.IsFinite(realDeltaTime) || realDeltaTime < 0) realDeltaTime = 0;
        float realDt = Math.Min(realDeltaTime, GameTime.MaxRealDeltaTime);
        bool paused;
        try { paused = Time.Hold?.Invoke() == true; }
        catch (Exception ex) { Log.Exception(ex, "pause test"); paused = false; }
        Time.Paused = paused;
        float dt = paused ? 0f : realDt * Time.TimeScale;
        Time.FrameCount++;
        Time.RealDeltaTime = realDt;
        Time.FrameDeltaTime = dt;
        Time.RealTime += realDt;
        Time.Time += dt;

        // Behaviours made since the last frame get their first-frame step before their first physics
        // step too, so no trigger callback reaches a behaviour that has not set itself up.
        RunFirstFrames(_behaviours.Count);

        // 2. Physics steps.
        Time.PhysicsAccumulator += dt;
        while (Time.PhysicsAccumulator >= GameTime.FixedDeltaTime - 1e-9)
        {
            Time.PhysicsAccumulator -= GameTime.FixedDeltaTime;
            Time.InPhysicsStep = true;
            try { PhysicsStep(); }
            finally { Time.InPhysicsStep = false; }
            Time.PhysicsStepCount++;
        }

        // 3. First-frame steps, then every-frame steps (behaviours made from now on start next frame).
        int count = _behaviours.Count;
        RunFirstFrames(count);
        for (int i = 0; i < count && i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b._started && b.IsActiveAndEnabled) Guard(b, "frame", static x => x.OnFrame());
        }

        // 4. Routines waiting a frame, seconds or a condition.
        ResumeRoutines(endOfFrame: false);

        // 5. Drawing.
        try { Draw?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "drawing"); }

        // 6. End of frame.
        ResumeRoutines(endOfFrame: true);
        RunDestroys();
        Compact();
        if (_reloadRequested) Reload();
    }

    private void RunFirstFrames(int count)
    {
        for (int i = 0; i < count && i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b._started && b.IsActiveAndEnabled)
            {
                b._started = true;
                Guard(b, "first frame", static x => x.OnFirstFrame());
            }
        }
    }

    private void PhysicsStep()
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count && i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.IsActiveAndEnabled) Guard(b, "physics step", static x => x.OnPhysicsStep());
        }
        Physics.Step();
    }

    private void Compact()
    {
        _routines.RemoveAll(static r => !r.IsRunning);
        if (!_compactBehaviours) return;
        _compactBehaviours = false;
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _components.RemoveAll(static c => c.IsDestroyed);
    }

    private void Reload()
    {
        _reloadRequested = false;
        foreach (var r in _roots.ToArray()) DestroyNow(r);
        _routines.Clear();
        Compact();
        _behaviours.Clear();
        _components.Clear();
        Physics.Clear();
        MainCamera = null;
        Time.Hold = null;
        Time.Paused = false;
        if (_builder != null) Load(_builder);
    }

    // ---------------------------------------------------------------- routines

    public IReadOnlyList<Routine> Routines => _routines;

    internal Routine StartRoutine(Behaviour owner, IEnumerator routine, string? name)
    {
        var r = new Routine(owner, name);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            r.IsRunning = false;
            Log.Warning($"Routine {name ?? "(unnamed)"} not started: '{SafeName(owner)}' is inactive");
            return r;
        }
        r.Stack.Push(routine);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void StopRoutines(Behaviour owner, string? name)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && (name == null || string.Equals(r.Name, name, StringComparison.Ordinal)))
                r.IsRunning = false;
    }

    private void StopRoutinesOf(SceneObject o)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Owner._owner == o) r.IsRunning = false;
        }
    }

    private void ResumeRoutines(bool endOfFrame)
    {
        _inEndOfFrame = endOfFrame;
        try { ResumeRoutinesCore(endOfFrame); }
        finally { _inEndOfFrame = false; }
    }

    private void ResumeRoutinesCore(bool endOfFrame)
    {
        int count = _routines.Count;
        long frame = Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (!IsDue(r, frame, endOfFrame)) continue;
            Advance(r);
        }
    }

    private bool IsDue(Routine r, long frame, bool endOfFrame)
    {
        switch (r.Current)
        {
            case WaitEndOfFrame:
                return endOfFrame && (frame > r.YieldFrame || !r.YieldedAtEndOfFrame);
            case WaitGameSeconds:
                return !endOfFrame && frame > r.YieldFrame && Time.Time >= r.Target - 1e-9;
            case WaitRealSeconds:
                return !endOfFrame && frame > r.YieldFrame && Time.RealTime >= r.Target - 1e-9;
            case WaitUntil u:
                if (endOfFrame || frame <= r.YieldFrame) return false;
                try { return u.Condition(); }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"condition of {r}");
                    r.IsRunning = false;
                    return false;
                }
            case Routine inner:
                return !endOfFrame && frame > r.YieldFrame && !inner.IsRunning;
            default: // null or WaitFrame: one frame
                return !endOfFrame && frame > r.YieldFrame;
        }
    }

    private bool _inEndOfFrame;

    private void Advance(Routine r)
    {
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"routine {r}");
                r.IsRunning = false;
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                r.Stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { r.Stack.Push(nested); continue; }
            r.Current = y;
            r.YieldFrame = Time.FrameCount;
            r.YieldedAtEndOfFrame = _inEndOfFrame;
            r.Target = y switch
            {
                WaitGameSeconds g => Time.Time + g.Seconds,
                WaitRealSeconds s => Time.RealTime + s.Seconds,
                _ => 0,
            };
            return;
        }
        r.IsRunning = false;
    }
}
