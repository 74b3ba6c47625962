using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>Hides its object on Android phones; shown everywhere else.</summary>
public sealed class HideOnAndroidBehaviour : Behaviour
{
    protected override void OnFirstFrame() => SceneObject.SetActive(Scene.Platform.Identity != RuntimePlatform.Android);
}
