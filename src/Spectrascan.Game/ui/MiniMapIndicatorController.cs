using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>A ghost's minimap marker: lights up when the sweep passes its bearing, then fades.</summary>
public sealed class MiniMapIndicatorController : Behaviour
{
    public SpriteRenderer image = null!;

    /// <summary>A marker coming back with its ghost starts dark, not with the last blip's fading light.</summary>
    protected override void OnActivate()
    {
        if (image != null) image.color = image.color with { A = 0f };
    }

    protected override void OnPhysicsStep()
    {
        var marker = Transform.Position;
        var cam = Link.to.MiniMapCamera.Transform.Position;
        double dx = marker.X - cam.X, dz = marker.Z - cam.Z;
        float bearing = SceneMath.RoundToEven((float)(Math.Atan2(dz, dx) * 180.0 / Math.PI));
        float sweep = SceneMath.RoundToEven((float)Info.to.radarCurrentRotation);
        var c = image.color;
        // The bearing runs -180..180 and the sweep 0..360: compare them on the circle.
        if (MathF.Abs(SceneMath.DeltaAngle(sweep, bearing)) < 3f) c = c with { A = 1f };
        image.color = c with { A = c.A - 0.01f };
    }
}
