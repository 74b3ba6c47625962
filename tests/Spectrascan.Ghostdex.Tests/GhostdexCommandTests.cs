/*
 * Runs the ghostdex command in-process against a temporary data folder and checks its exit code,
 * standard output, standard error and the files it leaves. The constructor fills the folder with
 * records and pictures, and Dispose removes it; xUnit builds a new instance for every test case,
 * so a test that deletes files cannot disturb another. Most tests go through Run, which points the
 * command at that folder and captures both streams. Expected values, such as ids, sentences and
 * picture names, come straight from the constructor, so a change there has to be carried into the
 * assertions.
 */
using System.Text.Json;
using Spectrascan.Desktop;
using static Spectrascan.Ghostdex.Fuzz.StreamBuilder;

namespace Spectrascan.Ghostdex.Tests;

/// <summary>"spectrascan ghostdex ..." on a real data folder, its output read from string writers.</summary>
public sealed class GhostdexCommandTests : IDisposable
{
    /// <summary>
    /// Written into the records and expected back unchanged, so the seven fractional digits and the
    /// offset must survive listing and showing.
    /// </summary>
    private const string Date = "2024-10-31T23:59:01.1234567+01:00";
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Ghost 1 has two pictures and a record, ghost 2 one picture and a record without sentences.
    /// Ghost 5 has a picture but no record, and ghost 6 a three-byte record that cannot be read.
    /// The counter in info.dat equals the highest id, 6.
    /// </summary>
    public GhostdexCommandTests()
    {
        File.WriteAllBytes(_folder.File("info.dat"), InfoFile(6));
        // The last item refers back to string 7 instead of holding text, so the record reads as
        // three sentences whose third repeats the first. The second contains quotes and a line
        // break to exercise escaping.
        File.WriteAllBytes(_folder.File("1.gdat"), GhostFile("Male", 1, 34, true, Date,
            new NewString(7, "Hello, living one."), new NewString(8, "She said \"run\"\nand I ran"), new Ref(7)));
        File.WriteAllBytes(_folder.File("1.1.png"), [1]);
        File.WriteAllBytes(_folder.File("1.2.png"), [2]);
        File.WriteAllBytes(_folder.File("2.gdat"), GhostFile("Female", 2, 97, false, Date));
        File.WriteAllBytes(_folder.File("2.1.png"), [3]);
        File.WriteAllBytes(_folder.File("5.1.png"), [4]);
        File.WriteAllBytes(_folder.File("6.gdat"), [0, 1, 2]);
        File.WriteAllBytes(_folder.File("6.1.png"), [5]);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Places --data-dir ahead of the test's own arguments. The writers' NewLine is fixed to "\n"
    /// so that expected text is the same on every platform.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        int code = GhostdexCommand.Run(["--data-dir", _folder.Root, .. args], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void List_shows_one_line_per_picture_with_its_record_or_why_there_is_none()
    {
        var (code, output, error) = Run("list");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(5, lines.Length);
        // Quotes and the line break inside a sentence are expected escaped, which keeps each
        // picture on a single output line.
        string ghost1 = $"Male, 34, friendly, {Date}, 3 sentences: \"Hello, living one.\" / \"She said \\\"run\\\"\\nand I ran\" / \"Hello, living one.\"";
        Assert.Equal($"1  1.1.png  {ghost1}", lines[0]);
        Assert.Equal($"1  1.2.png  {ghost1}", lines[1]);
        Assert.Equal($"2  2.1.png  Female, 97, evil, {Date}, 0 sentences", lines[2]);
        Assert.Equal("5  5.1.png  (record 5.gdat missing)", lines[3]);
        // Only the start is compared, since the reason for the failed read follows the colon.
        Assert.StartsWith("6  6.1.png  (record 6.gdat unreadable: ", lines[4]);
    }

    [Fact]
    public void List_as_json_carries_every_field()
    {
        var (code, output, _) = Run("list", "--json");
        Assert.Equal(0, code);
        var entries = JsonDocument.Parse(output).RootElement.EnumerateArray().ToList();
        // Id 1 appears twice because entries are per picture, not per ghost.
        Assert.Equal([1, 1, 2, 5, 6], entries.Select(e => e.GetProperty("id").GetInt32()));
        var first = entries[0];
        Assert.Equal("1.1.png", first.GetProperty("picture").GetString());
        Assert.Equal(_folder.File("1.1.png"), first.GetProperty("path").GetString());
        Assert.Equal("ok", first.GetProperty("record_status").GetString());
        var record = first.GetProperty("record");
        Assert.Equal("Male", record.GetProperty("name").GetString());
        Assert.Equal(34, record.GetProperty("age").GetInt32());
        Assert.True(record.GetProperty("is_friendly").GetBoolean());
        Assert.Equal(Date, record.GetProperty("date").GetString());
        Assert.Equal(["Hello, living one.", "She said \"run\"\nand I ran", "Hello, living one."],
            record.GetProperty("sayed_text").EnumerateArray().Select(s => s.GetString()));
        Assert.Equal("missing", entries[3].GetProperty("record_status").GetString());
        // The property must be present and null; GetProperty would throw if it were left out.
        Assert.Equal(JsonValueKind.Null, entries[3].GetProperty("record").ValueKind);
        Assert.Equal("unreadable", entries[4].GetProperty("record_status").GetString());
        Assert.False(string.IsNullOrEmpty(entries[4].GetProperty("error").GetString()));
    }

    [Fact]
    public void An_empty_catalogue_lists_nothing()
    {
        // The folder itself stays, which makes this an empty catalogue with exit code 0 rather
        // than a missing one, which gives 1.
        foreach (var f in Directory.GetFiles(_folder.Path)) File.Delete(f);
        Assert.Equal((0, "", ""), Run("list"));
        Assert.Equal("[]", Run("--json", "list").Out.Trim());
    }

    [Fact]
    public void Show_prints_the_record_and_the_pictures()
    {
        var (code, output, error) = Run("show", "1");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        // The blank line before the closing quotes supplies the newline that ends the output.
        Assert.Equal(
            $"""
            Ghost 1
              record:    1.gdat
              name:      Male
              age:       34
              type:      friendly
              date:      {Date}
              sentences: 3
                1. "Hello, living one."
                2. "She said \"run\"\nand I ran"
                3. "Hello, living one."
              pictures:  1.1.png, 1.2.png

            """, output);

        var json = JsonDocument.Parse(Run("show", "2", "--json").Out).RootElement;
        Assert.Equal(2, json.GetProperty("id").GetInt32());
        Assert.Equal("Female", json.GetProperty("record").GetProperty("name").GetString());
        Assert.Equal(0, json.GetProperty("record").GetProperty("sayed_text").GetArrayLength());
        Assert.Equal(["2.1.png"], json.GetProperty("pictures").EnumerateArray().Select(p => p.GetProperty("picture").GetString()));
    }

    [Fact]
    public void Show_of_a_ghost_without_its_record_says_so()
    {
        // One leftover picture is enough for the ghost to be shown with code 0; id 9, with neither
        // picture nor record, gives 1.
        var (code, output, _) = Run("show", "5");
        Assert.Equal(0, code);
        Assert.Contains("  record:    (record 5.gdat missing)", output);
        Assert.Contains("  pictures:  5.1.png", output);
    }

    [Fact]
    public void Delete_removes_the_pictures_and_the_record()
    {
        var (code, output, error) = Run("delete", "1");
        Assert.Equal((0, ""), (code, error));
        Assert.Equal("Deleted ghost 1: 2 pictures, and its record\n", output);
        Assert.Equal(["2.1.png", "2.gdat", "5.1.png", "6.1.png", "6.gdat", "info.dat"], _folder.Names());
        // The counter stays at 6 after a deletion, so it does not fall back to ids already used.
        Assert.Equal(InfoFile(6), File.ReadAllBytes(_folder.File("info.dat")));

        var json = JsonDocument.Parse(Run("--json", "delete", "5").Out).RootElement;
        Assert.Equal(1, json.GetProperty("pictures_deleted").GetInt32());
        Assert.False(json.GetProperty("record_deleted").GetBoolean());
    }

    /// <summary>
    /// Code 2 marks a command line that cannot be understood, code 1 a valid request for a ghost
    /// that is not there. "-3" is taken as an option because of its dash, while "0" gets as far as
    /// the id check and is refused there.
    /// </summary>
    [Theory]
    [InlineData(2, new string[0], "no command given")]
    [InlineData(2, new[] { "catch" }, "unknown command catch")]
    [InlineData(2, new[] { "show" }, "show needs a ghost id")]
    [InlineData(2, new[] { "delete", "one" }, "not a ghost id: one")]
    [InlineData(2, new[] { "delete", "0" }, "not a ghost id: 0")]
    [InlineData(2, new[] { "show", "-3" }, "unknown option -3")]
    [InlineData(2, new[] { "list", "extra" }, "unexpected argument extra")]
    [InlineData(2, new[] { "list", "--verbose" }, "unknown option --verbose")]
    [InlineData(2, new[] { "--verbose", "--help" }, "unknown option --verbose")]
    [InlineData(2, new[] { "--", "list" }, "unknown option --")]
    [InlineData(2, new[] { "list", "--data-dir=" }, "--data-dir needs a folder")]
    [InlineData(2, new[] { "export" }, "export needs an archive file name")]
    [InlineData(1, new[] { "show", "9" }, "no ghost with id 9")]
    [InlineData(1, new[] { "delete", "9" }, "no ghost with id 9")]
    public void Errors_are_one_line_and_a_failing_exit_code(int expectedCode, string[] args, string message)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(expectedCode, code);
        Assert.Equal("", output);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("spectrascan ghostdex: " + message, error);
    }

