namespace Spectrascan.Engine;

/// <summary>An animation set: its named parameters with defaults, clips and the rules that blend them.</summary>
public class AnimatorController(string name)
{
    public string Name { get; } = name;
    public Dictionary<string, bool> BoolParameters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, float> FloatParameters { get; } = new(StringComparer.Ordinal);

    public AnimatorController WithBool(string p, bool v = false) { BoolParameters[p] = v; return this; }
    public AnimatorController WithFloat(string p, float v = 0) { FloatParameters[p] = v; return this; }
}

/// <summary>Plays an animation set on its object; parameters are read by the set's rules.</summary>
public class Animator : Behaviour
{
    private AnimatorController? _controller;
    private Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _bools = value == null ? new(StringComparer.Ordinal) : new(value.BoolParameters, StringComparer.Ordinal);
            _floats = value == null ? new(StringComparer.Ordinal) : new(value.FloatParameters, StringComparer.Ordinal);
            ControllerChanged();
        }
    }

    protected virtual void ControllerChanged() { }

    public void SetBool(string name, bool value)
    {
        if (_bools.ContainsKey(name)) _bools[name] = value;
        else Log.Warning($"Parameter '{name}' does not exist.");
    }

    public void SetFloat(string name, float value)
    {
        if (_floats.ContainsKey(name)) _floats[name] = value;
        else Log.Warning($"Parameter '{name}' does not exist.");
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    protected internal override void OnCloned(Func<object, object> remap)
    {
        _bools = new(_bools, StringComparer.Ordinal);
        _floats = new(_floats, StringComparer.Ordinal);
    }
}

/// <summary>A stored animation on an object (the main page's photo); <see cref="Play"/> restarts it.</summary>
public class AnimationPlayer : Behaviour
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
