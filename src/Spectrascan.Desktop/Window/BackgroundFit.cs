using System.Numerics;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// How a camera picture fills a view with its aspect kept: scaled to cover the whole view (the excess
/// cropped), turned by its rotation about the view's centre. A quarter turn swaps the picture's sides.
/// </summary>
public static class BackgroundFit
{
    /// <summary>The picture's drawn size before turning (pixels), to be centred on the view and turned by the rotation.</summary>
    public static Vector2 Cover(float viewWidth, float viewHeight, float pictureWidth, float pictureHeight, float rotationDegrees)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || viewWidth <= 0 || viewHeight <= 0) return Vector2.Zero;
        double r = rotationDegrees * Math.PI / 180.0;
        double c = Math.Abs(Math.Cos(r)), s = Math.Abs(Math.Sin(r));
        // The view, seen in the turned picture's own frame, spans this box; the picture must hold it.
        double needW = viewWidth * c + viewHeight * s;
        double needH = viewWidth * s + viewHeight * c;
        double scale = Math.Max(needW / pictureWidth, needH / pictureHeight);
        return new Vector2((float)(pictureWidth * scale), (float)(pictureHeight * scale));
    }
}
