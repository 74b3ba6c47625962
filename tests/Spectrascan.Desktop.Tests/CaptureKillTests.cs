using System.Diagnostics;
using StbImageSharp;

namespace Spectrascan.Desktop.Tests;

/// <summary>The game killed while a capture is being stored: the next start finds no new entry or a whole one.</summary>
public sealed class CaptureKillTests
{
    [DisplayTheory]
    [InlineData(0)]
    [InlineData(150)]
    public void A_kill_right_after_the_capture_frame_leaves_no_entry_or_a_whole_record_and_picture(int delayMs)
    {
        using var game = new GameProcess();
        string data = Path.Combine(game.Root, "data");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(GameProcess.Executable);
        foreach (var a in new[] { "--screenshot", Path.Combine(game.Root, "never.png"), "--after", "600", "--watch", "--seed", "2", "--grant-camera", "--data-dir", data })
            start.ArgumentList.Add(a);
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(game.Root, "config");
        using var p = Process.Start(start)!;
        using var captured = new ManualResetEventSlim(false);
        // The store logs the new id on the frame the picture is in memory: the files are written beside the game from then on.
        p.ErrorDataReceived += (_, e) => { if (e.Data?.Contains("Ghostdex counter = 1", StringComparison.Ordinal) == true) captured.Set(); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            Assert.True(captured.Wait(TimeSpan.FromSeconds(200)), "no capture came");
            if (delayMs > 0) Thread.Sleep(delayMs);
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }

        string folder = Path.Combine(data, "Ghostdex");
        var pictures = Directory.GetFiles(folder, "1.*.png");
        if (pictures.Length == 0) return; // nothing of the capture is an entry
        var picture = Assert.Single(pictures);
        var image = ImageResult.FromMemory(File.ReadAllBytes(picture), ColorComponents.RedGreenBlue);
        Assert.Equal((2550, 3300), (image.Width, image.Height));
        var record = Serializer.Load<GhostdexManager.GhostInfos>(Path.Combine(folder, "1.gdat"));
        Assert.NotNull(record);
        Assert.Equal(1, record!.id);
    }
}
