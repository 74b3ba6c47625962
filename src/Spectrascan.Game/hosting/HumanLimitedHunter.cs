using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan.Hosting;

/// <summary>
/// A player stand-in with a person's limits, for measuring whether the hunt can be won on purpose. It
/// turns the main camera it sits on, and it knows only what the screen shows: the blips the radar
/// lights (where they are around the player), a ghost's body once it shows on screen, and whether the
/// ghost in view has reached full presence (its readout). It acts on what it saw 0.3 real seconds
/// earlier and turns at most 120 degrees a real second.
/// </summary>
public sealed class HumanLimitedHunter : Behaviour
{
    public float reactionSeconds = 0.3f;
    public float maxTurnDegreesPerSecond = 120f;
    /// <summary>A blip this bright or brighter is one a player notices on the radar.</summary>
    public float blipVisibleAlpha = 0.35f;
    /// <summary>A body this opaque or more is one a player sees on screen.</summary>
    public float bodyVisiblePresence = 0.05f;

    private readonly struct Sight(double realTime, Vector3 where, bool onScreen)
    {
        public readonly double RealTime = realTime;
        public readonly Vector3 Where = where;
        public readonly bool OnScreen = onScreen;
    }

    private readonly Queue<Sight> _seen = new();
    private Sight? _acting;
    private readonly List<(Vector3 where, double realTime)> _captured = new();
    private float _yaw, _pitch;
    private bool _pressedStart;

    protected override void OnFirstFrame()
    {
        var e = Transform.EulerAngles;
        _yaw = e.Y;
        _pitch = e.X > 180 ? e.X - 360 : e.X;
    }

    protected override void OnFrame()
    {
        if (Link.Current == null) return;
        if (!_pressedStart) _pressedStart = IntroStart.TryPress(Scene);
        double now = Scene.Time.RealTime;
        var sight = Look(now);
        if (sight is { } s) _seen.Enqueue(s);
        // What the player acts on is what they saw a reaction time ago.
        while (_seen.Count > 0 && now - _seen.Peek().RealTime >= reactionSeconds) _acting = _seen.Dequeue();
        if (_acting is { } target) TurnToward(target.Where, Time.RealDeltaTime);
        _captured.RemoveAll(c => now - c.realTime > 60);
    }

    /// <summary>What the screen shows now that is worth turning to: a ghost in view first, else the freshest blip.</summary>
    private Sight? Look(double now)
    {
        var camera = Scene.MainCamera!;
        Sight? best = null;
        float bestBlip = 0;
        foreach (var item in Link.to.ghostManager.listGhost)
        {
            if (!item.ActiveInHierarchy) continue;
            var ghost = item.GetComponent<GhostBehaviour>();
            if (ghost == null) continue;
            var chest = item.Transform.Position + new Vector3(0, 0.9f, 0);
            bool onScreen = ghost.presence >= bodyVisiblePresence && OnScreen(camera, chest);
            if (onScreen && ghost.presence >= 1f)
            {
                // Full presence on the readout: this one is caught. Remember where, to pass its blip by.
                if (!_captured.Any(c => Vector3.DistanceSquared(c.where, chest) < 0.25f)) _captured.Add((chest, now));
                continue;
            }
            if (_captured.Any(c => Vector3.DistanceSquared(c.where, chest) < 0.25f)) continue;
            if (onScreen) return new Sight(now, chest, true);
            var marker = item.FindChild("MiniMap Indicator(Clone)")?.GetComponent<SpriteRenderer>();
            float alpha = marker?.color.A ?? 0;
            if (alpha >= blipVisibleAlpha && alpha > bestBlip)
            {
                bestBlip = alpha;
                // A blip tells where on the ground the ghost stands; a player looks at a person's chest there.
                best = new Sight(now, chest, false);
            }
        }
        // Keep to the ghost being watched while its blip has faded.
        if (best == null && _acting is { OnScreen: true } watched && !_captured.Any(c => Vector3.DistanceSquared(c.where, watched.Where) < 0.25f))
            return new Sight(now, watched.Where, true);
        return best;
    }

    private static bool OnScreen(Camera camera, Vector3 point)
    {
        var p = camera.WorldToScreenPoint(point);
        return p.Z > 0 && p.X >= 0 && p.X <= camera.PixelWidth && p.Y >= 0 && p.Y <= camera.PixelHeight;
    }

    private void TurnToward(Vector3 target, float realDt)
    {
        var d = target - Transform.Position;
        float wantYaw = MathF.Atan2(d.X, d.Z) * SceneMath.Rad2Deg;
        float wantPitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * SceneMath.Rad2Deg;
        var turn = new Vector2(SceneMath.DeltaAngle(_yaw, wantYaw), wantPitch - _pitch);
        float most = maxTurnDegreesPerSecond * realDt;
        if (turn.Length() > most) turn *= most / turn.Length();
        _yaw = SceneMath.Wrap360(_yaw + turn.X);
        _pitch = Math.Clamp(_pitch + turn.Y, -80f, 80f);
        Transform.Rotation = SceneMath.Euler(_pitch, _yaw, 0);
    }
}
