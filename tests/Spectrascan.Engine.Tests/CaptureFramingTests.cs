using Spectrascan.Engine;

namespace Spectrascan.Engine.Tests;

public class CaptureFramingTests
{
    private static double HalfAcross(float verticalFov, float aspect) => Math.Atan(Math.Tan(verticalFov * Math.PI / 360) * aspect) * 180 / Math.PI;

    [Theory]
    [InlineData(60f, 16f / 9f, 2550f / 3300f, 106.0f)] // the landscape window, the portrait capture
    [InlineData(60f, 4f / 3f, 2550f / 3300f, 89.8f)]
    [InlineData(60f, 0.5f, 2550f / 3300f, 60f)]         // a tall window: the picture is wider already
    [InlineData(60f, 2550f / 3300f, 2550f / 3300f, 60f)]
    public void A_narrower_picture_gets_the_taller_field_that_keeps_the_screen_s_width(float fov, float screenAspect, float pictureAspect, float expected)
    {
        float picture = CaptureFraming.VerticalFieldOfView(fov, screenAspect, pictureAspect);
        Assert.Equal(expected, picture, 0.1f);
        // Across, the picture sees at least what the screen sees.
        Assert.True(HalfAcross(picture, pictureAspect) >= HalfAcross(fov, screenAspect) - 1e-3);
    }

    [Fact]
    public void The_camera_picture_keeps_the_screen_s_degrees_per_pixel_in_the_picture()
    {
        // 720 rows for 60 degrees on screen; 3300 rows for 106 degrees in the picture.
        float scale = CaptureFraming.PictureScale(720, 60, 3300, 106.0f);
        double screenPixelsPerTan = 360 / Math.Tan(30 * Math.PI / 180), picturePixelsPerTan = 1650 / Math.Tan(53 * Math.PI / 180);
        Assert.Equal(picturePixelsPerTan / screenPixelsPerTan, scale, 3);
        Assert.Equal(1f, CaptureFraming.PictureScale(0, 60, 3300, 60));
    }
}
