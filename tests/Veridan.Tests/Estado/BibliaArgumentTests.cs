/*
 * Checks what happens when the Scripture path names something that cannot be read as an ordinary
 * file. The theory runs the app with `--biblia` and expects a refusal through the exit code and
 * the error text. The second test builds a runtime in the test process, where the same pipe costs
 * only the verses and one log line.
 */
using Veridan.Tests.Engine;

namespace Veridan.Tests.Estado;

/// <summary>A Scripture document given on the command line that is no regular file stops the start with a reason.</summary>
public sealed class BibliaArgumentTests
{
    public static TheoryData<string, string> NaoDocumentos => new()
    {
        { "a named pipe", "is not a regular file" },
        { "a folder", "is not a regular file" },
        { "/dev/zero", "is not a regular file" },
        { "missing", "does not exist" },
    };

    /// <summary>
    /// A pipe without a writer would block whoever opens it and `/dev/zero` has no end, so the path
    /// has to be judged before it is read.
    /// </summary>
    [Theory]
    [MemberData(nameof(NaoDocumentos))]
    public async Task The_app_refuses_it_with_exit_2_and_never_waits_on_it(string caso, string reason)
    {
        using var dir = new TempDir();
        string path = caso switch
        {
            "a named pipe" => Path.Combine(dir.Path, "biblia.xml"),
            "a folder" => dir.Path,
            "/dev/zero" => "/dev/zero",
            _ => Path.Combine(dir.Path, "nenhuma.xml"),
        };
        if (caso == "a named pipe") Fifo.Make(path);

        var run = await AppRun.Script(Path.Combine(dir.Path, "dados"), "frames 1\n", "--biblia", path);

        Assert.Equal(2, run.Code);
        Assert.Contains($"--biblia {path} {reason}", run.Err);
    }

    [Fact]
    public async Task A_manager_given_a_pipe_starts_without_verses_instead_of_waiting()
    {
        using var dir = new TempDir();
        var pipe = Path.Combine(dir.Path, "biblia.xml");
        Fifo.Make(pipe);

        // The start runs on a pool thread, so a start that blocks on the pipe loses to the
        // 20-second delay and fails `Assert.Same` instead of hanging the test run.
        var start = Task.Run(() =>
        {
            var runtime = new Veridan.Engine.Runtime(new Veridan.Engine.RuntimeConfig
            {
                EchoLog = false, RethrowFaults = true,
                Settings = new Dictionary<string, string> { [Manager.BibliaSetting] = pipe },
            });
            runtime.RegisterScene("Inicio", s => s.Root("GameController").AddComponent<Manager>());
            runtime.LoadSceneNow("Inicio");
            return runtime;
        });
        Assert.Same(start, await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(20))));

        var runtime = await start;
        Assert.Null(runtime.FindObjectOfType<Manager>()!.xmlDoc.DocumentElement);
        Assert.Contains("não é um arquivo comum", Assert.Single(runtime.Log.Lines));
    }
}
