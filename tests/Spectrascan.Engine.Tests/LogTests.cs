/*
 * Checks that the log keeps the latest lines, oldest first, while its storage grows and then wraps
 * around. The tests write numbered lines and compare Entries with what a plain model would hold,
 * and they watch RecentRoom to see that storage follows the lines written and stays within the
 * limit.
 */
using Spectrascan.Engine;

namespace Spectrascan.Engine.Tests;

public class LogTests
{
    /// <summary>Counts every line handed to it.</summary>
    private sealed class CountingSink : ILogSink
    {
        public int Lines;
        public void Write(in LogEntry entry) => Lines++;
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(10, 3)]
    [InlineData(256, 256)]
    [InlineData(257, 258)]
    [InlineData(300, 299)]
    [InlineData(300, 301)]
    [InlineData(1000, 2500)]
    [InlineData(5000, 12_345)]
    public void The_latest_lines_are_kept_in_order_across_growing_and_wrapping(int keep, int written)
    {
        var log = new Log(keepRecent: keep);
        var sink = new CountingSink();
        log.AddSink(sink);
        for (int i = 0; i < written; i++) log.Info("line " + i);

        var entries = log.Entries;
        int kept = Math.Min(keep, written);
        Assert.Equal(kept, entries.Count);
        for (int i = 0; i < kept; i++) Assert.Equal("line " + (written - kept + i), entries[i].Text);
        // The total and the sink count lines that have since been dropped too: with 5000 kept,
        // both still reach 12345.
        Assert.Equal(written, log.TotalLines);
        Assert.Equal(written, sink.Lines);
        Assert.True(log.RecentRoom <= keep);
    }

    [Fact]
    public void Reading_between_writes_sees_the_same_lines_a_fixed_buffer_would()
    {
        const int keep = 700;
        var log = new Log(keepRecent: keep);
        // The queue is the model: it drops its oldest line as soon as it holds more than 700.
        var expected = new Queue<string>();
        for (int i = 0; i < 3000; i++)
        {
            log.Warning("w" + i);
            expected.Enqueue("w" + i);
            if (expected.Count > keep) expected.Dequeue();
            // Read now and then: at the start, at each growth step and while wrapping.
            if (i % 97 == 0 || i is 255 or 256 or 511 or 512 or 699 or 700 or 701)
                Assert.Equal(expected, log.Entries.Select(e => e.Text));
        }
        Assert.All(log.Entries, e => Assert.Equal(LogLevel.Warning, e.Level));
    }

    [Fact]
    public void A_large_limit_takes_room_only_for_the_lines_written()
    {
        var log = new Log(keepRecent: 200_000);
        Assert.True(log.RecentRoom <= Log.FirstRoom);
        for (int i = 0; i < 1000; i++) log.Info("x");
        // A thousand lines need room for at least a thousand; the upper bound leaves space for
        // growth by doubling but rules out reserving the full 200,000.
        Assert.InRange(log.RecentRoom, 1000, 2 * 1000);
        Assert.Equal(1000, log.Entries.Count);
    }
}
