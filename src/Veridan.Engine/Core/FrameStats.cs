namespace Veridan.Engine;

/// <summary>Real time spent per frame in the runtime's own work (update, layout, draw-list building).</summary>
internal sealed class FrameStats
{
    int _frames;
    double _maxMs, _sumMs;

    public void Add(TimeSpan t)
    {
        double ms = t.TotalMilliseconds;
        _frames++;
        _sumMs += ms;
        if (ms > _maxMs) _maxMs = ms;
    }

    /// <summary>"frames=N max_ms=X mean_ms=Y" since the previous call, then starts counting again.</summary>
    public string TakeLine()
    {
        var ic = System.Globalization.CultureInfo.InvariantCulture;
        var line = string.Create(ic, $"frames={_frames} max_ms={_maxMs:0.000} mean_ms={(_frames == 0 ? 0 : _sumMs / _frames):0.000}");
        _frames = 0; _maxMs = 0; _sumMs = 0;
        return line;
    }
}
