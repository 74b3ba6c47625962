/*
 * Logs more lines than memory keeps, using a temporary data folder, then checks that the entries
 * hold the newest ones while the file and the console hold them all.
 */
using Spectrascan.Engine;

namespace Spectrascan.Desktop.Tests;

/// <summary>The game's log in a long session: every line in the file, only the latest ones in memory.</summary>
public sealed class GameLogTests
{
    [Fact]
    public void A_long_session_keeps_every_line_in_the_file_and_only_the_latest_in_memory()
    {
        var paths = AppPaths.ForTemporaryUse();
        try
        {
            Directory.CreateDirectory(paths.DataDir);
            var console = new StringWriter();
            int lines = 3 * RunSetup.RecentLinesKept + 17;
            IReadOnlyList<LogEntry> kept;
            using (var log = RunSetup.OpenLog(paths, new TextWriterLogSink(console), TextWriter.Null))
            {
                for (int i = 0; i < lines; i++) log.Info($"line {i}");
                kept = log.Entries;
            }
            Assert.Equal(RunSetup.RecentLinesKept, kept.Count);
            Assert.Equal($"line {lines - RunSetup.RecentLinesKept}", kept[0].Text);
            Assert.Equal($"line {lines - 1}", kept[^1].Text);
            // Read only once the using block has disposed the log.
            var file = File.ReadAllLines(Path.Combine(paths.DataDir, AppPaths.LogFileName));
            Assert.Equal(lines, file.Length);
            Assert.EndsWith("line 0", file[0]);
            Assert.EndsWith($"line {lines - 1}", file[^1]);
            // Dropping empty entries keeps the final newline from counting as an extra line.
            Assert.Equal(lines, console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        }
        finally { Directory.Delete(Path.GetDirectoryName(paths.DataDir)!, recursive: true); }
    }
}
