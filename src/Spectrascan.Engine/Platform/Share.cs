namespace Spectrascan.Engine;

/// <summary>The share sheet: a text and one file with its MIME type, handed to whatever the player picks.</summary>
public interface IShareSheet
{
    IShareRequest NewRequest();
}

public interface IShareRequest
{
    void SetText(string text);
    void AddFile(string path, string mimeType);
    /// <summary>Opens the share sheet with the request's content and returns at once.</summary>
    void Share();
}

/// <summary>Keeps every request it is given (the headless stand-in).</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public sealed class Request : IShareRequest
    {
        public string? Text { get; private set; }
        public List<(string path, string mime)> Files { get; } = new();
        public bool Shared { get; private set; }
        public void SetText(string text) => Text = text;
        public void AddFile(string path, string mimeType) => Files.Add((path, mimeType));
        public void Share() => Shared = true;
    }

    public List<Request> Requests { get; } = new();

    public IShareRequest NewRequest()
    {
        var r = new Request();
        Requests.Add(r);
        return r;
    }
}
