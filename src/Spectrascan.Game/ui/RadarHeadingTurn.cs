using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Turns the radar's beam with the player's heading, so it sweeps over the markers where the minimap
/// shows them. The minimap turns with the player (its top is where the player looks), so a ghost at
/// bearing b from world +x appears at b plus the heading on the dial; the sweep object itself turns in
/// world bearings. It follows once every frame's behaviours have turned the camera, just before drawing.
/// </summary>
public sealed class RadarHeadingTurn : Behaviour
{
    protected override void OnActivate() => StartRoutine(Follow(), "Follow");

    private IEnumerator<object?> Follow()
    {
        while (true)
        {
            var main = Scene.MainCamera;
            float heading = main == null ? 0 : main.Transform.EulerAngles.Y;
            Transform.LocalEulerAngles = new Vector3(0, 0, heading);
            yield return null;
        }
    }
}
