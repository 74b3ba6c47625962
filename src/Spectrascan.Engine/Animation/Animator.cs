/*
 * Runs one object's playback of an animation set that other animators may share, so parameter
 * values, clocks and the crossfade are held here in fields. Assigning a controller resets all of
 * that; game code then sets parameters by name, and OnFrame tests transitions, advances the clocks
 * and fires events, in that order. ApplyPose reads the same clocks separately and works only when
 * a dirty flag says something moved. It binds clip curves to bones on first use, then sums
 * weighted offsets from each bone's rest pose. Bone bindings and rest poses outlive a change of
 * controller.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Spectrascan.Engine;

/// <summary>
/// Plays an animation set on its object. Every frame (game time) it takes the first transition whose
/// conditions hold, advances the playing state and fires the events of its clip that fall within the
/// frame. The bone pose itself is worked out only when someone needs it (<see cref="ApplyPose"/>,
/// called by the skinned mesh when it is drawn), so a ghost nobody draws costs little more than its clock.
/// Bones are the object's descendants, found by the names the clips use.
/// </summary>
public class Animator : Behaviour
{
    private AnimatorController? _controller;
    private AnimatorController.ParameterLayout? _layout;
    private bool[] _bools = [];
    private float[] _floats = [];
    /// <summary>
    /// The floats as the last OnFrame left them, before its events fired; a Falling condition
    /// compares against these.
    /// </summary>
    private float[] _floatsBefore = [];

    private AnimatorState? _state;
    private double _cycles;
    private float _stateTime;
    private AnimatorState? _from;
    private double _fromCycles;
    /// <summary>
    /// Runs from 0 to 1 during a crossfade, and is 1 whenever _from is null.
    /// </summary>
    private float _fade = 1, _fadeDuration;
    private bool _poseDirty = true;

    /// <summary>
    /// Built once, at the first binding, so descendants added or renamed later are not found.
    /// </summary>
    private Dictionary<string, SceneObject>? _rigByName;
    /// <summary>
    /// This list and the two rest lists grow together: one index means the same bone in all three,
    /// and in the accumulators.
    /// </summary>
    private List<SceneObject> _bones = new();
    private List<Quaternion> _restRotations = new();
    private List<Vector3> _restPositions = new();
    /// <summary>
    /// For each clip, entry k is the bone index of curve k, or -1 when no descendant has that name.
    /// </summary>
    private Dictionary<AnimationClip, int[]> _clipBones = new(ReferenceEqualityComparer.Instance);
    private Vector4[] _accRot = [];
    private Vector3[] _accPos = [];
    private HashSet<string>? _reportedMissing;

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            // The layout is captured here. Adding a parameter to the controller later makes a new
            // layout, which this animator sees only when a controller is assigned again.
            _layout = value?.Layout;
            // Cloned because the layout's defaults belong to every animator on this set; writing
            // into them would change the others' starting values.
            _bools = _layout == null ? [] : (bool[])_layout.BoolDefaults.Clone();
            _floats = _layout == null ? [] : (float[])_layout.FloatDefaults.Clone();
            _floatsBefore = (float[])_floats.Clone();
            _state = value?.DefaultState;
            _cycles = 0;
            _stateTime = 0;
            _from = null;
            _fade = 1;
            _poseDirty = true;
            ControllerChanged();
        }
    }

    /// <summary>
    /// Called last in the setter, so an override sees the new default state and parameters. It also
    /// runs when the controller is set to null.
    /// </summary>
    protected virtual void ControllerChanged() { }

    // ---------------------------------------------------------------- parameters

    public void SetBool(string name, bool value)
    {
        if (_layout != null && _layout.Bools.TryGetValue(name, out int i)) _bools[i] = value;
        else Log.Warning($"Parameter '{name}' does not exist.");
    }

    public void SetFloat(string name, float value)
    {
        if (_layout != null && _layout.Floats.TryGetValue(name, out int i)) _floats[i] = value;
        else Log.Warning($"Parameter '{name}' does not exist.");
    }

    public bool GetBool(string name) => _layout != null && _layout.Bools.TryGetValue(name, out int i) && _bools[i];
    /// <summary>
    /// An unknown name reads as 0 without a warning, unlike SetFloat.
    /// </summary>
    public float GetFloat(string name) => _layout != null && _layout.Floats.TryGetValue(name, out int i) ? _floats[i] : 0f;

    // ---------------------------------------------------------------- playback state

    /// <summary>The state playing now (the one faded into during a crossfade).</summary>
    public AnimatorState? CurrentState => _state;

    /// <summary>The state being faded out of, during a crossfade.</summary>
    public AnimatorState? PreviousState => _from;

    public bool IsInTransition => _from != null;

    /// <summary>Game seconds since the current state began.</summary>
    public float StateTime => _stateTime;

    /// <summary>Cycles of the current state's motion played so far (1.5 = one and a half loops).</summary>
    public double NormalizedTime => _cycles;

    protected internal override void OnFrame()
    {
        if (_state == null) return;
        float dt = Time.DeltaTime;
        // No transition is tested during a crossfade, so at most one state is ever fading out.
        if (_from == null) TakeTransition();

        // Read after TakeTransition, so a state entered this frame also advances this frame.
        var state = _state;
        double before = _cycles;
        var clip = Playing(state.Motion, out float length);
        // Cycles are time over length: 0.1 s at speed 1.5 in a 2 s clip adds 0.075.
        _cycles += dt * state.Speed / length;
        _stateTime += dt;
        if (_from != null)
        {
            // The outgoing state keeps moving while it fades, but its events no longer fire.
            Playing(_from.Motion, out float fromLength);
            _fromCycles += dt * _from.Speed / fromLength;
            // A 0.5 s fade at 0.125 s a frame adds 0.25 each time and ends in its fourth frame,
            // counting the one that entered the state.
            _fade = _fadeDuration > 0 ? _fade + dt / _fadeDuration : 1;
            if (_fade >= 1) { _from = null; _fade = 1; }
        }
        var floats = _floats;
        // Copied after the transitions are tested and before events fire, so a float lowered by an
        // event handler still counts as falling next frame.
        for (int i = 0; i < floats.Length; i++) _floatsBefore[i] = floats[i];
        _poseDirty = true;
        // Kept last because a handler may change the state or the whole controller.
        if (clip.EventList.Count > 0) FireEvents(state, clip, before, _cycles);
    }

    private void TakeTransition()
    {
        var any = _controller!.AnyStateList;
        // Any-state transitions go before the state's own, each list in the order added. Skipping
        // the current target stops a condition that stays true from restarting its state every
        // frame; a state's own transition may target itself.
        for (int i = 0; i < any.Count; i++)
            if (any[i].Target != _state && Holds(any[i])) { Enter(any[i]); return; }
        var own = _state!.TransitionList;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i])) { Enter(own[i]); return; }
    }

    private bool Holds(AnimatorTransition t)
    {
        // Both clocks stand as the previous frame left them, so a one-shot that reaches 1 cycle
        // now can leave by ExitTime 1 next frame at the earliest.
        if (_stateTime < t.MinTime) return false;
        if (t.ExitTime is { } exit && _cycles < exit) return false;
        var conditions = t.ConditionArray;
        var slots = t.Slots(_layout!);
        for (int i = 0; i < slots.Length; i++)
        {
            int slot = slots[i];
            // A condition on a parameter the set lacks makes the transition impossible. With no
            // conditions at all, only the time limits count.
            if (slot < 0) return false;
            var c = conditions[i];
            // The last arm is Falling: 0.5 before and 0.4 now holds, an unchanged value does not.
            bool ok = c.Mode switch
            {
                ConditionMode.True => _bools[slot],
                ConditionMode.False => !_bools[slot],
                ConditionMode.Above => _floats[slot] > c.Threshold,
                ConditionMode.Below => _floats[slot] < c.Threshold,
                _ => _floats[slot] < _floatsBefore[slot],
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Enter(AnimatorTransition t)
    {
        if (t.Duration > 0)
        {
            _from = _state;
            // Keeps the old state's position so it fades out from where it was instead of jumping
            // to its start.
            _fromCycles = _cycles;
            _fade = 0;
            _fadeDuration = t.Duration;
        }
        else _from = null;
        _state = t.Target;
        _cycles = 0;
        _stateTime = 0;
    }

    /// <summary>Plays a state of the current set from its start, without a crossfade.</summary>
    public void Play(string stateName)
    {
        // An unknown name leaves the current playback untouched. Parameters keep their values
        // either way.
        var s = _controller?.FindState(stateName);
        if (s == null) { Log.Warning($"Animator on '{Name}': no state '{stateName}'."); return; }
        _state = s;
        _from = null;
        _fade = 1;
        _cycles = 0;
        _stateTime = 0;
        _poseDirty = true;
    }

    /// <summary>
    /// The clip whose events a motion fires (the clip itself, or the heavier clip of a blend) and the
    /// motion's cycle length now (a blend's clips play in step, so its cycle is the mix of theirs).
    /// </summary>
    private AnimationClip Playing(Motion m, out float length)
    {
        if (m is BlendTree tree)
        {
            var (i, j, w) = tree.Weights(ParameterValue(tree));
            var a = tree.Children[i].clip;
            var b = tree.Children[j].clip;
            // Clips of 1 s and 2 s at weight 0.25 give a 1.25 s cycle. At exactly 0.5 the first
            // clip supplies the events.
            length = a.Length + (b.Length - a.Length) * w;
            return w > 0.5f ? b : a;
        }
        var clip = (AnimationClip)m;
        length = clip.Length;
        return clip;
    }

    private float ParameterValue(BlendTree tree)
    {
        if (_layout == null) return 0f;
        int slot = tree.Slot(_layout);
        return slot >= 0 ? _floats[slot] : 0f;
    }

    // ---------------------------------------------------------------- events

    private void FireEvents(AnimatorState state, AnimationClip clip, double from, double to)
    {
        var events = clip.EventList;
        // The negated test also rejects NaN. A frame with no time passed, or a negative speed,
        // fires nothing.
        if (events.Count == 0 || !(to > from)) return;
        if (to - from > 2) from = to - 2; // a stalled frame fires a cycle's events at most twice
        float length = clip.Length;
        // A one-shot's events belong to cycle 0 only, though its cycle count goes on past 1.
        double firstCycle = state.Motion.Loop ? Math.Floor(from) : 0;
        double lastCycle = state.Motion.Loop ? Math.Floor(to) : 0;
        for (double k = firstCycle; k <= lastCycle; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                // Dividing by the clip's own length gives a phase that also fits a blend's mixed
                // cycle. In a looping 2 s clip, an event at 0.1 s lies at 2.05 in cycle 2, so a
                // frame from 1.9 to 2.1 fires it.
                double at = k + events[i].Time / length;
                // The range includes its start and excludes its end, so an event exactly on a
                // frame boundary fires once, in the later frame.
                if (at < from || at >= to) continue;
                Dispatch(events[i]);
                // An event may end the ghost's appearance or put another set on it.
                if (_state != state || !SceneObject.ActiveInHierarchy) return;
            }
        }
    }

    /// <summary>
    /// Shared by all animators. A failed search is cached as null too, so reflection runs once per
    /// behaviour type, function and argument type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Receivers = new();

    /// <summary>Calls the event's function on every enabled behaviour of this object that has it.</summary>
    public void Dispatch(AnimationEvent e)
    {
        bool received = false;
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b == this || !b.Enabled) continue;
            var method = Receivers.GetOrAdd((b.GetType(), e.Function, e.Argument?.GetType()), static key => FindReceiver(key.Item1, key.Item2, key.Item3));
            if (method == null) continue;
            received = true;
            try
            {
                var parameters = method.GetParameters();
                object?[] args = parameters.Length == 0 ? [] : [Convert.ChangeType(e.Argument, parameters[0].ParameterType, CultureInfo.InvariantCulture)];
                method.Invoke(b, args);
            }
            catch (TargetInvocationException ex)
            {
                // Invoke wraps what the receiver throws; the inner exception is logged and the
                // remaining receivers still run.
                Log.Exception(ex.InnerException ?? ex, $"animation event {e.Function} on '{Name}'");
            }
            if (!SceneObject.ActiveInHierarchy) break;
        }
        // Warns once per function name on this animator, not at each firing.
        if (!received && (_reportedMissing ??= new(StringComparer.Ordinal)).Add(e.Function))
            Log.Warning($"Animation event {e.Function} has no receiver on '{Name}'.");
    }

    private static MethodInfo? FindReceiver(Type type, string function, Type? argument)
    {
        MethodInfo? best = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!string.Equals(m.Name, function, StringComparison.Ordinal) || m.IsGenericMethodDefinition) continue;
            var p = m.GetParameters();
            if (argument == null && p.Length == 0) return m;
            if (argument == null || p.Length != 1) continue;
            var want = p[0].ParameterType;
            if (want == argument) return m;
            // Kept only as a fallback while the search goes on for an exact parameter type.
            // Dispatch then converts the number, so 2.6f reaches an int parameter as 3.
            if (best == null && IsNumber(want) && IsNumber(argument)) best = m;
        }
        return best;
    }

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long);

    // ---------------------------------------------------------------- pose

    /// <summary>
    /// Puts the bones in this frame's pose: the playing state's motion, crossfaded with the state it
    /// left while a transition runs. Does nothing when the pose is already up to date.
    /// </summary>
    public void ApplyPose()
    {
        // Returning before the flag is cleared means a disabled animator still poses once it is
        // enabled again.
        if (!_poseDirty || _state == null || _controller == null || !Enabled) return;
        _poseDirty = false;
        BindClips(_controller);
        int n = _bones.Count;
        if (n == 0) return;
        if (_accRot.Length < n)
        {
            _accRot = new Vector4[n];
            _accPos = new Vector3[n];
        }
        for (int b = 0; b < n; b++)
        {
            // Starts at the identity rotation and gathers weighted differences from it, so a bone
            // without a curve, or with one on only one side of a fade, leans toward its rest pose.
            _accRot[b] = new Vector4(0, 0, 0, 1);
            _accPos[b] = Vector3.Zero;
        }
        // Eases the fade in and out: 0.25 becomes 0.15625. The two states' weights add up to 1.
        float w = _from == null ? 1f : _fade * _fade * (3 - 2 * _fade);
        AddMotion(_state, _cycles, w);
        if (_from != null) AddMotion(_from, _fromCycles, 1 - w);
        for (int b = 0; b < n; b++)
        {
            var v = _accRot[b];
            float len = v.Length();
            // A weighted sum of quaternions is not of unit length, so it is normalised; a sum near
            // zero has no direction and becomes identity.
            var q = len > 1e-6f ? new Quaternion(v.X / len, v.Y / len, v.Z / len, v.W / len) : Quaternion.Identity;
            var t = _bones[b].Transform;
            // Curves hold offsets from rest, not absolute values. Every bound bone is rewritten,
            // including those the current clips do not move.
            t.LocalRotation = _restRotations[b] * q;
            t.LocalPosition = _restPositions[b] + _accPos[b];
        }
    }

    private void AddMotion(AnimatorState state, double cycles, float weight)
    {
        if (weight <= 0) return;
        switch (state.Motion)
        {
            case AnimationClip clip:
                AddClip(clip, cycles, weight);
                break;
            case BlendTree tree:
                var (i, j, f) = tree.Weights(ParameterValue(tree));
                if (i == j || f <= 0) AddClip(tree.Children[i].clip, cycles, weight);
                else
                {
                    // Weight 0.8 with f 0.25 splits into 0.6 and 0.2. Both clips are sampled at
                    // the same cycle position, which keeps them in step.
                    AddClip(tree.Children[i].clip, cycles, weight * (1 - f));
                    AddClip(tree.Children[j].clip, cycles, weight * f);
                }
                break;
        }
    }

    private void AddClip(AnimationClip clip, double cycles, float weight)
    {
        if (weight <= 0) return;
        // For a 2 s clip, 2.25 cycles samples 0.5 s when looping; a one-shot at 1.7 cycles holds
        // its end at 2 s.
        float t = clip.Loop ? (float)(cycles - Math.Floor(cycles)) * clip.Length : (float)Math.Min(cycles, 1.0) * clip.Length;
        // Relies on BindClips having run for this controller.
        var bones = _clipBones[clip];
        var curves = clip.Curves;
        for (int k = 0; k < curves.Count; k++)
        {
            int b = bones[k];
            if (b < 0) continue;
            var v = curves[k].Sample(t);
            if (curves[k].IsRotation)
            {
                // A quaternion and its negative are the same rotation. Taking the one with W at or
                // above 0 keeps sums near identity; otherwise opposite signs could cancel out.
                if (v.W < 0) v = -v;
                _accRot[b] += weight * (v - new Vector4(0, 0, 0, 1));
            }
            else _accPos[b] += weight * new Vector3(v.X, v.Y, v.Z);
        }
    }

    private AnimatorController? _boundController;

    private void BindClips(AnimatorController controller)
    {
        if (_boundController == controller) return;
        _boundController = controller;
        foreach (var clip in controller.Clips)
        {
            // A clip already bound through an earlier controller keeps its map, since bone indices
            // never change within one animator.
            if (_clipBones.ContainsKey(clip)) continue;
            var curves = clip.Curves;
            var map = new int[curves.Count];
            for (int k = 0; k < curves.Count; k++) map[k] = BoneIndex(curves[k].Bone);
            _clipBones[clip] = map;
        }
    }

    private int BoneIndex(string name)
    {
        if (_rigByName == null)
        {
            _rigByName = new(StringComparer.Ordinal);
            // The animator's own object is left out, and among descendants with the same name the
            // first one met wins.
            foreach (var o in SceneObject.SelfAndDescendants())
                if (o != SceneObject) _rigByName.TryAdd(o.Name, o);
        }
        if (!_rigByName.TryGetValue(name, out var bone)) return -1;
        int i = _bones.IndexOf(bone);
        // A known bone keeps the rest pose first recorded, so a later controller does not take an
        // animated pose for rest.
        if (i >= 0) return i;
        // First time this bone is animated: what it holds now is its rest pose.
        _bones.Add(bone);
        _restRotations.Add(bone.Transform.LocalRotation);
        _restPositions.Add(bone.Transform.LocalPosition);
        return _bones.Count - 1;
    }

    /// <summary>The bones this animator moves (bound the first time a pose is applied).</summary>
    public IReadOnlyList<SceneObject> AnimatedBones => _bones;

    /// <summary>
    /// Gives the copy its own parameter arrays with the current values, so setting one animator's
    /// parameters cannot alter the other's. Bone bindings are dropped because they point at the
    /// source's descendants; the copy binds its own at its next pose, taking what those bones hold
    /// then as rest. The playing state, clocks and fade are left as they are.
    /// </summary>
    protected internal override void OnCloned(Func<object, object> remap)
    {
        _bools = (bool[])_bools.Clone();
        _floats = (float[])_floats.Clone();
        _floatsBefore = (float[])_floatsBefore.Clone();
        _rigByName = null;
        _bones = new();
        _restRotations = new();
        _restPositions = new();
        _clipBones = new(ReferenceEqualityComparer.Instance);
        _boundController = null;
        _accRot = [];
        _accPos = [];
        _reportedMissing = null;
        _poseDirty = true;
    }
}
