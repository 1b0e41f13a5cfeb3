using System.Diagnostics;

namespace Veridan.Engine;

/// <summary>
/// Real time spent per frame in the runtime's own work (update, layout, draw-list building) and, in a window, in the
/// whole frame the host runs (input, the runtime's step, drawing and atlas uploads; not the wait for the frame's slot).
/// </summary>
internal sealed class FrameStats
{
    int _frames, _windowFrames;
    double _maxMs, _sumMs, _windowMaxMs, _windowSumMs;
    // The whole window frame of the frame whose own work was the largest: the frame that did a step's work, told from
    // a frame that only met the software renderer's unevenness.
    double _windowAtMaxMs;
    bool _maxThisFrame;
    double _firstFrameMs = -1;
    bool _firstFrameSeen;

    public void Add(TimeSpan t)
    {
        double ms = t.TotalMilliseconds;
        _frames++;
        _sumMs += ms;
        _maxThisFrame = ms > _maxMs;
        if (_maxThisFrame) _maxMs = ms;
    }

    /// <summary>A whole window frame; the first one also fixes the time from the process's start to the first frame drawn.</summary>
    public void AddWindow(TimeSpan t)
    {
        double ms = t.TotalMilliseconds;
        _windowFrames++;
        _windowSumMs += ms;
        if (ms > _windowMaxMs) _windowMaxMs = ms;
        if (_maxThisFrame) _windowAtMaxMs = ms;
        _maxThisFrame = false;
    }

    /// <summary>Marks the first frame on screen; the time is taken from the process's start.</summary>
    public void FirstFrameShown()
    {
        if (_firstFrameSeen) return;
        _firstFrameSeen = true;
        try { _firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (InvalidOperationException) { _firstFrameMs = 0; }
    }

    /// <summary>
    /// "frames=N max_ms=X mean_ms=Y" since the previous call, then starts counting again; a window adds its frames'
    /// "window_max_ms", "window_mean_ms" and "window_at_max_ms" (the window frame of the frame with the most work), and
    /// the first line the "first_frame_ms" since the process started.
    /// </summary>
    public string TakeLine()
    {
        var ic = System.Globalization.CultureInfo.InvariantCulture;
        var line = string.Create(ic, $"frames={_frames} max_ms={_maxMs:0.000} mean_ms={(_frames == 0 ? 0 : _sumMs / _frames):0.000}");
        if (_windowFrames > 0)
            line += string.Create(ic, $" window_max_ms={_windowMaxMs:0.000} window_mean_ms={_windowSumMs / _windowFrames:0.000} window_at_max_ms={_windowAtMaxMs:0.000}");
        if (_firstFrameMs >= 0)
        {
            line += string.Create(ic, $" first_frame_ms={_firstFrameMs:0.0}");
            _firstFrameMs = -1;     // printed once
        }
        _frames = 0; _maxMs = 0; _sumMs = 0;
        _windowFrames = 0; _windowMaxMs = 0; _windowSumMs = 0; _windowAtMaxMs = 0; _maxThisFrame = false;
        return line;
    }
}
