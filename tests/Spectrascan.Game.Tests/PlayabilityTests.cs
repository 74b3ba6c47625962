using Spectrascan.Engine;
using Spectrascan.Hosting;

namespace Spectrascan.Tests;

/// <summary>A player with a person's limits wins the relaxed hunt on purpose; the phone's pace is harder from a desk.</summary>
public class PlayabilityTests
{
    [Fact]
    public void A_player_with_human_limits_catches_most_ghosts_at_the_relaxed_pace_and_fewer_at_the_phone_s()
    {
        var relaxed = PlayabilityRun.Hunt(HuntPaceKind.Relaxed, seed: 3, gameSeconds: 240);
        var phone = PlayabilityRun.Hunt(HuntPaceKind.Phone, seed: 3, gameSeconds: 240);
        Assert.True(relaxed.Spawned >= 15, $"only {relaxed.Spawned} ghosts came");
        Assert.True(relaxed.Share >= 0.7, $"relaxed: {relaxed.Captured} of {relaxed.Spawned}");
        Assert.True(phone.Share < relaxed.Share, $"phone {phone.Share:P0}, relaxed {relaxed.Share:P0}");
        // Each capture took a look of at least two game seconds (presence 0 to 1 at 0.5 a second).
        Assert.True(relaxed.MedianSeconds >= 2, $"median {relaxed.MedianSeconds}");
    }

    [Fact]
    public void The_stand_in_player_turns_no_faster_than_a_person()
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Seed = 4,
            Devices = new DeviceOptions { Editor = true },
            Configure = s => s.MainCamera!.SceneObject.AddComponent<HumanLimitedHunter>(),
        });
        var camera = () => host.Scene.MainCamera!.Transform.Forward;
        float most = 0;
        var before = camera();
        for (int i = 0; i < 60 * 120; i++)
        {
            host.Step();
            var now = camera();
            float angle = MathF.Acos(Math.Clamp(System.Numerics.Vector3.Dot(before, now), -1f, 1f)) * 180f / MathF.PI;
            most = MathF.Max(most, angle);
            before = now;
        }
        // 120 degrees a real second, 1/60 s a frame.
        Assert.True(most <= 2.01f, $"turned {most:F2} degrees in one frame");
        Assert.True(most > 1f, "it never turned");
    }
}
