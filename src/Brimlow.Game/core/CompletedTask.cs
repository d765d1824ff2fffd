namespace Brimlow.Core;

/// <summary>Reading the outcome of a task that has already finished, as its continuation does; never waits.</summary>
public static class CompletedTask
{
    /// <summary>The result of a finished task; a task still running is a fault of the caller, not a wait.</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        if (!task.IsCompleted)
            throw new InvalidOperationException("the task has not finished: continue on the main-thread queue instead of waiting for it");
#pragma warning disable RS0030 // the task is complete: this does not block
        return task.Result;
#pragma warning restore RS0030
    }
}
