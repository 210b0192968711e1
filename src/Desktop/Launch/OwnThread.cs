namespace Tinkerphone.Desktop;

/// <summary>
/// Work started on a thread of its own at the very start, before the thread pool is up: starting the pool costs the
/// thread that first uses it some milliseconds, and the window's thread should not be the one to pay them.
/// </summary>
internal static class OwnThread
{
    /// <summary>Runs <paramref name="work"/> on a new background thread; its result, or what it threw, comes through the task.</summary>
    public static Task<T> Run<T>(string name, Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        })
        { IsBackground = true, Name = name };
        thread.Start();
        return done.Task;
    }
}
