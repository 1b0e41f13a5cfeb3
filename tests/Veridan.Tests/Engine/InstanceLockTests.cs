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
        Assert.Equal(InstanceLock.Outcome.Acquired, InstanceLock.TryAcquire(dir.Path, "app", out var third, out _, out _));
        third!.Dispose();
    }
}
