/*
 * Runs EspeakDataFolder and EspeakVoices.Variant against a made-up system data folder, so
 * espeak-ng itself is not needed. The constructor fills that folder under a temporary root with a
 * random name, and since xUnit makes a new instance for each test case, no case sees another's
 * files. The folder tests call Prepare first and WriteVariant after it, then read the result back
 * through the links. The last test checks just the text of a variant.
 */
using Spectrascan.Engine;

namespace Spectrascan.Speech.Tests;

/// <summary>The game's espeak-ng data folder: links to the system's data plus the game's own variants.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "spectrascan-espeak-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Inside this class the simple name System means this property, not the namespace, so a
    /// qualified name such as System.IO.Path would not compile here.
    /// </summary>
    private string System => Path.Combine(_root, "system", "espeak-ng-data");
    private string Ours => Path.Combine(_root, "cache", "espeak-ng");
    private string OurData => Path.Combine(Ours, "espeak-ng-data");

    public DataFolderTests()
    {
        Directory.CreateDirectory(Path.Combine(System, "lang", "roa"));
        File.WriteAllText(Path.Combine(System, "phontab"), "p");
        File.WriteAllText(Path.Combine(System, "en_dict"), "d");
        File.WriteAllText(Path.Combine(System, "lang", "roa", "fr"), "name French");
        Directory.CreateDirectory(Path.Combine(System, "voices", "!v"));
        Directory.CreateDirectory(Path.Combine(System, "voices", "mb"));
        File.WriteAllText(Path.Combine(System, "voices", "!v", "whisper"), "name whisper");
    }

    public void Dispose()
    {
        // Cleanup failures are swallowed so they cannot fail a test. The recursive delete removes
        // links without following them.
        try { Directory.Delete(_root, recursive: true); } catch { }
    }

    /// <summary>
    /// LinkTarget is null both for a real entry and for a missing one, so a null result alone does
    /// not prove that the entry exists.
    /// </summary>
    private string? Link(params string[] parts) => new FileInfo(Path.Combine([OurData, .. parts])).LinkTarget;

    [Fact]
    public void The_folder_links_every_system_entry_and_adds_the_game_variants_beside_the_library_ones()
    {
        Assert.True(EspeakDataFolder.Prepare(System, Ours, out var problem), problem);
        Assert.Equal(Path.Combine(System, "phontab"), Link("phontab"));
        Assert.Equal(Path.Combine(System, "lang"), Link("lang"));
        Assert.Null(Link("voices")); // a real folder, filled entry by entry
        Assert.Equal(Path.Combine(System, "voices", "mb"), Link("voices", "mb"));
        Assert.Equal(Path.Combine(System, "voices", "!v", "whisper"), Link("voices", "!v", "whisper"));
        // Reads through the lang link, which shows that one link on the top folder is enough to
        // reach nested files.
        Assert.Equal("name French", File.ReadAllText(Path.Combine(OurData, "lang", "roa", "fr")));

        var (name, content) = EspeakVoices.Variant(220, Voicing.Whisper);
        EspeakDataFolder.WriteVariant(Ours, name, content);
        Assert.Equal(content, File.ReadAllText(Path.Combine(OurData, "voices", "!v", "spectrascan-w220")));
        // Unix modes do not exist on Windows, where GetUnixFileMode throws. Elsewhere the folder
        // must be open to its owner only (0700).
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Ours));
    }

    [Fact]
    public void Building_it_again_follows_the_system_data_and_keeps_the_game_variants()
    {
        Assert.True(EspeakDataFolder.Prepare(System, Ours, out _));
        var (name, content) = EspeakVoices.Variant(220, Voicing.Whisper);
        EspeakDataFolder.WriteVariant(Ours, name, content);

        // The system data changed: a dictionary went, another came; the whisper variant moved.
        File.Delete(Path.Combine(System, "en_dict"));
        File.WriteAllText(Path.Combine(System, "fr_dict"), "d");
        string moved = Path.Combine(_root, "elsewhere-whisper");
        File.WriteAllText(moved, "name whisper");
        File.Delete(Path.Combine(System, "voices", "!v", "whisper"));
        // The entry keeps its path but is now itself a link, to a file outside the system data,
        // and Prepare must still succeed.
        File.CreateSymbolicLink(Path.Combine(System, "voices", "!v", "whisper"), moved);
        // Something of the user's own that happens to sit there.
        File.WriteAllText(Path.Combine(OurData, "notes.txt"), "mine");

        Assert.True(EspeakDataFolder.Prepare(System, Ours, out var problem), problem);
        // Path.Exists is also true for a link whose target is gone, so a dangling en_dict link
        // left by the first build would fail here.
        Assert.False(Path.Exists(Path.Combine(OurData, "en_dict")));
        Assert.Equal(Path.Combine(System, "fr_dict"), Link("fr_dict"));
        Assert.Equal(content, File.ReadAllText(Path.Combine(OurData, "voices", "!v", name)));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(OurData, "notes.txt")));
        Assert.True(File.Exists(Path.Combine(System, "phontab")), "the system data is never touched");
    }

    /// <summary>
    /// "whisper" lacks the game's prefix; the other two have it but contain a slash, which would
    /// lead out of the variants folder.
    /// </summary>
    [Theory]
    [InlineData("whisper")]
    [InlineData("spectrascan-../../x")]
    [InlineData("spectrascan-a/b")]
    public void Only_the_game_variant_names_can_be_written(string name)
    {
        Assert.True(EspeakDataFolder.Prepare(System, Ours, out _));
        Assert.Throws<ArgumentException>(() => EspeakDataFolder.WriteVariant(Ours, name, "x"));
        // This path is a link, so a write that got through would have changed the system's own
        // whisper file.
        Assert.Equal("name whisper", File.ReadAllText(Path.Combine(OurData, "voices", "!v", "whisper")));
    }

    [Fact]
    public void A_folder_too_long_for_espeak_is_refused_with_a_reason()
    {
        // A name of 200 characters is within the usual limit of 255 for one name, so the refusal
        // concerns the length of the whole path.
        string deep = Path.Combine(_root, new string('d', 200));
        Assert.False(EspeakDataFolder.Prepare(System, deep, out var problem));
        Assert.Contains("too long", problem);
    }

    /// <summary>
    /// A whisper gets two equal pitch values, a flat voice. A natural voice gets about 0.83 and
    /// 1.18 times its base: 120 gives 100 and 142, and 9000, held to 500, gives 415 and 590. The
    /// voiced copy of a whisper keeps the pitch line but loses the voicing line.
    /// </summary>
    [Theory]
    [InlineData(220, Voicing.Whisper, false, "pitch 229 229", true)]
    [InlineData(220, Voicing.Whisper, true, "pitch 229 229", false)]
    [InlineData(120, Voicing.Natural, false, "pitch 100 142", false)]
    [InlineData(5, Voicing.Whisper, false, "pitch 59 59", true)]      // held to 50 Hz
    [InlineData(9000, Voicing.Natural, false, "pitch 415 590", false)] // held to 500 Hz
    public void A_variant_sets_the_pitch_line_and_only_a_whisper_turns_the_voicing_to_breath(int hz, Voicing voicing, bool voicedCopy, string pitchLine, bool breath)
    {
        var (name, content) = EspeakVoices.Variant(hz, voicing, voicedCopy);
        var lines = content.Split('\n');
        Assert.Equal("language variant", lines[0]);
        Assert.Equal("name " + name, lines[1]);
        Assert.Contains(pitchLine, lines);
        // Compares both ways, so the voicing line must be absent wherever breath is false.
        Assert.Equal(breath, lines.Contains("voicing 17"));
    }
}
