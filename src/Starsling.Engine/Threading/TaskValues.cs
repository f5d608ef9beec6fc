namespace Starsling.Engine.Threading;

/// <summary>Reading what a task produced without ever waiting for it.</summary>
public static class TaskValues
{
    /// <summary>
    /// The value of <paramref name="task"/> when it ran to completion; <paramref name="otherwise"/> while it still runs,
    /// and when it failed or was cancelled. Never blocks.
    /// </summary>
    public static T ResultOr<T>(this Task<T> task, T otherwise)
    {
        ArgumentNullException.ThrowIfNull(task);
#pragma warning disable RS0030 // Read only once the task has run to completion: nothing waits.
        return task.IsCompletedSuccessfully ? task.Result : otherwise;
#pragma warning restore RS0030
    }
}
