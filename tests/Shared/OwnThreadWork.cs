using Spectrascan.Engine;

namespace Spectrascan.Tests;

/// <summary>
/// Background work that runs each job on a thread of its own once <paramref name="before"/> has returned
/// there: a test holds a job in <paramref name="before"/> (or sets the job's test hooks on its thread).
/// </summary>
internal sealed class OwnThreadWork(Action before) : IBackgroundWork
{
    public Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            before();
            try { done.SetResult(work()); }
            catch (Exception ex) { done.SetException(ex); }
        }) { IsBackground = true }.Start();
        return done.Task;
    }
}
