namespace Veridan.Engine.Host;

/// <summary>Placeholder until the Raylib window lands.</summary>
public sealed class WindowHost : IFrameHost
{
    public WindowHost(Runtime runtime, string title) => Runtime = runtime;
    public Runtime Runtime { get; }
    public bool IsWindowed => false;
    public bool ShouldClose => true;
    public void RunFrame() => Runtime.Step(1f / 60f);
    public void Screenshot(string path) => throw new InvalidOperationException("no window yet");
    public void Dispose() { }
}
