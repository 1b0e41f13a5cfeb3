using System.Diagnostics;
using Veridan.Engine;
using Veridan.Engine.Automation;
using Veridan.Engine.Host;

namespace Veridan.Tests.Engine;

public class ScriptTests
{
    static (string? failure, string output) RunGallery(string script)
    {
        var h = new Headless(GalleryScene.Build);
        var output = new StringWriter();
        var failure = new ScriptRunner(h.Host, output).Run(script);
        return (failure, output.ToString());
    }

    [Fact]
    public void A_gallery_script_taps_types_and_expects()
    {
        var (failure, output) = RunGallery("""
            # a comment line
            expect "Galeria"
            tap "Tocar"
            tap "Tocar"
            expect "Toques: 2"
            tap "Escreva aqui"
            type "Coração"
            key Enter
            expect "Enviado: Coração"
            expect-not "Um painel"
            tap "Abrir painel"
            wait 0.5
            expect "Um painel desliza"
            tap "Fechar"
            expect-not "Um painel"
            tap "Linha 30"    # off screen: the list scrolls to it first
            expect-not "Linha 30 tocada"  # the counter scrolled out of view
            scroll "Linha 30" -100000
            expect "Linha 30 tocada"
            tap "Segunda"
            expect "Conteúdo da segunda aba"
            expect-not "Conteúdo da primeira aba"
            tap "Bondade"     # the last chip: the strip scrolls sideways to it
            scroll "Segunda" -100000
            expect "Chip: Bondade"
            dump
            stats
            """);
        Assert.Null(failure);
        Assert.Contains("Texto Label \"Tocar\" #FFFFFF", output);
        Assert.Matches(@"frames=\d+ max_ms=[\d.]+ mean_ms=[\d.]+", output);
    }

    [Theory]
    [InlineData("expect \"Nada disso\"", "line 1: expect \"Nada disso\": no visible label contains")]
    [InlineData("wait 0.1\ntap \"Não existe\"", "line 2: tap \"Não existe\": no control shows")]
    [InlineData("type \"x\"", "no text field has the focus")]
    [InlineData("screenshot a.png", "screenshot needs a window")]
    [InlineData("voar", "unknown step")]
    [InlineData("expect \"aberto", "unclosed quote")]
    public void A_failing_step_is_reported_with_its_line_and_why(string script, string expected)
    {
        var (failure, _) = RunGallery(script);
        Assert.NotNull(failure);
        Assert.Contains(expected, failure);
    }

    [Fact]
    public void A_control_whose_action_throws_fails_the_script_at_its_tap()
    {
        var h = new Headless(s => Veridan.Engine.Widgets.Ui.Button(s.Root("B"), "Quebrado", "Quebrado", Color.White, Color.Black,
            _ => throw new InvalidOperationException("ação quebrada")));
        var failure = new ScriptRunner(h.Host, new StringWriter()).Run("frames 1\ntap \"Quebrado\"\nframes 1\n");
        Assert.NotNull(failure);
        Assert.StartsWith("line 2: tap \"Quebrado\"", failure);
        Assert.Contains("ação quebrada", failure);
    }

    [Fact]
    public async Task The_app_exits_1_with_the_failing_step_on_stderr()
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "s.txt");
        File.WriteAllText(script, "expect \"Galeria\"\nexpect \"Não está aqui\"\n");
        var dll = Path.Combine(AppContext.BaseDirectory, "Veridan.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment[FaultsEnvironment.Name] = "1";
        foreach (var a in new[] { dll, "--headless", "--data-dir", dir.Path, "--scene", "Galeria", "--script", script }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("line 2: expect \"Não está aqui\"", await err);
    }
}
