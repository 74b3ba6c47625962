using System.Numerics;
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>The photo's pop when a capture lands in it: it flashes in large and settles, while its animation plays.</summary>
public sealed class PhotoPop : Behaviour
{
    public AnimationPlayer player = null!;
    /// <summary>A white flash over the photo, faded as the animation ends.</summary>
    public Image? flash;

    protected override void OnFrame()
    {
        float t = player.IsPlaying && player.Length > 0 ? Math.Clamp(player.Elapsed / player.Length, 0, 1) : 1;
        float ease = 1 - (1 - t) * (1 - t) * (1 - t);
        float scale = 1.35f - 0.35f * ease;
        Transform.LocalScale = new Vector3(scale, scale, 1);
        if (flash != null) flash.color = new Color(1, 1, 1, 0.85f * (1 - ease));
    }
}
