/*
 * Turns accelerometer readings and successive camera pictures into view rotation, frame by frame.
 * The first-frame step prepares the yaw body and opens a camera. Each frame then applies tilt
 * turning, sets smoothed pitch and roll on this object's own transform, moves the body, and
 * finally lets DetectYaw turn the body. DetectYaw measures against the picture kept from its
 * previous call, so the first picture merely becomes the reference. Smooth keeps its state in the
 * fields handed to it. ObjectRotation must be assigned and carry a Rigidbody before the first
 * frame.
 */
using System.Globalization;
using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>
/// Turns the scene camera on a phone without a gyroscope: the accelerometer's gravity gives pitch and
/// roll, smoothed; the heading comes from a small capture of a camera, whose picture is compared with
/// the previous one to find how far it slid sideways, turning the yaw body <see cref="ObjectRotation"/>.
/// Without a usable camera, tilting the phone sideways turns the view instead.
/// </summary>
public sealed class AcceleroGyro : Behaviour
{
    public bool nonecamera = false;
    public bool nonecameraVR = false;
    public bool facecamera = false;
    public bool backcamera = false;
    public bool ShowAcceData = false;
    public float increspeedVRleft = 0;
    public float increspeedVRright = 0;
    public float increspeedright = 0;
    public float increspeedleft = 0;
    public float NoCamSpeedFactorVR = 0;
    /// <summary>
    /// Threshold on the X part of the unit acceleration, so useful values lie between 0 and 1;
    /// NocamSensivity is read the same way.
    /// </summary>
    public float NocamSensivityVR = 0;
    public float NoCamSpeedFactor = 0;
    public float NocamSensivity = 0;
    public LiveCameraTexture? webcam;
    public LiveCameraTexture? Backcam;
    public LiveCameraTexture? frontcam;
    public SceneObject ObjectRotation = null!;
    public int WebcamResolution = 0;
    public int SensivitySensor = 128;
    public int CompareRow = 16;
    public int MultipiqueYaw = 4096;
    public Text? Texto;
    public string? datatostring;
    public long[,]? differ;
    public int greatX = 0;
    public int greatY = 0;
    public int[]? previusPixelation;
    public float flatten = 0;
    public float fspeed = 0;
    public float fspeedd = 0;
    public float smoothEAZ = 0;
    public float smoothEAX = 0;
    public Vector3 value;
    public Vector3 forward;
    public Vector3 sideways;
    public Vector3 moving;

    /// <summary>
    /// Length of the last stored picture, used to log a size change once rather than on each
    /// skipped comparison.
    /// </summary>
    private int _lastPictureLength = -1;

