using Veridan.Engine;

namespace Veridan.Opcoes;

/// <summary>
/// Hands the reminder's changes to the scheduler on one worker, in the order the switch made them. The scheduler
/// takes a lock on its file, reads it, writes it back and flushes it to disk: milliseconds at best and tens of them
/// the first time, which must not hold up the frame of the tap. One worker for the whole process, so a change made on a
/// later visit of the screen still waits for the one before it (off after on ends off). Headless runs, on virtual
/// time, make the change at once.
/// </summary>
public static class FilaLembrete
{
    static readonly object Gate = new();
    static Task _ultima = Task.CompletedTask;

    /// <summary>Runs <paramref name="mudanca"/> after every change queued before it; its fault reaches the frame thread.</summary>
    public static void Enfileirar(Runtime runtime, Action mudanca)
    {
        if (!runtime.WorksOffFrame)
        {
            mudanca();
            return;
        }
        Task feita;
        lock (Gate)
            feita = _ultima = _ultima.ContinueWith(static (_, m) => ((Action)m!)(), mudanca, CancellationToken.None,
                TaskContinuationOptions.None, System.Threading.Tasks.TaskScheduler.Default);
        runtime.Background.Track(feita);
        feita.ContinueWith(static (f, rt) => ((Runtime)rt!).Post(() =>
                throw new InvalidOperationException("the daily reminder could not be handed to the scheduler", f.Exception)),
            runtime, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, System.Threading.Tasks.TaskScheduler.Default);
    }
}
