/*
 * Finds overlapping trigger pairs and tells the behaviours on both objects when an overlap begins,
 * lasts or ends. Step takes the bounds of the active colliders, narrows the pairs from cheap tests
 * down to the exact Gjk one, then compares them by key with the previous step's pairs and reports
 * through Send. Two pair lists and two key sets swap roles each step, so the last result survives
 * while the new one is built.
 */
using System.Numerics;

namespace Spectrascan.Engine;

/// <summary>
/// Trigger detection: each physics step, every pair of overlapping colliders where at least one is a
/// trigger gets enter (first step), stay (every step, after enter) and leave (first step apart).
/// Colliders that are deactivated or destroyed leave silently. Pairs of layers can be ignored.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Scene _scene;
    private readonly List<Collider> _colliders = new();
    private List<(Collider a, Collider b)> _pairs = new();
    private List<(Collider a, Collider b)> _nextPairs = new();
    private HashSet<long> _pairKeys = new();
    private HashSet<long> _nextKeys = new();
    private readonly bool[,] _ignore = new bool[32, 32];
    private int _nextId = 1;
    private readonly List<(Collider c, Vector3 min, Vector3 max)> _live = new();

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        // Both orders are stored because Step looks up only one. The mask wraps layers into 0 to
        // 31, so 33 shares an entry with 1. Ignoring the layers of a pair that overlaps now makes
        // it leave at the next step.
        _ignore[layerA & 31, layerB & 31] = ignore;
        _ignore[layerB & 31, layerA & 31] = ignore;
    }

    public bool IsIgnored(int layerA, int layerB) => _ignore[layerA & 31, layerB & 31];

    /// <summary>The pairs that overlapped at the last physics step.</summary>
    public IReadOnlyList<(Collider a, Collider b)> OverlappingPairs => _pairs;

    internal void Register(Collider c)
    {
        c.PhysicsId = _nextId++;
        _colliders.Add(c);
    }

    internal void Unregister(Collider c) => _colliders.Remove(c);

    /// <summary>
    /// Dropping the old pairs means no leave is sent for them. _nextId keeps counting, so later
    /// colliders do not reuse an id.
    /// </summary>
    internal void Clear()
    {
        _colliders.Clear();
        _pairs.Clear();
        _pairKeys.Clear();
    }

    /// <summary>
    /// The first id fills the high half and the second the low: ids 1 and 2 give 4294967298. Order
    /// matters, and holds between steps because _colliders stays in registration order.
    /// </summary>
    private static long Key(Collider a, Collider b) => ((long)a.PhysicsId << 32) | (uint)b.PhysicsId;

    internal void Step()
    {
        _live.Clear();
        foreach (var c in _colliders)
            if (c.IsActiveAndEnabled)
            {
                var (min, max) = c.Bounds();
                _live.Add((c, min, max));
            }

        _nextPairs.Clear();
        _nextKeys.Clear();
        for (int i = 0; i < _live.Count; i++)
        {
            var (a, amin, amax) = _live[i];
            for (int j = i + 1; j < _live.Count; j++)
            {
                var (b, bmin, bmax) = _live[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (a._owner == b._owner) continue;
                if (_ignore[a.SceneObject.Layer & 31, b.SceneObject.Layer & 31]) continue;
                // Strict comparisons let boxes that only touch go on to the exact test.
                if (amax.X < bmin.X || bmax.X < amin.X || amax.Y < bmin.Y || bmax.Y < amin.Y || amax.Z < bmin.Z || bmax.Z < amin.Z) continue;
                if (!Gjk.Intersects(a, b)) continue;
                _nextPairs.Add((a, b));
                _nextKeys.Add(Key(a, b));
            }
        }

        // The swap comes before any handler runs, so OverlappingPairs already shows this step's
        // result; previous stays filled until the next Step clears it.
        var previous = _pairs;
        var previousKeys = _pairKeys;
        _pairs = _nextPairs; _pairKeys = _nextKeys;
        _nextPairs = previous; _nextKeys = previousKeys;

        // Enter then stay, pair by pair; then leave for pairs that no longer overlap.
        foreach (var (a, b) in _pairs)
        {
            if (!previousKeys.Contains(Key(a, b)))
            {
                Send(a, b, TriggerEvent.Enter);
                Send(b, a, TriggerEvent.Enter);
            }
            Send(a, b, TriggerEvent.Stay);
            Send(b, a, TriggerEvent.Stay);
        }
        foreach (var (a, b) in previous)
        {
            if (_pairKeys.Contains(Key(a, b))) continue;
            if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled) continue; // left by deactivation: silent
            Send(a, b, TriggerEvent.Leave);
            Send(b, a, TriggerEvent.Leave);
        }
    }

    private enum TriggerEvent { Enter, Stay, Leave }

    private void Send(Collider self, Collider other, TriggerEvent e)
    {
        if (!self.IsActiveAndEnabled) return;
        var comps = self.SceneObject._components;
        // Count is read again on each pass, so a handler that adds a component does not break this
        // loop as it would a foreach.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            switch (e)
            {
                case TriggerEvent.Enter: _scene.Guard(b, "trigger enter", static (x, o) => x.OnTriggerEnter(o), other); break;
                case TriggerEvent.Stay: _scene.Guard(b, "trigger stay", static (x, o) => x.OnTriggerStay(o), other); break;
                default: _scene.Guard(b, "trigger leave", static (x, o) => x.OnTriggerLeave(o), other); break;
            }
        }
    }
}