    protected override void OnFirstFrame()
    {
        var body = ObjectRotation.GetComponent<Rigidbody>()!;
        body.IsKinematic = false;
        body.UseGravity = false;
        // These three assignments replace whatever the fields held before the first frame, so
        // setting them earlier has no effect. CompareRow keeps its value.
        WebcamResolution = 32;
        SensivitySensor = 64;
        MultipiqueYaw = 64;
        ObjectRotation.Transform.Position = Transform.Position;
        ObjectRotation.AddComponent<CharacterController>();
        var cameras = Scene.Platform.Cameras;
        if (backcamera)
        {
            var devices = cameras.Devices;
            if (devices.Count > 0)
            {
                webcam = cameras.Open(devices[0].Name, WebcamResolution, WebcamResolution);
                Backcam = webcam;
                frontcam = null;
                webcam?.Play();
            }
        }
        if (facecamera)
        {
            var devices = cameras.Devices;
            if (devices.Count > 1)
            {
                webcam = cameras.Open(devices[1].Name, WebcamResolution, WebcamResolution);
                frontcam = webcam;
                Backcam = null;
                webcam?.Play();
            }
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        var a = Scene.Platform.Pose.Acceleration;
        increspeedleft = a.X * NoCamSpeedFactor;
        increspeedright = a.X * NoCamSpeedFactor;
        increspeedVRleft = a.X * NoCamSpeedFactorVR;
        increspeedVRright = a.X * NoCamSpeedFactorVR;
        // Normalizing makes the tilt a direction, independent of how strong the acceleration is,
        // while the speeds above use the raw X.
        float s = SceneMath.Normalized(a).X;

        if (ShowAcceData)
        {
            if (Texto == null) ShowAcceData = false;
            else
            {
                datatostring = string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", a.X, a.Y, a.Z);
                Texto.text = datatostring;
            }
        }

        // Carries the tilt into the second block, clamped once the first has turned the view. With
        // NocamSensivityVR 0.3 and s 0.5, r becomes 0.3, which no longer reaches a NocamSensivity
        // of 0.4.
        float r = s;
        if (nonecameraVR)
        {
            float limit = NocamSensivityVR;
            if (s >= limit)
            {
                increspeedVRleft = 0;
                Transform.Rotate(new Vector3(0, increspeedVRright * 0.11f, 0));
                r = limit;
            }
            else if (s <= -limit)
            {
                increspeedVRright = 0;
                Transform.Rotate(new Vector3(0, increspeedVRleft * 0.11f, 0));
                r = -limit;
            }
        }
        if (nonecamera)
        {
            float limit = NocamSensivity;
            if (r >= limit)
            {
                increspeedright = 0;
                Transform.Rotate(new Vector3(0, increspeedleft * 0.02f, 0));
            }
            else if (r <= -limit)
            {
                increspeedleft = 0;
                Transform.Rotate(new Vector3(0, increspeedright * 0.02f, 0));
            }
        }

        value = SceneMath.Normalized(a * dt);
        // Read after the tilt turns above, so the yaw they added survives when the angles are
        // written back with e.Y.
        var e = Transform.LocalEulerAngles;
        // A unit X of 0.5 gives a target of about -45 degrees; the factor keeps both angles just
        // short of a right angle.
        float rollTarget = -89.9f * value.X;
        float pitchTarget = -89.9f * value.Z;
        Smooth(ref smoothEAZ, 10, ref rollTarget);
        Smooth(ref smoothEAX, 15, ref pitchTarget);

        var yawBody = ObjectRotation.Transform;
        sideways = fspeedd * yawBody.Right * 20 * dt;
        forward = fspeed * yawBody.Forward * 20 * dt;
        moving = forward + sideways;
        // A simple move takes a velocity; its vertical part is ignored.
        ObjectRotation.GetComponent<CharacterController>()?.Move(new Vector3(moving.X, 0, moving.Z) * dt);

        Transform.LocalEulerAngles = new Vector3(smoothEAX, e.Y, smoothEAZ);

        // Tilt steering through nonecamera replaces the picture comparison; nonecameraVR alone
        // does not switch it off.
        if (!nonecamera) DetectYaw();
    }

    public void DetectYaw()
    {
        if (webcam == null) return;
        int w = webcam.Width, h = webcam.Height;
        var current = MonochromeColors(webcam.GetPixels32());
        if (previusPixelation != null)
        {
            if (previusPixelation.Length != current.Length || current.Length != w * h)
            {
                // The capture changed its picture size: nothing to compare this once.
                if (_lastPictureLength != current.Length)
                    Log.Info($"[AcceleroGyro] motion picture is now {w} × {h}; one comparison skipped");
            }
            else
            {
                // A 32-pixel-wide picture with SensivitySensor 64 gives 32 / 64 = 0, raised to 2,
                // so the nine offsets per axis run from -8 to 8 pixels. Index 4 means no shift.
                int step = Math.Max(2, w / SensivitySensor);
                differ = new long[9, 9];
                for (int i = 0; i < 9; i++)
                    for (int j = 0; j < 9; j++)
                        differ[i, j] = PixelDifference(current, previusPixelation, (i - 4) * step, (j - 4) * step, w, h);
                long least = long.MaxValue;
                for (int i = 0; i < 9; i++)
                    for (int j = 0; j < 9; j++)
                        if (differ[i, j] < least)
                        {
                            least = differ[i, j];
                            greatX = i;
                            greatY = j;
                        }
                // A perfect match counts as no movement, since a featureless picture matches at
                // several offsets and the first would read as a slide. Otherwise greatX 6 gives 2,
                // and a steady 2 turns the body at 2 × 64 = 128 degrees per second. greatY does
                // not affect the turn.
                float v = least == 0 ? 0 : greatX - 4;
                Smooth(ref flatten, 10, ref v);
                ObjectRotation.Transform.Rotate(new Vector3(0, v * Time.DeltaTime * MultipiqueYaw, 0));
            }
        }
        // Stored even after a skipped comparison, so the next call has a reference of the new
        // size.
        _lastPictureLength = current.Length;
        previusPixelation = current;
    }

    /// <summary>
    /// A thousand times the mean absolute brightness difference between pixel (x, y) of
    /// <paramref name="original"/> and pixel (x + xChange, y + yChange) of <paramref name="shifted"/>,
    /// over every <see cref="CompareRow"/>-th row, with one extra in the count.
    /// </summary>
    public long PixelDifference(int[] original, int[] shifted, int xChange, int yChange, int width, int height)
    {
        // Starting the count at one avoids dividing by zero when nothing overlaps; the result is
        // then 0. Three pixels differing by 50 in total give 50 × 1000 / 4 = 12500.
        long sum = 0, count = 1;
        int n = original.Length;
        if (width < 1) return 0; // no column would ever end the scan
        // A step of zero would scan the same row forever.
        int rowStep = Math.Max(1, CompareRow);
        for (int y = 0; ; y += rowStep)
        {
            for (int x = 0; x < width; x++)
            {
                int idx = y * width + x;
                int sx = x + xChange;
                int sy = y + yChange;
                int sidx = sy * width + sx;
                // Ends the whole scan, and is the exit from the outer loop, which has no
                // condition. Negative shifted positions pass here and are caught below, before the
                // arrays are read.
                if (idx >= n || sidx >= n) return sum * 1000 / count;
                if (sx >= width) break;
                if (sx < 0)
                {
                    // Jumps to where the shifted column reaches 0, and the loop's own increment
                    // then adds one: with xChange -8, x goes from 0 to 8, and comparing starts at
                    // 9.
                    x -= xChange;
                    continue;
                }
                if (sy > height) break;
                if (sy < 0)
                {
                    // Moves the row itself down, so later rows keep the offset: with yChange -8
                    // and a row step of 16, rows 8 and 24 are compared instead of 0 and 16.
                    y -= yChange;
                    continue;
                }
                sum += Math.Abs(original[idx] - shifted[sidx]);
                count++;
            }
        }
    }

    /// <summary>Brightness of every pixel: 3 × red + 6 × green + blue (0 to 2550), in the picture's order.</summary>
    public static int[] MonochromeColors(byte[] pixels)
    {
        // Four bytes make a pixel; the fourth is ignored.
        var result = new int[pixels.Length / 4];
        for (int i = 0, p = 0; i < result.Length; i++, p += 4)
            result[i] = 3 * pixels[p] + 6 * pixels[p + 1] + pixels[p + 2];
        return result;
    }

    /// <summary>One step of exponential smoothing toward <paramref name="val"/> at rate <paramref name="spd"/> per game second.</summary>
    public void Smooth(ref float acc, float spd, ref float val)
    {
        float dt = Time.DeltaTime;
        // At rate 10 and a 0.02 second frame, k is 0.2 and k2 is 0.8, so going from 0 toward 10
        // gives 2. Clamping makes a long frame land on the target instead of overshooting.
        float k = Math.Clamp(dt * spd, 0f, 1f);
        float k2 = Math.Clamp(1f - dt * spd, 0f, 1f);
        float next = val * k + acc * k2;
        acc = next;
        // The caller's target is overwritten too, which is how DetectYaw gets its smoothed v.
        val = next;
    }
}
