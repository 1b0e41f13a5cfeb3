/*
 * Runs the dictionary screen against real downloads, from a local HTTP server shared by the tests
 * or from files in a temporary folder, and checks the rows, the counter, the no-data panel and the
 * log. A test opens a DicionarioScreen, steps frames with UntilLoaded until the loading overlay is
 * off, then reads what is shown. Where a test reloads, SequencedHttp can give each request its own
 * address by order of arrival, and GatedHttp can hold a request until the test opens its gate.
 * Reload has to come before the next UntilLoaded, which otherwise finds nothing loading and
 * returns after two frames.
 */
using System.Globalization;
using Veridan.Engine.Platform;
using Veridan.Tests.Engine;

namespace Veridan.Tests.Dicionario;

using Dicionario = global::Veridan.Dicionario;
using Veridan.Desktop;

/// <summary>The screen's download over a real HTTP server on 127.0.0.1: what the list, counter and panels end up showing.</summary>
public sealed class DicionarioDownloadTests : IClassFixture<LocalHttpServer>
{
    /// <summary>
    /// Counts the '@' signs in the sample, so the expected number follows the sample's text. It
    /// equals the number of rows only while '@' appears nowhere but at the start of an entry and no
    /// entry is unreadable.
    /// </summary>
    private static readonly int SampleEntries = LocalHttpServer.SampleBody.Count(c => c == '@');
    private readonly LocalHttpServer _server;

    public DicionarioDownloadTests(LocalHttpServer server) => _server = server;

    [Theory]
    [InlineData("dicionario.txt")]
    [InlineData("mudou")] // a redirect to the sample
    public void Sample_database_fills_the_list_in_word_order_with_its_count(string path)
    {
        using var screen = new DicionarioScreen(_server.BaseUrl + path);
        screen.Frames(1);
        // A local server may answer within the first frame, so only the counter's absence is certain here.
        if (screen.Loading) Assert.False(screen.CounterShown);

        screen.UntilLoaded();

        Dicionario dic = screen.Screen;
        Assert.Equal(SampleEntries, dic.ListWord.Count);
        Assert.Equal(SampleEntries, screen.Rows.Count);
        // Row i is named by its index, "0", "1" and so on. With the next check, which compares the
        // words in the same order, this ties each row to the entry at its own index.
        Assert.Equal(Enumerable.Range(0, SampleEntries).Select(i => i.ToString(CultureInfo.InvariantCulture)), screen.Rows.Select(r => r.Name));
        // ShownWords leaves out inactive rows, so equality also proves that no row of the new list
        // is hidden.
        Assert.Equal(dic.ListWord.Select(d => d.word), screen.ShownWords);
        Assert.True(screen.CounterShown);
        Assert.Equal("Palavras: " + SampleEntries, screen.CounterText);
        Assert.False(screen.NoDataShown);
        // The raw entries served the parse only: once the entries are listed they are let go.
        Assert.Empty(dic.palavras);
    }

    [Fact]
    public void Default_address_reads_the_shipped_sample_through_the_same_download()
    {
        using var screen = new DicionarioScreen("");

        screen.UntilLoaded();

        Assert.Equal(SampleEntries, screen.Rows.Count);
        Assert.Equal("Palavras: " + SampleEntries, screen.CounterText);
    }

    [Fact]
    public void Database_of_1234_entries_is_counted_with_the_group_separator()
    {
        using var screen = new DicionarioScreen(_server.BaseUrl + "gerado.txt");

        screen.UntilLoaded();

        Assert.Equal(LocalHttpServer.GeneratedEntries, screen.Rows.Count);
        // The text is literal, so this passes only when the counter is written in a culture that
        // groups thousands with a dot.
        Assert.Equal("Palavras: 1.234", screen.CounterText);
    }

    [Fact]
    public void Latin1_body_declared_in_the_header_shows_its_accents()
    {
        using var screen = new DicionarioScreen(_server.BaseUrl + "latin1.txt");

        screen.UntilLoaded();

        // In Latin-1 the "á" is one byte that is not valid UTF-8 before a "c", so a reader that
        // ignored the declared charset would not give this word.
        Assert.Equal(["Acácia"], screen.ShownWords);
        Assert.Equal("Árvore do deserto", screen.Screen.ListWord[0].description);
    }

