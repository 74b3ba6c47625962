using System.Numerics;

namespace Spectrascan.Engine;

/// <summary>
/// A call an animation makes at a moment of a clip: the function of that name on the animated
/// object's behaviours, with no argument or one (a string, a float, an int or a bool).
/// </summary>
public sealed class AnimationEvent(float time, string function, object? argument = null)
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get; } = time;
    public string Function { get; } = function;
    public object? Argument { get; } = argument;

    public override string ToString() => Argument == null ? $"{Function}() at {Time}" : $"{Function}({Argument}) at {Time}";
}

/// <summary>What an animator state plays: a clip, or a blend of clips driven by a parameter.</summary>
public abstract class Motion
{
    public abstract string Name { get; }
    /// <summary>Seconds of one cycle at speed 1.</summary>
    public abstract float Length { get; }
    public abstract bool Loop { get; }
}

/// <summary>
/// Keyframed bone rotations (Euler degrees, relative to the bone's rest pose) and offsets (units,
/// in the parent's space, from the rest position), sampled with a smooth cubic curve through the keys,
/// and timed events. A looping clip wraps from its last key back to its first.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<BoneCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = true)
    {
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), "A clip lasts a positive time.");
        _name = name;
        _length = length;
        _loop = loop;
    }

    private readonly string _name;
    private readonly float _length;
    private readonly bool _loop;

    public override string Name => _name;
    public override float Length => _length;
    public override bool Loop => _loop;

    internal List<BoneCurve> Curves => _curves;

    /// <summary>The clip's events, earliest first.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;
    internal List<AnimationEvent> EventList => _events;

    /// <summary>The bones this clip moves.</summary>
    public IEnumerable<string> Bones => _curves.Select(c => c.Bone).Distinct(StringComparer.Ordinal);

    /// <summary>Keys of a bone's rotation: (time, pitch x, heading y, roll z) in degrees from its rest pose.</summary>
    public AnimationClip Rotate(string bone, params (float time, float x, float y, float z)[] keys)
    {
        var values = keys.Select(k =>
        {
            var q = SceneMath.Euler(k.x, k.y, k.z);
            if (q.W < 0) q = -q;
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }).ToArray();
        AddCurve(bone, rotation: true, keys.Select(k => k.time).ToArray(), values);
        return this;
    }

    /// <summary>Keys of a bone's offset from its rest position, in its parent's space.</summary>
    public AnimationClip Move(string bone, params (float time, float x, float y, float z)[] keys)
    {
        AddCurve(bone, rotation: false, keys.Select(k => k.time).ToArray(), keys.Select(k => new Vector4(k.x, k.y, k.z, 0)).ToArray());
        return this;
    }

    /// <summary>An event at <paramref name="time"/> seconds into the clip.</summary>
    public AnimationClip On(float time, string function, object? argument = null)
    {
        if (time < 0 || time > Length) throw new ArgumentOutOfRangeException(nameof(time), $"Event {function} lies outside the clip '{Name}'.");
        var e = new AnimationEvent(time, function, argument);
        int at = _events.FindLastIndex(x => x.Time <= time) + 1;
        _events.Insert(at, e);
        return this;
    }

    /// <summary>A clip with the same motion under another name, without events (add others with <see cref="On"/>).</summary>
    public AnimationClip Variant(string name)
    {
        var copy = new AnimationClip(name, Length, Loop);
        copy._curves.AddRange(_curves);
        return copy;
    }

    private void AddCurve(string bone, bool rotation, float[] times, Vector4[] values)
    {
        if (times.Length == 0) throw new ArgumentException($"Curve of '{bone}' in '{Name}' has no keys.");
        for (int i = 0; i < times.Length; i++)
        {
            if (times[i] < 0 || times[i] > Length || (i > 0 && times[i] <= times[i - 1]))
                throw new ArgumentException($"Keys of '{bone}' in '{Name}' must rise within the clip.");
        }
        if (rotation)
            for (int i = 1; i < values.Length; i++)
                if (Vector4.Dot(values[i - 1], values[i]) < 0) values[i] = -values[i];
        _curves.Add(new BoneCurve(bone, rotation, times, values, Length, Loop));
    }

    /// <summary>The bone's rotation at <paramref name="time"/> (identity when the clip leaves the bone alone).</summary>
    public Quaternion SampleRotation(string bone, float time)
    {
        foreach (var c in _curves)
            if (c.IsRotation && string.Equals(c.Bone, bone, StringComparison.Ordinal))
            {
                var v = c.Sample(WrapTime(time));
                return Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
            }
        return Quaternion.Identity;
    }

    /// <summary>The bone's offset at <paramref name="time"/> (zero when the clip leaves the bone alone).</summary>
    public Vector3 SampleOffset(string bone, float time)
    {
        foreach (var c in _curves)
            if (!c.IsRotation && string.Equals(c.Bone, bone, StringComparison.Ordinal))
            {
                var v = c.Sample(WrapTime(time));
                return new Vector3(v.X, v.Y, v.Z);
            }
        return Vector3.Zero;
    }

    internal float WrapTime(float time)
    {
        if (!Loop) return Math.Clamp(time, 0, Length);
        float t = time % Length;
        return t < 0 ? t + Length : t;
    }
}

