/*
 * Draws the same small scene as a first frame twice, with WindowRenderer.RehearsesScenes off and
 * then on, and compares the two screen pictures. Hunt builds a new scene and a new template mesh
 * for each frame, so neither frame can profit from the other's uploads. All drawing happens in one
 * job on the window's thread, and the assertions run afterwards on the test's own thread.
 */
using System.Numerics;
using Spectrascan.Desktop.Window;
using Spectrascan.Engine;
using EColor = Spectrascan.Engine.Color;

namespace Spectrascan.Desktop.Tests;

/// <summary>A scene's first frame rehearses its drawing: the templates are on the GPU, and nothing of it shows.</summary>
[Collection("window")]
public sealed class RehearsalTests(WindowThread window)
{
    /// <summary>A see-through ball and a glowing one in view, and a template (not in the scene yet) that later copies are made from.</summary>
    private static (Scene scene, Engine.Mesh template) Hunt()
    {
        var scene = Scenes.Empty();
        var camera = Scenes.AddCamera(scene, Vector3.Zero, Vector3.Zero);
        camera.BackgroundColor = new EColor(0.1f, 0.2f, 0.3f, 1);
        Scenes.AddBall(scene, new Vector3(-0.5f, 0, 4), radius: 0.8f, color: new EColor(0.3f, 0.6f, 1, 0.5f));
        var glow = Scenes.AddBall(scene, new Vector3(0.7f, 0.2f, 5), radius: 0.6f, color: new EColor(1, 0.8f, 0.2f, 0.6f));
        glow.GetComponent<MeshRenderer>()!.materials[0].Additive = true;
        // Large, centred and nearer than both balls, so a template that leaked into the frame
        // would change the picture.
        var template = Scenes.AddBall(scene, new Vector3(0, 0, 3), radius: 1.5f);
        template.SetActive(false);
        return (scene, template.GetComponent<MeshRenderer>()!.mesh!);
    }

    [DisplayFact]
    public void The_first_frame_looks_the_same_with_the_rehearsal_and_the_templates_are_ready()
    {
        var (withIt, without, templateReady, untouched) = window.Run(r =>
        {
            RgbaImage? picture = null;
            r.WantsScreenPicture = () => true;
            r.ScreenPicture = p => picture = p;
            try
            {
                WindowRenderer.RehearsesScenes = false;
                var (plain, plainTemplate) = Hunt();
                r.DrawFrame(plain);
                // Taken before the second frame, whose callback assigns the same captured
                // variable.
                var without = picture!;
                WindowRenderer.RehearsesScenes = true;
                var (rehearsed, template) = Hunt();
                r.DrawFrame(rehearsed);
                return (picture!, without, template.NativeHandle != null, plainTemplate.NativeHandle == null);
            }
            finally
            {
                // The switch is static and the renderer is shared with the other window tests, so
                // both are put back even when drawing throws.
                WindowRenderer.RehearsesScenes = true;
                r.WantsScreenPicture = null;
                r.ScreenPicture = null;
            }
        });
        Assert.Equal((0, 0), FrameBench.Difference(withIt, without));
        Assert.True(templateReady, "the template's mesh is on the GPU after the rehearsal");
        Assert.True(untouched, "without the rehearsal a template is not uploaded before it shows");
    }
}
