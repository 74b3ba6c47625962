/*
 * Speaks announcer lines through the SpeechVoice on its own object and captions them. The other
 * methods start the _Say routine, which lasts until the voice falls silent, or logs an error and
 * ends if there is no voice.
 */
using Spectrascan.Engine;

namespace Spectrascan;

/// <summary>The announcer: one sentence when a ghost is spawned, another when a ghost's time is up.</summary>
public sealed class SpeechManager : Behaviour
{
    public string GhostDetected = "";
    public string GhostVanish = "";

    public void OnGhostDetected() => StartRoutine(_Say(GhostDetected), "_Say");

    public void OnGhostVanish() => StartRoutine(_Say(GhostVanish), "_Say");

    public void Say(string text) => StartRoutine(_Say(text), "_Say");

    public IEnumerator<object?> _Say(string text)
    {
        var voice = SceneObject.GetComponent<SpeechVoice>();
        if (voice == null)
        {
            Log.Error($"[SpeechManager] {Name} has no voice; it cannot say \"{text}\"");
            yield break;
        }
        voice.Speak(text);
        Link.Current?.captions?.Show(text, voice, null);
        // Waits one frame before the first look at IsTalking.
        do yield return Wait.EndOfFrame;
        while (voice.IsTalking);
    }
}
