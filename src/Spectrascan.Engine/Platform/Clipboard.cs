namespace Spectrascan.Engine;

/// <summary>The desktop's clipboard for text (the share dialog copies its text and the picture's path).</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard; false with a reason the player can read when it could not.</summary>
    bool TrySetText(string text, out string? failure);

    /// <summary>The clipboard's text (a text box's paste); false when it holds none.</summary>
    bool TryGetText(out string? text);
}

/// <summary>Keeps what it is given (the headless stand-in); it can be told to fail.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public List<string> Texts { get; } = new();
    /// <summary>The text of the last successful copy.</summary>
    public string? Text => Texts.Count > 0 ? Texts[^1] : null;
    /// <summary>When set, every copy fails with this reason.</summary>
    public string? FailWith { get; set; }

    public bool TrySetText(string text, out string? failure)
    {
        failure = FailWith;
        if (failure != null) return false;
        Texts.Add(text);
        return true;
    }

    public bool TryGetText(out string? text)
    {
        text = Text;
        return text != null;
    }
}
