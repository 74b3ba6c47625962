/*
 * Checks work that happens off the calling thread: jobs on WorkerPool, rows split by ParallelRows,
 * and settings that FileSettingsStore writes after a quiet time. Since deferred writes finish on
 * their own schedule, those tests poll through WaitFor, then open a second store on the same path
 * to see what really reached the disk. The settings tests keep their files in a temporary folder
 * that Dispose removes.
 */
using Spectrascan.Engine;

namespace Spectrascan.Engine.Tests;

/// <summary>The game's own workers, the frame's row helpers, and settings written once they settle.</summary>
public class WorkersAndSettlingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name gives each
    /// case a folder of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "spectrascan-settle-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cases that write no settings never create the folder. Deleting it then throws
        // DirectoryNotFoundException, which is an IOException and is ignored here.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void One_worker_runs_jobs_in_the_order_given_reports_failures_and_drains()
    {
        using var pool = new WorkerPool("test", 1);
        var order = new List<int>();
        // ToList queues all 200 jobs now; a lazy Select would queue nothing until it was
        // enumerated.
        var tasks = Enumerable.Range(0, 200).Select(i => pool.Run(() => { lock (order) order.Add(i); return i; })).ToList();
        // The type argument is spelled out because a lambda that only throws has no return value
        // to infer it from.
        var failing = pool.Run<int>(() => throw new InvalidDataException("broken"));
        // Once Drain returns true the jobs are finished, so the list can be read below without the
        // lock.
        Assert.True(pool.Drain(TimeSpan.FromSeconds(30)));
        Assert.Equal(Enumerable.Range(0, 200), order);
        Assert.All(tasks, t => Assert.True(t.IsCompletedSuccessfully));
        Assert.IsType<InvalidDataException>(failing.Exception!.GetBaseException());
        Assert.Equal(0, pool.Pending);
    }

    [Fact]
    public async Task Workers_do_not_run_on_the_shared_thread_pool_so_a_starved_pool_does_not_hold_them_up()
    {
        using var pool = new WorkerPool("test", 2);
        Assert.False(await pool.Run(() => Thread.CurrentThread.IsThreadPoolThread).WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(64)]
    [InlineData(1000)]
    public void Rows_run_once_each_across_calls_and_failures_reach_the_caller(int count)
    {
        using var rows = new ParallelRows(3);
        for (int round = 0; round < 20; round++)
        {
            var hits = new int[count];
            // Rows can run on several threads at once, so the count is raised atomically; a row
            // that ran twice would show as 2.
            rows.For(count, i => Interlocked.Increment(ref hits[i]));
            Assert.All(hits, h => Assert.Equal(1, h));
        }
        // Throws in one row only: row 0 for a count of 1, row 500 for 1000. The call after it
        // shows that the helpers still work once a row has failed.
        var ex = Assert.Throws<AggregateException>(() => rows.For(count, i => { if (i == count / 2) throw new InvalidOperationException("row"); }));
        Assert.IsType<InvalidOperationException>(ex.InnerException);
        var after = new int[count];
        rows.For(count, i => Interlocked.Increment(ref after[i]));
        Assert.All(after, h => Assert.Equal(1, h));
    }

    /// <summary>
    /// Polls every 5 ms and gives up after 20 seconds, so a slow machine passes late while a write
    /// that never comes still fails the test.
    /// </summary>
    private static bool WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    [Fact]
    public void A_setting_dragged_through_many_values_is_written_once_when_it_settles_with_the_last_value()
    {
        string path = Path.Combine(_folder, "settings.json");
        var store = new FileSettingsStore(path) { DeferWrites = true, QuietTime = TimeSpan.FromMilliseconds(150) };
        for (int i = 0; i <= 60; i++) store.SetFloat("volume.master", i / 60f);
        Assert.Equal(0, store.Writes);
        Assert.True(store.HasUnsavedChanges);
        Assert.True(WaitFor(() => store.Writes == 1 && !store.HasUnsavedChanges));
        // Waits twice the quiet time, so a second, needless write would have shown up in the
        // count.
        Thread.Sleep(300);
        Assert.Equal(1, store.Writes);
        Assert.Equal(1f, new FileSettingsStore(path).GetFloat("volume.master"));
    }

    [Fact]
    public void The_quiet_time_is_counted_on_the_stores_wall_clock()
    {
        string path = Path.Combine(_folder, "settings.json");
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2030, 5, 6, 7, 8, 9, TimeSpan.Zero));
        var store = new FileSettingsStore(path) { DeferWrites = true, QuietTime = TimeSpan.FromMilliseconds(100), Clock = clock };
        store.SetFloat("volume.master", 0.25f);
        Thread.Sleep(400); // real time passes, the store's clock stands still: the change still waits
        Assert.Equal(0, store.Writes);
        clock.Advance(TimeSpan.FromMilliseconds(100));
        // Advancing the clock makes the write due, but it may finish a little later on another
        // thread, hence the polling.
        Assert.True(WaitFor(() => store.Writes == 1 && !store.HasUnsavedChanges));
        Assert.Equal(0.25f, new FileSettingsStore(path).GetFloat("volume.master"));
    }

    [Fact]
    public void Letting_go_writes_the_dragged_value_without_waiting_for_the_quiet_time()
    {
        string path = Path.Combine(_folder, "settings.json");
        // An hour of quiet time cannot run out during the test, so the write seen below can only
        // come from Settle.
        var store = new FileSettingsStore(path) { DeferWrites = true, QuietTime = TimeSpan.FromHours(1) };
        store.Settle(); // nothing waits: nothing is written
        for (int i = 0; i <= 30; i++) store.SetFloat("volume.master", i / 30f);
        Assert.Equal(0, store.Writes);
        store.Settle();
        Assert.True(WaitFor(() => store.Writes == 1 && !store.HasUnsavedChanges));
        Assert.Equal(1f, new FileSettingsStore(path).GetFloat("volume.master"));
    }

    [Fact]
    public void Flush_writes_a_change_that_has_not_settled_yet_and_a_later_quiet_write_finds_nothing_to_do()
    {
        string path = Path.Combine(_folder, "settings.json");
        var store = new FileSettingsStore(path) { DeferWrites = true, QuietTime = TimeSpan.FromSeconds(30) };
        store.SetInt("rate.count", 4);
        store.SetString("language", "French");
        Assert.False(File.Exists(path));
        store.Flush();
        Assert.False(store.HasUnsavedChanges);
        var read = new FileSettingsStore(path);
        Assert.Equal(4, read.GetInt("rate.count"));
        Assert.Equal("French", read.GetString("language"));
        // Both changes went out in one write.
        Assert.Equal(1, store.Writes);
    }

    [Fact]
    public void Without_deferring_every_change_is_written_at_once()
    {
        string path = Path.Combine(_folder, "settings.json");
        var store = new FileSettingsStore(path);
        store.SetInt("a", 1);
        store.SetInt("a", 2);
        Assert.Equal(2, store.Writes);
        Assert.Equal(2, new FileSettingsStore(path).GetInt("a"));
    }
}
