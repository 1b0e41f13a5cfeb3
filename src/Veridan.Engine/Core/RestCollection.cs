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

    readonly Func<long> _allocated;
    readonly Action<int, GCCollectionMode> _collect;
    long _mark;
    bool _settled;

    public RestCollection() : this(() => GC.GetTotalAllocatedBytes(), Collect) { }

    /// <summary>With the allocation count and the collection given: for tests, which must not depend on the process's other threads.</summary>
    internal RestCollection(Func<long> allocated, Action<int, GCCollectionMode> collect)
    {
        _allocated = allocated;
        _collect = collect;
        _mark = allocated();
    }

    /// <summary>
    /// The first rest after start-up collects everything, compacting, and hands back what the collector no longer
    /// needs; later rests collect generations 0 and 1 when enough has been allocated since the last collection here.
    /// Start-up (the Bible's text parsed into its document, the atlases, the first screen) leaves the collector holding
    /// a few MiB of emptied regions over what stays live; a full collection alone keeps them committed for the heap to
    /// grow into, and a window at rest would hold them for the whole run.
    /// </summary>
    public void AtRest()
    {
        if (!_settled)
        {
            _settled = true;
            _collect(GC.MaxGeneration, GCCollectionMode.Aggressive);
        }
        else if (_allocated() - _mark >= Allocated) _collect(1, GCCollectionMode.Forced);
        else return;
        _mark = _allocated();
    }

    static void Collect(int generation, GCCollectionMode mode) =>
        GC.Collect(generation, mode, blocking: true, compacting: mode == GCCollectionMode.Aggressive);
}
