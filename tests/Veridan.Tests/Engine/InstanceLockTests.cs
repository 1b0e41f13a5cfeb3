using Veridan.Engine.Host;

namespace Veridan.Tests.Engine;

public sealed class InstanceLockTests
{
    [Fact]
    public void A_folder_is_held_by_one_lock_at_a_time_and_free_again_once_it_is_let_go()
    {
        using var dir = new TempDir();
        Assert.Equal(InstanceLock.Outcome.Acquired, InstanceLock.TryAcquire(dir.Path, "app", out var first, out _, out _));
        Assert.Equal(InstanceLock.Outcome.InUse, InstanceLock.TryAcquire(dir.Path, "app", out var second, out int holder, out _));
        Assert.Null(second);
        Assert.Equal(Environment.ProcessId, holder);

        first!.Dispose();
        Assert.Equal(InstanceLock.Outcome.Acquired, AcquireOnceFree(dir.Path, out var third));
        third!.Dispose();
    }

    /// <summary>
    /// Takes a folder that was just let go. A program that another test starts at that moment is a copy of this process
    /// until it execs, and carries every descriptor, the let-go lock's included, until then; so a lock may stay taken a
    /// moment after its release, never longer. A lock that is never let go still fails, after a generous while.
    /// </summary>
    static InstanceLock.Outcome AcquireOnceFree(string dir, out InstanceLock? held)
    {
        var outcome = InstanceLock.TryAcquire(dir, "app", out held, out _, out _);
        for (int i = 0; i < 200 && outcome == InstanceLock.Outcome.InUse; i++)
        {
            Thread.Sleep(50);
            outcome = InstanceLock.TryAcquire(dir, "app", out held, out _, out _);
        }
        return outcome;
    }
}
