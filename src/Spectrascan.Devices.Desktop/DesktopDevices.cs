using Spectrascan.Engine;

namespace Spectrascan.Devices.Desktop;

/// <summary>The phone's devices on a desktop: the simulated phone and camera, the webcams, and a gamepad with motion sensors.</summary>
public static class DesktopDevices
{
    /// <summary>Sets the devices up for a run and makes them reachable from the scene; call <see cref="DeviceHub.Shutdown"/> at the end.</summary>
    public static DeviceHub Install(PlatformServices platform, DeviceOptions options, Log log, bool webcams = true, bool gamepads = true)
    {
        var hub = DeviceSetup.Install(platform, options, log);
        if (webcams)
        {
            try { hub.Cameras.AddProvider(new Webcams(log)); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                log.Warning($"Webcams are off: {ex.Message}");
            }
        }
        if (gamepads && GamepadMotion.TryStart(log) is { } pad)
        {
            hub.Pose.AddDriver(pad);
            hub.Owned.Add(pad);
        }
        // Drawing the room takes a moment: do it beside the game's start-up.
        _ = Task.Run(() =>
        {
            try { hub.SimulatedCamera.Prepare(); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { log.Error($"The simulated camera's room could not be drawn: {ex.Message}"); }
        });
        var cameras = hub.Cameras.Devices;
        log.Info($"Cameras: {string.Join(", ", cameras.Select(c => "'" + c.Name + "'"))}; default '{cameras[0].Name}'");
        return hub;
    }
}
