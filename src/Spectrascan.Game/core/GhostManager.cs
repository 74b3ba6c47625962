using System.Globalization;
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Spawns ghosts from the pool around the player and keeps the list of live ghosts.</summary>
public sealed class GhostManager : Behaviour
{
    public List<SceneObject> listGhost = null!;

    protected override void OnFirstFrame() => listGhost = new List<SceneObject>();

    /// <summary>The most recently spawned ghost that is still alive, or null.</summary>
    public SceneObject? lastGhost => listGhost is { Count: > 0 } ? listGhost[^1] : null;

    public void SpawnRandomGhost()
    {
        var names = Info.to.availableGhosts;
        string name = names[Random.Range(0, names.Length)];
        var ghost = Link.to.pooler.InstanciatePrefab(name);
        float d = Random.Range(Info.to.minSpawnDistance, Info.to.maxSpawnDistance);
        float theta = Random.Range(0f, 2f * MathF.PI);
        ghost.Transform.Position = new Vector3(d * MathF.Cos(theta), 0, d * MathF.Sin(theta));
        ghost.SetActive(true);
        listGhost ??= new List<SceneObject>();
        listGhost.Add(ghost);
        var p = ghost.Transform.Position;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[GhostManager] spawned {0} at ({1:F2}, {2:F2}, {3:F2}), {4:F2} units away; {5} alive",
            ghost.Name, p.X, p.Y, p.Z, d, listGhost.Count));
        Link.to.speechManager.OnGhostDetected();
    }

    /// <summary>A ghost's lifetime is over: it fades out, and the player hears of it.</summary>
    public void OnGhostVanish(SceneObject tmp)
    {
        listGhost?.Remove(tmp);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[GhostManager] {0} vanishes; {1} alive", tmp.Name, listGhost?.Count ?? 0));
        tmp.GetComponent<GhostBehaviour>()!.is_vanishing = true;
        Scene.Platform.RatePrompt.IncrementCustomEventCounter(1);
        StartRoutine(ShowRateAfterBoxDelay(2), "ShowRateAfterBoxDelay");
        Link.to.speechManager.OnGhostVanish();
    }

    public IEnumerator<object?> ShowRateAfterBoxDelay(float time)
    {
        yield return Wait.GameSeconds(time);
        Scene.Platform.RatePrompt.ShowIfConditionsMet();
    }
}
