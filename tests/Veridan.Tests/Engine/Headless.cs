using Veridan.Engine;
using Veridan.Engine.Host;

namespace Veridan.Tests.Engine;

/// <summary>A runtime on virtual time with one scene built by the test.</summary>
internal sealed class Headless
{
    public readonly Runtime Runtime;
    public readonly HeadlessHost Host;

    /// <summary>A component's fault fails the test that caused it unless `rethrowFaults` is off (to test the app's own guard).</summary>
    public Headless(Action<Scene> build, string? dataDir = null, DateTime? now = null, bool rethrowFaults = true)
    {
        Runtime = new Runtime(new RuntimeConfig { DataDirectory = dataDir, StartTime = now, EchoLog = false, RethrowFaults = rethrowFaults });
        Runtime.RegisterScene("Teste", build);
        Host = new HeadlessHost(Runtime);
        Runtime.LoadSceneNow("Teste");
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Host.RunFrame(); }
    public void Seconds(double s) => Frames((int)Math.Round(s * 60));
}

/// <summary>A temporary directory removed when the test ends.</summary>
internal sealed class TempDir : IDisposable
{
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "veridan-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
