namespace Spectrascan.Engine;

/// <summary>
/// How a capture's picture holds what the player sees: a picture narrower than the screen (portrait
/// while the window is landscape) keeps the screen's whole width by a wider vertical field, never by
/// cropping the sides; the camera picture behind it is drawn at the scale the screen shows it.
/// </summary>
public static class CaptureFraming
{
    /// <summary>
    /// The vertical field of view (degrees) for a picture of <paramref name="pictureAspect"/> (width over
    /// height) that holds everything a camera of <paramref name="screenFieldOfView"/> shows across a screen
    /// of <paramref name="screenAspect"/>. A picture as wide as the screen or wider keeps the screen's field.
    /// </summary>
    public static float VerticalFieldOfView(float screenFieldOfView, float screenAspect, float pictureAspect)
    {
        if (!(screenAspect > 0) || !(pictureAspect > 0) || !float.IsFinite(screenFieldOfView)) return screenFieldOfView;
        if (pictureAspect >= screenAspect) return screenFieldOfView;
        double half = Math.Atan(Math.Tan(screenFieldOfView * 0.5 * Math.PI / 180.0) * screenAspect / pictureAspect);
        return (float)(2 * half * 180.0 / Math.PI);
    }

    /// <summary>
    /// How much larger the camera picture is drawn in a view <paramref name="viewHeight"/> pixels high
    /// with a vertical field of <paramref name="viewFieldOfView"/>, than in a screen
    /// <paramref name="screenHeight"/> high with <paramref name="screenFieldOfView"/>, so that a degree of
    /// the room covers the same part of both.
    /// </summary>
    public static float PictureScale(float screenHeight, float screenFieldOfView, float viewHeight, float viewFieldOfView)
    {
        if (!(screenHeight > 0) || !(viewHeight > 0)) return 1f;
        double ts = Math.Tan(screenFieldOfView * 0.5 * Math.PI / 180.0), tv = Math.Tan(viewFieldOfView * 0.5 * Math.PI / 180.0);
        if (!(ts > 0) || !(tv > 0)) return 1f;
        return (float)(viewHeight / screenHeight * ts / tv);
    }
}