    [Fact]
    public void A_data_folder_without_a_catalogue_is_an_error()
    {
        // Run is bypassed because it would add its own --data-dir. These writers keep the
        // platform's line ending, hence Environment.NewLine in the expected message.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string elsewhere = Path.Combine(_folder.Root, "nowhere");
        Assert.Equal(1, GhostdexCommand.Run(["list", "--data-dir=" + elsewhere], stdout, stderr));
        Assert.Equal($"spectrascan ghostdex: no Ghostdex at {Path.Join(elsewhere, "Ghostdex/")}" + Environment.NewLine, stderr.ToString());
        // As the last argument, --data-dir has no value to take, so this is a usage error.
        Assert.Equal(2, GhostdexCommand.Run(["list", "--data-dir"], stdout, stderr));
    }

    /// <summary>
    /// A surplus argument before --help does not prevent the help, as the third row shows, whereas
    /// an unknown option before it does, as "--verbose --help" shows in the error cases.
    /// </summary>
    [Theory]
    [InlineData("--help", "--verbose")]
    [InlineData("-h", "list")]
    [InlineData("list", "extra", "--help")]
    public void Help_asked_before_any_problem_is_shown(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal((0, ""), (code, error));
        Assert.StartsWith("Usage: spectrascan ghostdex", output);
    }

    [Fact]
    public void Help_goes_to_standard_output()
    {
        // Without a command the result would be code 2, so --help has to be honoured before that
        // check.
        var (code, output, error) = Run("--help");
        Assert.Equal((0, ""), (code, error));
        Assert.StartsWith("Usage: spectrascan ghostdex", output);
        Assert.Contains("delete ID", output);
    }
}
