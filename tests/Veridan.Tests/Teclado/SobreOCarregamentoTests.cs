/*
 * Uses the header's controls while a search or a download is still pending: one test leaves the
 * concordance in mid-search, the other reloads a dictionary whose requests Retida records and
 * leaves open until the test answers them.
 */
using Veridan.Engine.Platform;

namespace Veridan.Tests.Teclado;

/// <summary>The header's back and reload controls work while the loading overlay shows.</summary>
public class SobreOCarregamentoTests
{
    [Theory]
    [InlineData("tap \"Voltar\"")]
    [InlineData("key Escape\nkey Escape")]    // the first empties the search field, the second goes back
    public void Back_during_the_concordance_wait_leaves_at_once(string voltar)
    {
        // Other tests give this search 2.2 seconds to show its results, so after 0.5 it is still
        // under way when the back step comes.
        using var app = new AppTeclado("ChaveBiblica");
        app.Rodar($"""
            key Ctrl+F
            type "Deus"
            key Enter
            wait 0.5
            expect-scene ChaveBiblica
            {voltar}
            frames 2
            expect-scene Home
            """);
    }

    [Fact]
    public void Reload_during_a_stalled_download_cancels_it_and_loads_again()
    {
        var http = new Retida();
        using var app = new AppTeclado("Dicionario", http: http);
        // Opening the scene has already sent one request, which stays unanswered.
        Assert.Single(http.Pedidos);
        app.Rodar("""
            wait 1
            tap "Recarregar"
            frames 2
            """);
        Assert.Equal(2, http.Pedidos.Count);
        Assert.True(http.Pedidos[0].Cancel.IsCancellationRequested);
        // Only the second request is answered; the first has already ended as cancelled.
        http.Pedidos[1].Resposta.SetResult(new HttpResult(true, 200, AppTeclado.DicionarioTxt(), null));
        app.Rodar("""
            frames 3
            expect "Palavra00"
            tap "Voltar"
            frames 2
            expect-scene Home
            """);
    }

    /// <summary>Holds every GET until the test answers it; a cancelled one ends as cancelled.</summary>
    sealed class Retida : IHttp
    {
        public readonly List<(TaskCompletionSource<HttpResult> Resposta, CancellationToken Cancel)> Pedidos = new();

        public Task<HttpResult> GetStringAsync(string url, CancellationToken cancel)
        {
            // Asynchronous continuations keep the app's code from running inside the test's own
            // SetResult call.
            var t = new TaskCompletionSource<HttpResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            // TrySetCanceled does nothing to a task that is already finished, so a late cancel
            // cannot throw.
            cancel.Register(() => t.TrySetCanceled(cancel));
            Pedidos.Add((t, cancel));
            return t.Task;
        }
    }
}