/// <summary>
/// One animated channel: cubic Hermite through the keys with tangents from the neighbouring keys
/// (flat at the ends of a clip that does not loop, wrapping round in one that does).
/// </summary>
internal sealed class BoneCurve
{
    private readonly float[] _times;
    private readonly Vector4[] _values;
    private readonly Vector4[] _tangents;
    private readonly float _length;
    private readonly bool _loop;

    public BoneCurve(string bone, bool rotation, float[] times, Vector4[] values, float length, bool loop)
    {
        Bone = bone;
        IsRotation = rotation;
        _times = times;
        _values = values;
        _length = length;
        _loop = loop;
        _tangents = new Vector4[values.Length];
        int n = values.Length;
        if (n == 1) return;
        for (int i = 0; i < n; i++)
        {
            bool first = i == 0, last = i == n - 1;
            if (!loop && (first || last)) continue; // eases in and out of a one-shot's ends
            int prev = first ? n - 1 : i - 1, next = last ? 0 : i + 1;
            float tPrev = _times[prev] - (first ? length : 0);
            float tNext = _times[next] + (last ? length : 0);
            var vPrev = Align(_values[prev], _values[i]);
            var vNext = Align(_values[next], _values[i]);
            float dtA = _times[i] - tPrev, dtB = tNext - _times[i];
            var slopeA = dtA > 1e-6f ? (_values[i] - vPrev) / dtA : Vector4.Zero;
            var slopeB = dtB > 1e-6f ? (vNext - _values[i]) / dtB : Vector4.Zero;
            _tangents[i] = (slopeA + slopeB) * 0.5f;
        }
    }

    public string Bone { get; }
    public bool IsRotation { get; }

    private Vector4 Align(Vector4 v, Vector4 reference) => IsRotation && Vector4.Dot(v, reference) < 0 ? -v : v;

    /// <summary>The value at a time already brought into the clip's range.</summary>
    public Vector4 Sample(float t)
    {
        int n = _values.Length;
        if (n == 1) return _values[0];
        // Segment i runs from key i to key i + 1 (the last segment of a loop wraps to the first key).
        int i;
        float t0, t1;
        if (t < _times[0])
        {
            if (!_loop) return _values[0];
            i = n - 1;
            t0 = _times[n - 1] - _length;
            t1 = _times[0];
        }
        else
        {
            i = 0;
            while (i < n - 1 && t >= _times[i + 1]) i++;
            if (i == n - 1)
            {
                if (!_loop) return _values[n - 1];
                t0 = _times[n - 1];
                t1 = _times[0] + _length;
            }
            else
            {
                t0 = _times[i];
                t1 = _times[i + 1];
            }
        }
        int j = i == n - 1 ? 0 : i + 1;
        float h = t1 - t0;
        float u = h > 1e-6f ? (t - t0) / h : 0;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        var p0 = _values[i];
        var p1 = Align(_values[j], p0);
        var m1 = IsRotation && Vector4.Dot(_values[j], p0) < 0 ? -_tangents[j] : _tangents[j];
        return h00 * p0 + h10 * h * _tangents[i] + h01 * p1 + h11 * h * m1;
    }
}

/// <summary>
/// Clips blended by one float parameter: each clip sits at a threshold, and a value between two
/// thresholds mixes those two. The clips play in step (the same fraction of their cycle).
/// </summary>
public sealed class BlendTree : Motion
{
    private readonly string _name;

    public BlendTree(string name, string parameter, params (float threshold, AnimationClip clip)[] children)
    {
        if (children.Length == 0) throw new ArgumentException("A blend needs at least one clip.");
        for (int i = 1; i < children.Length; i++)
            if (children[i].threshold <= children[i - 1].threshold) throw new ArgumentException("Blend thresholds must rise.");
        _name = name;
        Parameter = parameter;
        Children = children;
    }

    public override string Name => _name;
    public string Parameter { get; }
    public IReadOnlyList<(float threshold, AnimationClip clip)> Children { get; }
    public override float Length => Children[0].clip.Length;
    public override bool Loop => Children[0].clip.Loop;

    private AnimatorController.ParameterLayout? _slotFor;
    private int _slot = -1;

    internal int Slot(AnimatorController.ParameterLayout layout)
    {
        if (_slotFor != layout)
        {
            _slot = layout.Floats.TryGetValue(Parameter, out int s) ? s : -1;
            _slotFor = layout;
        }
        return _slot;
    }

    /// <summary>The two clips mixed at <paramref name="value"/> and the weight of the second.</summary>
    public (int first, int second, float weight) Weights(float value)
    {
        var c = Children;
        if (value <= c[0].threshold) return (0, 0, 0);
        for (int i = 0; i < c.Count - 1; i++)
        {
            if (value < c[i + 1].threshold)
                return (i, i + 1, (value - c[i].threshold) / (c[i + 1].threshold - c[i].threshold));
        }
        return (c.Count - 1, c.Count - 1, 0);
    }
}
