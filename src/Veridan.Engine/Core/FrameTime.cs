namespace Veridan.Engine;

public sealed class FrameTime
{
    /// <summary>Duration of the last frame in seconds.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds since the runtime started (virtual when headless).</summary>
    public double Time { get; internal set; }

    public int FrameCount { get; internal set; }
}
