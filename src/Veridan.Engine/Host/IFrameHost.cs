namespace Veridan.Engine.Host;

/// <summary>Drives frames of a runtime: in a window on real time, or headless on virtual time.</summary>
public interface IFrameHost : IDisposable
{
    Runtime Runtime { get; }
    bool IsWindowed { get; }
    bool ShouldClose { get; }

    /// <summary>Runs one frame (headless: 1/60 s of virtual time).</summary>
    void RunFrame();

    /// <summary>Writes the last frame as a PNG (window only).</summary>
    void Screenshot(string path);
}

/// <summary>No window: frames of 1/60 s of virtual time, as fast as the machine runs them.</summary>
public sealed class HeadlessHost(Runtime runtime) : IFrameHost
{
    public const float FrameSeconds = 1f / 60f;
    public Runtime Runtime { get; } = runtime;
    public bool IsWindowed => false;
    public bool ShouldClose => false;

    /// <summary>
    /// Rest as the window does: while nothing moves, virtual time runs on to the next due time before the frame
    /// instead of walking there frame by frame (nothing due: the frame runs at once, as input would wake a window).
    /// </summary>
    public bool Rests { get; set; }

    public void RunFrame()
    {
        if (Rests)
        {
            double wait = Runtime.NextFrameDue - Runtime.Time.Time;
            if (wait > FrameSeconds && !double.IsPositiveInfinity(wait)) Runtime.Skip(wait - FrameSeconds);
        }
        Runtime.Step(FrameSeconds);
    }

    public void Screenshot(string path) => throw new InvalidOperationException("screenshot needs a window");
    public void Dispose() { }
}
