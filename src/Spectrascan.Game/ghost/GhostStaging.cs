/*
 * Turns a ghost to or from the camera and attaches or returns its numbered effects. Both turns
 * share TurnRoutine, which advances in steps of 0.1 game seconds. Effects are found again by child
 * name, so adding and removing depend on the pooler's copies being called "EffectN(Clone)".
 */
using Spectrascan.Engine;

namespace Spectrascan;

public sealed partial class GhostBehaviour
{
    public void TurnTowardPlayer(float timeToTurn) => StartRoutine(Turn(timeToTurn), "Turn");

    public void TurnAwayFromPlayer(float timeToTurn) => StartRoutine(TurnAway(timeToTurn), "TurnAway");

    public IEnumerator<object?> Turn(float timeToTurn) => TurnRoutine(timeToTurn, away: false);

    public IEnumerator<object?> TurnAway(float timeToTurn) => TurnRoutine(timeToTurn, away: true);

    private IEnumerator<object?> TurnRoutine(float timeToTurn, bool away)
    {
        float t = timeToTurn;
        // A time of 0 still makes one pass, with no rotation towards the target; a negative or NaN
        // time makes none.
        while (!(t < 0) && !float.IsNaN(t))
        {
            float h = Transform.EulerAngles.Y;
            var camera = Scene.MainCamera;
            if (camera != null)
            {
                var delta = camera.Transform.Position - Transform.Position;
                float g = SceneMath.Wrap360(MathF.Atan2(delta.X, delta.Z) * SceneMath.Rad2Deg);
                // Turning away faces the heading opposite the camera's; every turn goes the short way round.
                if (away) g = SceneMath.Wrap360(g + 180f);
                // The time left doubles as the blend factor: at 0.5 half of the remaining angle is
                // closed, at 1 or more all of it. A turn of one second or longer therefore reaches
                // the heading on its first step.
                float f = Math.Clamp(t, 0f, 1f);
                Transform.Rotation = SceneMath.Euler(0, h + SceneMath.DeltaAngle(h, g) * f, 0);
            }
            yield return Wait.GameSeconds(0.1f);
            t -= 0.1f;
        }
    }

    public void AddEffect(int effectNumber)
    {
        if (SceneObject.FindChild("Effect" + effectNumber + "(Clone)") != null) return;
        var effect = Link.to.pooler.InstanciatePrefab("Effect" + effectNumber);
        effect.Transform.SetParent(Transform, keepWorld: true);
        effect.SetActive(true);
        var meshEffect = effect.GetComponent<MeshEffect>();
        if (meshEffect != null)
        {
            meshEffect.SetMeshObject(SceneObject.FindChild("MannekFemale"));
            meshEffect.UpdateMeshEffect();
        }
    }

    public void RemoveEffect(int effectNumber)
    {
        var effect = SceneObject.FindChild("Effect" + effectNumber + "(Clone)");
        if (effect == null) return;
        effect.Transform.SetParent(Link.to.pooler.Transform, keepWorld: true);
        effect.SetActive(false);
    }
}
