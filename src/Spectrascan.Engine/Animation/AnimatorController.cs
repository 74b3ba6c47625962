namespace Spectrascan.Engine;

/// <summary>
/// An animation set: named bool and float parameters with defaults, states that play motions, and the
/// transitions between them, taken when their conditions on the parameters hold. The first state
/// added is where an animator starts. A set is shared by every animator that wears it; what an
/// animator is doing lives in the animator.
/// </summary>
public class AnimatorController(string name)
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();

    public string Name { get; } = name;
    public Dictionary<string, bool> BoolParameters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, float> FloatParameters { get; } = new(StringComparer.Ordinal);

    public AnimatorController WithBool(string p, bool v = false) { BoolParameters[p] = v; _layout = null; return this; }
    public AnimatorController WithFloat(string p, float v = 0) { FloatParameters[p] = v; _layout = null; return this; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions that may be taken from whatever state is playing.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;
    internal List<AnimatorTransition> AnyStateList => _anyState;

    public AnimatorState? DefaultState => _states.Count > 0 ? _states[0] : null;

    public AnimatorState AddState(string stateName, Motion motion, float speed = 1f)
    {
        if (_states.Any(s => string.Equals(s.Name, stateName, StringComparison.Ordinal)))
            throw new ArgumentException($"'{Name}' already has a state '{stateName}'.");
        var s = new AnimatorState(this, stateName, motion, speed, _states.Count);
        _states.Add(s);
        return s;
    }

    public AnimatorState? FindState(string stateName) => _states.FirstOrDefault(s => string.Equals(s.Name, stateName, StringComparison.Ordinal));

    /// <summary>A transition into <paramref name="to"/> from any other state.</summary>
    public AnimatorTransition FromAnyState(AnimatorState to, float duration, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition(to, duration, conditions);
        _anyState.Add(t);
        return t;
    }

    /// <summary>Every clip this set can play.</summary>
    public IEnumerable<AnimationClip> Clips => _states.SelectMany(s => s.Motion switch
    {
        AnimationClip c => [c],
        BlendTree b => b.Children.Select(x => x.clip),
        _ => Enumerable.Empty<AnimationClip>(),
    }).Distinct();

    // The parameters as slots in arrays, so an animator reads them without looking names up each frame.
    private ParameterLayout? _layout;

    internal ParameterLayout Layout => _layout ??= new ParameterLayout(this);

    internal sealed class ParameterLayout
    {
        public readonly Dictionary<string, int> Bools = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> Floats = new(StringComparer.Ordinal);
        public readonly bool[] BoolDefaults;
        public readonly float[] FloatDefaults;

        public ParameterLayout(AnimatorController c)
        {
            BoolDefaults = new bool[c.BoolParameters.Count];
            FloatDefaults = new float[c.FloatParameters.Count];
            foreach (var (k, v) in c.BoolParameters) { BoolDefaults[Bools.Count] = v; Bools[k] = Bools.Count; }
            foreach (var (k, v) in c.FloatParameters) { FloatDefaults[Floats.Count] = v; Floats[k] = Floats.Count; }
        }
    }
}

/// <summary>A state of an animation set: the motion it plays and the transitions out of it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(AnimatorController owner, string name, Motion motion, float speed, int index)
    {
        Owner = owner;
        Name = name;
        Motion = motion;
        Speed = speed;
        Index = index;
    }

    public AnimatorController Owner { get; }
    public string Name { get; }
    public Motion Motion { get; }
    public float Speed { get; }
    internal int Index { get; }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    internal List<AnimatorTransition> TransitionList => _transitions;

    /// <summary>A transition to <paramref name="to"/>, crossfading over <paramref name="duration"/> seconds.</summary>
    public AnimatorTransition To(AnimatorState to, float duration, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition(to, duration, conditions);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => $"{Owner.Name}/{Name}";
}

/// <summary>
/// A way from one state to another: taken in the first frame in which all its conditions hold, the
/// state has played at least <see cref="MinTime"/> seconds and, when <see cref="ExitTime"/> is set,
/// has played that many cycles (1 = a one-shot clip has finished).
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState to, float duration, AnimatorCondition[] conditions)
    {
        Target = to;
        Duration = Math.Max(0, duration);
        Conditions = conditions;
        ConditionArray = conditions;
    }

    internal AnimatorCondition[] ConditionArray { get; }

    public AnimatorState Target { get; }
    public float Duration { get; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; }
    public float? ExitTime { get; private set; }
    public float MinTime { get; private set; }

    // The conditions' parameters as slots of the set's parameter arrays (-1: no such parameter).
    private AnimatorController.ParameterLayout? _slotsFor;
    private int[] _slots = [];

    internal int[] Slots(AnimatorController.ParameterLayout layout)
    {
        if (_slotsFor == layout) return _slots;
        var slots = new int[Conditions.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            var c = Conditions[i];
            var table = c.Mode is ConditionMode.True or ConditionMode.False ? layout.Bools : layout.Floats;
            slots[i] = table.TryGetValue(c.Parameter, out int slot) ? slot : -1;
        }
        _slots = slots;
        _slotsFor = layout;
        return slots;
    }

    /// <summary>Only once the state has played that many cycles.</summary>
    public AnimatorTransition AfterCycles(float cycles) { ExitTime = cycles; return this; }

    /// <summary>Only once the state has played that many seconds (keeps a flickering parameter from restarting it).</summary>
    public AnimatorTransition AfterSeconds(float seconds) { MinTime = seconds; return this; }
}

public enum ConditionMode { True, False, Above, Below, Falling }

/// <summary>A test on one parameter.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0)
{
    public static AnimatorCondition IsTrue(string p) => new(p, ConditionMode.True);
    public static AnimatorCondition IsFalse(string p) => new(p, ConditionMode.False);
    public static AnimatorCondition Above(string p, float v) => new(p, ConditionMode.Above, v);
    public static AnimatorCondition Below(string p, float v) => new(p, ConditionMode.Below, v);
    /// <summary>The float went down since the animator's previous frame.</summary>
    public static AnimatorCondition Falling(string p) => new(p, ConditionMode.Falling);
}
