using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>What the feeds tell the renderer about the camera picture they show.</summary>
public static class CameraFeed
{
    /// <summary>
    /// Sets the background marker of a camera picture: the clockwise turn that makes it upright, and
    /// whether the renderer must flip it (false when the texture rectangle already flips it).
    /// </summary>
    public static void Describe(RawImage image, LiveCameraTexture camera, bool flipByRenderer)
    {
        var marker = image.SceneObject.GetComponent<CameraBackground>();
        if (marker == null) return;
        marker.image = image;
        marker.RotationDegrees = camera.VideoRotationAngle;
        marker.MirrorVertically = flipByRenderer && camera.VideoVerticallyMirrored;
    }
}
