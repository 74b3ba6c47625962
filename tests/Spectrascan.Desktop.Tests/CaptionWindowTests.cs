/*
 * Plays a game in the test window until an unfriendly ghost, placed opposite to the camera's
 * heading, is speaking, then checks the caption twice: as the text of its row and as pixels in the
 * row's colour. Play runs through window.RunGame and does the setting up, the stepping and the
 * picture. The test method judges the picture, text and colour it hands back.
 */
using System.Numerics;
using Spectrascan.Desktop.Window;
using Spectrascan.Engine;
using Xunit.Abstractions;

namespace Spectrascan.Desktop.Tests;

/// <summary>Captions drawn in the real window: a ghost behind the player speaks, its caption points behind.</summary>
[Collection("window")]
public sealed class CaptionWindowTests(WindowThread window, ITestOutputHelper output)
{
    private const string Sentence = "Turn round, I am right behind you.";

    [DisplayFact]
    public void A_ghost_behind_the_player_is_captioned_in_its_colour_with_an_arrow_pointing_behind()
    {
        var (frame, line, colour) = window.RunGame(Play);
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "caption-behind.png");
        // Saved before the caption is checked, so the picture is there to look at when a check
        // below fails.
        Assert.Null(ScreenshotFile.Save(file, frame));
        output.WriteLine($"screenshot {file}");

        Assert.Equal(CaptionsController.BehindArrow + "  " + Sentence + "  " + CaptionsController.BehindArrow, line);
        // The caption's letters are drawn in the ghost's colour, in the band above the transcript.
        int matching = 0;
        // 80 rows of 600 columns make 48,000 pixels, of which more than 300 must match.
        for (int y = frame.Height - 260; y < frame.Height - 180; y++)
            for (int x = frame.Width / 2 - 300; x < frame.Width / 2 + 300; x++)
            {
                var (r, g, b, _) = Scenes.At(frame, x, y);
                // The colour's parts run from 0 to 1 and the pixels from 0 to 255, hence the
                // scaling.
                if (Math.Abs(r - colour.R * 255) < 30 && Math.Abs(g - colour.G * 255) < 30 && Math.Abs(b - colour.B * 255) < 30) matching++;
            }
        output.WriteLine($"{matching} pixels in the caption's colour");
        Assert.True(matching > 300, $"only {matching} pixels in the caption's colour");
    }

    private (RgbaImage frame, string line, Engine.Color colour) Play(GameWindow gameWindow)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(WebcamQuadController.IsFirstKey, 1);
        var input = new ScriptedInput();
        using var log = new Log();
        using var game = new WindowGame(gameWindow, log, new WindowGameOptions
        {
            Seed = 5,
            DesktopDevices = false,
            Sound = false,
            Fullscreen = false,
            Settings = settings,
            Devices = new DeviceOptions { GrantCamera = true },
            ScriptedInput = input,
            Configure = scene =>
            {
                var info = GameScene.TuningOf(scene);
                info.FirstPage = "MainPage";
                // Equal ends leave one possible value, far above the 13 or so seconds of game time
                // stepped here, so chance does not end this ghost's life or bring another.
                info.minGhostLifeTime = info.maxGhostLifeTime = 1e6f;
                info.minWaitingTime = info.maxWaitingTime = 1e6f;
            },
        });
        void Step()
        {
            game.StepFrame(1f / 60f);
            input.EndFrame();
        }
        for (int i = 0; i < 600 && Link.to.gameManager.resources_path == ""; i++) Step();
        Link.to.ghostManager.SpawnRandomGhost();
        var ghostObject = Link.to.ghostManager.lastGhost!;
        var ghost = ghostObject.GetComponent<GhostBehaviour>()!;
        ghost.animator.Enabled = false; // it says only this test's sentence
        ghost.is_friendly = false;
        var f = game.Scene.MainCamera!.Transform.Forward;
        // The height is dropped before normalising, so a tilted camera still gives a level offset
        // of length 3: forward (0, -0.6, 0.8) becomes (0, 0, -3).
        var behind = -Vector3.Normalize(new Vector3(f.X, 0, f.Z)) * 3f;
        ghostObject.Transform.Position = new Vector3(behind.X, ghostObject.Transform.Position.Y, behind.Z);
        for (int i = 0; i < 150; i++) Step(); // the announcer's caption leaves
        ghost.StartRoutine(ghost.Say(Sentence));
        for (int i = 0; i < 10; i++) Step();

        RgbaImage? picture = null;
        // Asks for a picture only until one has come: the single step below supplies it, and the
        // text and colour read after that step belong to the same frame.
        game.Renderer.WantsScreenPicture = () => picture == null;
        game.Renderer.ScreenPicture = p => picture = p;
        Step();
        game.Renderer.WantsScreenPicture = null;
        var captions = Link.to.captions!;
        var row = captions.rows[0].FindChild("Text")!.GetComponent<Text>()!;
        return (picture!, row.text, row.Color);
    }
}
