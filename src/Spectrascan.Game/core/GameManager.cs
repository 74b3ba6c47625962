using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Runs the start-up sequence, decides where the catalogue lives, and starts spawn waits.</summary>
public sealed class GameManager : Behaviour
{
    public string saveFolder = GhostdexManager.FolderName;
    public string resources_path = "";

    protected override void OnFirstFrame() => StartRoutine(StartUp(), "StartUp");

    private IEnumerator<object?> StartUp()
    {
        Time.TimeScale = 0.5f;
        Link.to.uiManager.Init();
        Link.to.uiManager.ShowPage(Info.to.FirstPage);
        Scene.Screen.SleepTimeout = ScreenInfo.NeverSleep;
        Link.to.pooler.InstanciateAllOnce();
        while (!Link.to.wordsManager.isReady) yield return null;

        resources_path = Path.Join(Scene.Platform.Paths.DataDir, saveFolder);
        if (!Directory.Exists(resources_path))
        {
            Log.Info("create path of resources : " + resources_path);
            try { AppPaths.CreatePrivateDirectory(resources_path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not create the Ghostdex folder {resources_path}: {ex.Message}");
            }
        }
        // Ghosts deleted in an earlier run could only be undone in that run.
        GhostdexTrash.For(Scene).EmptyHolding();
        // An import cut short by a crash leaves whole ghosts only: the half one goes back out. (An
        // import still running from before the scene was built again is no crash: its files stay.)
        if (GameSystems.Of(Scene).ArchiveJob == null) GhostdexArchive.Recover(resources_path, Scene.Platform.Paths.DataDir, Log);
        LaunchGame();
    }

    /// <summary>The most lines of spawns alive at once: repeated presses of a start button cannot flood the room.</summary>
    public int maxSpawnLines = 3;

    /// <summary>Lines of spawns started so far (each goes on for the rest of the run).</summary>
    public int SpawnLines { get; private set; }

    /// <summary>Starts one more line of spawns, unless the most lines allowed already run.</summary>
    public void LaunchGame()
    {
        if (SpawnLines >= maxSpawnLines)
        {
            Log.Info($"[GameManager] {SpawnLines} lines of ghosts already run; no more are started");
            return;
        }
        SpawnLines++;
        StartRoutine(Wait(), "Wait");
    }

    /// <summary>A ghost has gone: its line waits for the next one.</summary>
    public void OnGhostDisappear() => StartRoutine(Wait(), "Wait");

    public IEnumerator<object?> Wait()
    {
        float wait = Random.Range(Info.to.minWaitingTime, Info.to.maxWaitingTime);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[GameManager] next ghost in {0:F2} s", wait));
        yield return Engine.Wait.GameSeconds(wait);
        Link.to.ghostManager.SpawnRandomGhost();
    }
}