    public static TheoryData<string> FailingAddresses => new()
    {
        "erro",                                                   // HTTP 500
        "nada.txt",                                               // HTTP 404
        $"http://127.0.0.1:{LocalHttpServer.RefusedPort}/dicionario.txt", // connection refused
        "perdido.txt",                                            // connection lost mid-body
    };

    [Theory]
    [MemberData(nameof(FailingAddresses), DisableDiscoveryEnumeration = true)] // the refused port is taken when the test runs
    public void Failed_download_shows_NoData_with_an_empty_list_and_no_counter(string address)
    {
        // "erro" becomes the server's base address plus "erro", while the refused address is
        // already complete and must keep its own port.
        string url = address.StartsWith("http:", StringComparison.Ordinal) ? address : _server.BaseUrl + address;
        using var screen = new DicionarioScreen(url);

        screen.UntilLoaded();

        Assert.True(screen.NoDataShown);
        Assert.False(screen.Loading);
        Assert.Empty(screen.Rows);
        Assert.Empty(screen.Screen.ListWord);
        Assert.False(screen.CounterShown);
        // Only the start of the line is compared, because the reason after it differs from one
        // failure to another.
        Assert.Contains(screen.Runtime.Log.Lines, l => l.StartsWith("Dicionário não baixado: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Reload_after_a_failure_fills_the_list_and_hides_NoData()
    {
        string refused = $"http://127.0.0.1:{LocalHttpServer.RefusedPort}/dicionario.txt";
        // The address the screen asks for is ignored: the first request goes to the refused port
        // and the second, made by Reload, to the sample.
        var http = new SequencedHttp(new DesktopHttp(), refused, _server.BaseUrl + "dicionario.txt");
        using var screen = new DicionarioScreen("", http);
        screen.UntilLoaded();
        Assert.True(screen.NoDataShown);

        screen.Screen.Reload();
        // No frame has run since Reload, so the panel must be hidden by the call itself and not by
        // the answer that follows.
        Assert.False(screen.NoDataShown);
        screen.UntilLoaded();

        Assert.False(screen.NoDataShown);
        Assert.Equal(SampleEntries, screen.Rows.Count);
        Assert.True(screen.CounterShown);
        Assert.Equal("Palavras: " + SampleEntries, screen.CounterText);
    }

    [Fact]
    public void Reload_during_a_slow_download_cancels_it_and_shows_the_new_answer_only()
    {
        var http = new SequencedHttp(new DesktopHttp(), _server.BaseUrl + "lento.txt", _server.BaseUrl + "dicionario.txt");
        using var screen = new DicionarioScreen("", http);
        // Waits until the server has begun the slow answer, so that Reload interrupts a download
        // in progress and not one still about to connect.
        screen.Until(() => _server.SlowStarted.IsCompleted);
        screen.Frames(3);
        Assert.True(screen.Loading);

        screen.Screen.Reload();
        screen.UntilLoaded();

        Assert.Equal(2, http.Requests.Count);
        // The old request may end a little after the new list is shown, so its task is awaited
        // before its state is read.
        screen.Until(() => http.Requests[0].IsCompleted);
        // IsCanceled is false for a task that finished or failed, so this proves the first
        // download was ended through its cancellation token.
        Assert.True(http.Requests[0].IsCanceled);
        Assert.False(screen.NoDataShown);
        Assert.Equal(SampleEntries, screen.Rows.Count);
        Assert.Equal("Palavras: " + SampleEntries, screen.CounterText);
    }

    [Fact]
    public void Reload_replaces_the_rows_of_the_last_download()
    {
        // With free set to 1 the first download passes at once and the one started by Reload waits
        // for SetResult, which leaves time to inspect the emptied screen.
        var gate = new TaskCompletionSource();
        using var screen = new DicionarioScreen(_server.BaseUrl + "dicionario.txt", new GatedHttp(new DesktopHttp(), gate.Task, free: 1));
        screen.UntilLoaded();
        // Leaves a filter in force, so the checks after Reload can show that the field is emptied
        // and that the old text hides no new row.
        screen.Type("ab");

        screen.Screen.Reload();
        Assert.Empty(screen.Rows);
        // Rows covers only the first RowCount children, so it is empty once the count is 0.
        // VisibleRows looks at every child of the container and would find an old row left active.
        Assert.Equal(0, screen.VisibleRows);
        Assert.False(screen.CounterShown);
        Assert.Equal("", screen.Screen.Search.Text);
        gate.SetResult();
        screen.UntilLoaded();

        Assert.Equal(SampleEntries, screen.Rows.Count);
        Assert.Equal(SampleEntries, screen.ShownWords.Count);
        Assert.Equal("0", screen.Rows[0].Name);
        Assert.Equal("Palavras: " + SampleEntries, screen.CounterText);
    }

    [Fact]
    public void Shorter_database_after_a_longer_one_shows_only_its_own_rows()
    {
        using var files = new TempDir();
        string small = DicionarioScreen.FileAddress(files, "pequeno.txt", DicionarioListTests.Database);
        var http = new SequencedHttp(new DesktopHttp(), _server.BaseUrl + "dicionario.txt", small);
        using var screen = new DicionarioScreen("", http);
        screen.UntilLoaded();

        screen.Screen.Reload();
        screen.UntilLoaded();
        // Filtering and then clearing sets the rows' visibility again, which would bring back a
        // row left over from the longer sample if it were still treated as part of the list.
        screen.Type("a");
        screen.Screen.Clear();
        screen.Frames(1);

        Assert.Equal(["Ábaco", "Abel", "abelha", "Acácia", "Caim"], screen.ShownWords);
        // ShownWords stops at RowCount, so only this count over all children would notice a sixth
        // row still active.
        Assert.Equal(5, screen.VisibleRows);
        Assert.Equal("Palavras: 5", screen.CounterText);
        // Opening the last word checks that a row used before by the sample now leads to the new
        // entry.
        screen.Open("Caim");
        Assert.Equal("Primeiro filho de Adão.", screen.Screen.DescriptionTxt.Text);
    }

    /// <summary>A dictionary long enough to be read and turned into rows off the frame: words in reverse of their order.</summary>
    private static string LongDatabase(int entries, string prefix)
    {
        // The index is padded to five digits so that text order equals number order: with 3
        // entries and "Beta" the body holds Beta00002, Beta00001, Beta00000, and a correct list
        // shows them the other way round.
        var text = new System.Text.StringBuilder("cabeçalho\n");
        for (int i = entries - 1; i >= 0; i--)
            text.Append('@').Append(prefix).Append(i.ToString("D5", CultureInfo.InvariantCulture))
                .Append('|').Append('x', 120).Append("|Gênesis 1:1\n");
        return text.ToString();
    }

    [Fact]
    public void A_long_dictionary_after_a_short_one_and_before_a_longer_one_lists_every_word_in_order_in_rows_by_index()
    {
        using var files = new TempDir();
        string shorter = LongDatabase(2_500, "Beta");
        string longer = LongDatabase(4_000, "Alfa");
        // Guards the test's premise. Each entry is 144 characters, so 2,500 of them and the header
        // make 360,010; if the threshold rose above that, the test could pass without ever
        // reaching the worker path.
        Assert.True(shorter.Length > Dicionario.WorkerAnswerChars);
        var http = new SequencedHttp(new DesktopHttp(), DicionarioScreen.FileAddress(files, "pequeno.txt", DicionarioListTests.Database),
            DicionarioScreen.FileAddress(files, "longo.txt", shorter), DicionarioScreen.FileAddress(files, "maior.txt", longer));
        using var screen = new DicionarioScreen("", http);
        screen.UntilLoaded();

        // 5 rows reused, the rest made off the frame; then 2,500 reused and 1,500 more made.
        foreach (var (entries, prefix) in new[] { (2_500, "Beta"), (4_000, "Alfa") })
        {
            screen.Screen.Reload();
            screen.UntilLoaded();

            Assert.Equal(entries, screen.Screen.RowCount);
            Assert.Equal(entries, screen.VisibleRows);
            Assert.Equal(Enumerable.Range(0, entries).Select(i => i.ToString(CultureInfo.InvariantCulture)), screen.Rows.Select(r => r.Name));
            Assert.Equal(Enumerable.Range(0, entries).Select(i => prefix + i.ToString("D5", CultureInfo.InvariantCulture)), screen.ShownWords);
            Assert.Equal("Palavras: " + entries.ToString("N0", CultureInfo.CurrentCulture), screen.CounterText);
            // The field compares this download's words, not those of the one before, whose folding was kept by index.
            string last = prefix + (entries - 1).ToString("D5", CultureInfo.InvariantCulture);
            // Typed in lower case, so the word is found only if the comparison folds case. The
            // full word with its index matches a single row.
            screen.Type(last.ToLower(CultureInfo.CurrentCulture));
            Assert.Equal([last], screen.ShownWords);
            screen.Screen.Clear();
            screen.Frames(1);
            Assert.Equal(entries, screen.VisibleRows);
        }
        screen.Type("Alfa03999");
        Assert.Equal(["Alfa03999"], screen.ShownWords);
        screen.Open("Alfa03999");
        Assert.Equal(1, screen.Tab);
        Assert.Equal("Alfa03999", screen.Screen.WordTxt.Text);
    }

    [Fact]
    public void Text_typed_during_the_download_filters_the_list_that_arrives()
    {
        // No request is free here, so even the first download waits and the text is surely typed
        // before any entry exists.
        var gate = new TaskCompletionSource();
        using var screen = new DicionarioScreen(_server.BaseUrl + "dicionario.txt", new GatedHttp(new DesktopHttp(), gate.Task));
        screen.Frames(1);
        Assert.True(screen.Loading);

        screen.Type("abel");
        Assert.False(screen.CounterShown);
        gate.SetResult();
        screen.UntilLoaded();

        var expected = screen.Screen.ListWord.Select(d => d.word).Where(w => w.ToUpper(CultureInfo.CurrentCulture).Contains("ABEL", StringComparison.Ordinal)).ToList();
        // Without this, a sample holding no such word would let an empty list pass as a correct
        // filter result.
        Assert.NotEmpty(expected);
        Assert.Equal("abel", screen.Screen.Search.Text);
        Assert.Equal(expected, screen.ShownWords);
        Assert.Equal("Palavras: " + expected.Count, screen.CounterText);
    }

    [Fact]
    public void Unreadable_entries_are_skipped_and_counted_in_one_log_line()
    {
        using var files = new TempDir();
        string address = DicionarioScreen.FileAddress(files, "falhas.txt", "Cabeçalho\n@Abel|Pastor|Gênesis 1:2\n@@Sem campos\n@Caim|Lavrador|Gênesis 1:2\n");
        using var screen = new DicionarioScreen(address);

        screen.UntilLoaded();

        Assert.Equal(["Abel", "Caim"], screen.ShownWords);
        Assert.Equal("Palavras: 2", screen.CounterText);
        Assert.Single(screen.Runtime.Log.Lines, l => l == "Dicionário: 2 entradas ilegíveis ignoradas");
    }

    [Fact]
    public void Body_without_entries_shows_a_zero_count_and_no_failure()
    {
        using var files = new TempDir();
        // A body without '@' is a download that succeeded with no entries, so the counter shows 0
        // and the no-data panel stays hidden.
        using var screen = new DicionarioScreen(DicionarioScreen.FileAddress(files, "vazio.txt", "Só um cabeçalho\n"));

        screen.UntilLoaded();

        Assert.Empty(screen.Rows);
        Assert.False(screen.NoDataShown);
        Assert.True(screen.CounterShown);
        Assert.Equal("Palavras: 0", screen.CounterText);
    }
}

/// <summary>Holds every request after the first `free` ones until the gate opens, so a test can act while a download
/// is surely running (a local server may otherwise answer before the screen even starts to wait).</summary>
internal sealed class GatedHttp(IHttp inner, Task gate, int free = 0) : IHttp
{
    /// <summary>
    /// Requests seen so far. With free at 1 the first compares 0 and passes, the second compares 1
    /// and waits.
    /// </summary>
    int _seen;

    public async Task<HttpResult> GetStringAsync(string url, CancellationToken cancel)
    {
        // The wait takes the caller's token, so a held request can still be cancelled, and the
        // inner service is not called until the gate opens. Once open, the gate holds nothing
        // back.
        if (_seen++ >= free) await gate.WaitAsync(cancel).ConfigureAwait(false);
        return await inner.GetStringAsync(url, cancel).ConfigureAwait(false);
    }
}
