namespace Ringfall.Engine;

/// <summary>Lets a routine wait for background work: the task's end is handed to the main thread through the host's queue.</summary>
public static class MainThreadWait
{
    /// <summary>
    /// A wait that holds a routine until <paramref name="task"/> has ended (in any way). The end is posted to the
    /// host, so the routine resumes on the main thread in the frame loop, never on the thread that ran the task.
    /// </summary>
    public static WaitUntil For(Task task, Host host)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(host);
        bool ended = false;
        task.ContinueWith(
            _ => host.Post(() => ended = true),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return new WaitUntil(() => ended);
    }
}
