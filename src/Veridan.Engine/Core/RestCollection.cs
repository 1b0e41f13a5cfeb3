namespace Veridan.Engine;

/// <summary>
/// Collects the young generations while a window is at rest, once enough has been allocated since the last time. A
/// screen built in one frame (a chapter, a list) otherwise now and then met the collection of everything allocated
/// before it, start-up's own work included, and that frame took 10–16 ms instead of 3–5. At rest nothing is drawn, so
/// the pause is paid where nobody waits for a frame, and what the user does next starts with an empty nursery.
/// </summary>
internal sealed class RestCollection
{
    /// <summary>Less than this since the last collection is left to the collector's own pace.</summary>
    const long Allocated = 4 << 20;

    /// <summary>A scene whose next change is further off than this is at rest.</summary>
    public const double RestSeconds = 0.25;

    long _mark = GC.GetTotalAllocatedBytes();

    /// <summary>Collects generations 0 and 1 when enough has been allocated since the last collection here.</summary>
    public void AtRest()
    {
        if (GC.GetTotalAllocatedBytes() - _mark < Allocated) return;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        _mark = GC.GetTotalAllocatedBytes();
    }
}
