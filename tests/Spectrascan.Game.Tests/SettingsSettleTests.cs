/*
 * Drags a volume slider in the running game with scripted mouse and keyboard and counts how often
 * the settings store is told to settle. SettleCounter keeps values in memory and counts the calls.
 * The test takes the count before the drag and compares it while the button is held and again
 * after release.
 */
using System.Numerics;
using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>A volume dragged in the settings is written when the player lets go, not only after the quiet time.</summary>
public class SettingsSettleTests
{
    private sealed class SettleCounter : MemorySettingsStore
    {
        public int Settled;
        public override void Settle() => Settled++;
    }

    [Fact]
    public void Letting_go_of_a_volume_slider_settles_the_settings_once()
    {
        var settings = new SettleCounter();
        using var p = new Player(new HeadlessHost(new HeadlessOptions
        {
            Settings = settings,
            Devices = new DeviceOptions { Editor = true, GrantCamera = true },
        }));
        Assert.True(p.Host.RunUntil(() => Link.Current != null && p.Host.Link.gameManager.resources_path != "", 600));
        p.Frame();
        p.Tap(p.Find("IntroPage/Column/SettingsButton"));
        Assert.True(p.Host.Scene.AllComponents<SettingsPanelController>().Single().IsOpen);
        // Taken after the panel has opened, so that settling during start-up or opening does not
        // count.
        int before = settings.Settled;

        var slider = p.Host.Scene.AllComponents<Slider>().First(s => s.SceneObject.ActiveInHierarchy);
        // Tab brings the volume into view (the sound section sits below the first screenful).
        for (int i = 0; i < 40 && !slider.HasFocus; i++)
        {
            // Press and release each get a frame of their own so that each Tab is seen as a
            // separate key press. The loop gives up after 40, and the focus assertion then reports
            // it.
            p.Input.KeyDown(Key.Tab);
            p.Frame();
            p.Input.KeyUp(Key.Tab);
            p.Frame();
        }
        Assert.True(slider.HasFocus);
        // Moving the focus may have scrolled the page, so the layout is brought up to date before
        // the slider's place is read.
        p.Ui.Layout();
        var rect = slider.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var from = new Vector2(rect.X + rect.Width * 0.2f, rect.Center.Y);
        p.Input.MoveMouseTo(from);
        p.Frame();
        p.Input.Press(MouseButton.Left);
        p.Frame();
        for (int i = 1; i <= 5; i++)
        {
            // Five steps of a tenth of the width lead from 20% to 70%; the range checked at the
            // end leaves room around 0.7.
            p.Input.MoveMouseTo(from + new Vector2(rect.Width * 0.1f * i, 0));
            p.Frame();
        }
        Assert.Equal(before, settings.Settled); // still held: nothing settles yet
        p.Input.Release(MouseButton.Left);
        p.Frame();
        Assert.Equal(before + 1, settings.Settled);
        Assert.InRange(slider.normalizedValue, 0.6f, 0.8f);
    }
}
