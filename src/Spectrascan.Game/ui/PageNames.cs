namespace Spectrascan;

/// <summary>The names of the interface's pages (the names of their scene objects, and what <see cref="UIManager.ShowPage(string)"/> takes).</summary>
public static class PageNames
{
    /// <summary>The first page: the title, Start the hunt, the settings.</summary>
    public const string Intro = "IntroPage";
    /// <summary>The hunt: radar, transcript, the photo of the last capture.</summary>
    public const string Main = "MainPage";
    /// <summary>The Ghostdex: every capture as a card.</summary>
    public const string Story = "StoryPage";
    /// <summary>One picture and its text, ready to share.</summary>
    public const string Share = "SharePage";
    /// <summary>One ghost's own page: its pictures and its whole record.</summary>
    public const string Ghost = "GhostPage";
}
