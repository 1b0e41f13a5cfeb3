using System.Numerics;

namespace Veridan.Engine.Host;

/// <summary>Drives frames of a runtime: in a window on real time, or headless on virtual time.</summary>
public interface IFrameHost : IDisposable
{
    Runtime Runtime { get; }
    bool IsWindowed { get; }
    bool ShouldClose { get; }

    /// <summary>Window pixels per canvas unit.</summary>
    float Scale { get; }

    /// <summary>Runs one frame (headless: 1/60 s of virtual time).</summary>
    void RunFrame();

    /// <summary>Gives the window (headless: the canvas it stands for) this size in window pixels; the layout follows.</summary>
    void Resize(int width, int height);

    /// <summary>Writes the last frame as a PNG (window only).</summary>
    void Screenshot(string path);

    /// <summary>Each face's atlas once none is being built (window only: headless text is never rasterised).</summary>
    string Atlases() => "atlases none";
}

/// <summary>How the canvas fills a window: the reference 1080 × 1920 units across its narrower side, more along the other.</summary>
public static class CanvasFit
{
    public const float Width = 1080, Height = 1920;

    public static float ScaleFor(Vector2 window) => MathF.Min(window.X / Width, window.Y / Height);

    public static Vector2 CanvasFor(Vector2 window, float scale) => window / scale;
}

/// <summary>
/// No window: frames of 1/60 s of virtual time, as fast as the machine runs them. It stands for a window of the
/// default size (450 × 800 pixels, the 1080 × 1920 canvas) until resized.
/// </summary>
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
        Runtime.SettleHover();
    }

    public float Scale { get; private set; } = WindowHost.DefaultWidth / CanvasFit.Width;

    public void Resize(int width, int height)
    {
        var window = new Vector2(width, height);
        Scale = CanvasFit.ScaleFor(window);
        Runtime.CanvasSize = CanvasFit.CanvasFor(window, Scale);
    }

    public void Screenshot(string path) => throw new InvalidOperationException("screenshot needs a window");
    public void Dispose() { }
}
