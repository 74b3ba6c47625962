using Spectrascan.Engine;

namespace Spectrascan;

public sealed partial class GhostBehaviour
{
    public const int VoiceFrequency = 220;

    /// <summary>A copy of the transcript; later sentences do not change a copy already handed out.</summary>
    public List<string> sayed_text => new(_sayed_text);

    /// <summary>Says one sentence of the category (or, by chance, of "general").</summary>
    public void Speak(string category)
    {
        float percent = 0;
        foreach (var entry in Info.to.speachList)
            if (string.Equals(entry.category, category, StringComparison.Ordinal)) percent = entry.percent;
        if (percent == 0) Log.Error($"Invalid category {category}");
        int r = Random.Range(0, 100);
        string chosen = percent < r ? "general" : category;
        var text = Link.to.wordsManager.GetWord(chosen);
        if (text != null) StartRoutine(Say(text), "Say");
        else Log.Info("Nothing to say");
    }

    public IEnumerator<object?> Say(string text)
    {
        Log.Info($"Ghost say {text}");
        _sayed_text.Add(text);
        Link.to.ghostdexManager.SaveGhostInfos(this);
        Link.to.uiManager.Page<MainPageController>(PageNames.Main).ShowSpeach(text);
        var voice = GetSpeech();
        voice.Speak(text);
        Link.to.captions?.Show(text, voice, this);
        do yield return Wait.EndOfFrame;
        while (voice.IsTalking);
    }

    /// <summary>The ghost's voice, made (220 Hz, whispering, in the language of the word lists) the first time it speaks.</summary>
    public SpeechVoice GetSpeech()
    {
        var voice = SceneObject.GetComponent<SpeechVoice>();
        if (voice == null)
        {
            // A new voice on an object without an audio source brings its own.
            voice = SceneObject.AddComponent<SpeechVoice>();
            voice.BaseFrequency = VoiceFrequency;
            voice.Voicing = Voicing.Whisper;
            voice.Language = AnnouncerLines.SpokenLanguage(Scene.Platform.Language).ToString();
        }
        if (SceneObject.GetComponent<AudioSource>() == null)
        {
            var source = SceneObject.AddComponent<AudioSource>();
            source.outputAudioMixerGroup = Link.to.speachAudioMixerGroup;
            source.spatial = true;
        }
        return voice;
    }
}
