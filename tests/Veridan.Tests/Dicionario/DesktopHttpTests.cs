/*
 * Runs DesktopHttp against a local server and local files, and pins how each outcome is reported.
 * A good download is a success with its decoded body, and an error status still counts as answered
 * and keeps its body. A lost connection, an unreadable address or a body past the cap gives a
 * result that is not answered instead of an exception. Cancellation is the exception to that rule
 * and surfaces as OperationCanceledException. The tests share one server through the class
 * fixture, so its byte counter has to be compared with a value taken before the request.
 */
using System.Globalization;
using Veridan.Engine.Platform;
using Xunit;
using Veridan.Desktop;

namespace Veridan.Tests.Dicionario;

public sealed class DesktopHttpTests : IClassFixture<LocalHttpServer>
{
    private static readonly CultureInfo PtBr = new("pt-BR");
    private readonly LocalHttpServer _server;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this client is fresh every
    /// time while the server above is shared.
    /// </summary>
    private readonly DesktopHttp _http = new();

    public DesktopHttpTests(LocalHttpServer server) => _server = server;

    [Theory]
    [InlineData("dicionario.txt")]
    [InlineData("mudou")] // a redirect to the same file is followed
    public async Task Sample_database_arrives_whole_and_decoded_as_utf8(string path)
    {
        HttpResult result = await _http.GetStringAsync(_server.BaseUrl + path, CancellationToken.None);

        // Passing Error as the message makes a failed download show its cause in the test output.
        Assert.True(result.IsSuccess, result.Error);
        Assert.Equal(200, result.Status);
        Assert.Equal(LocalHttpServer.SampleBody, result.Body);
        Assert.Contains("@Abraão|", result.Body);
    }

    [Fact]
    public async Task Generated_database_of_1234_entries_parses_to_1234_words()
    {
        HttpResult result = await _http.GetStringAsync(_server.BaseUrl + "gerado.txt", CancellationToken.None);

        DicParseResult parsed = DicDatabase.Parse(result.Body, PtBr);
        Assert.Equal(LocalHttpServer.GeneratedEntries, parsed.ListWord.Count);
        Assert.Equal(0, parsed.Skipped);
        // The pt-BR culture groups thousands with a period, so 1234 entries read "1.234".
        Assert.Equal("Palavras: 1.234", WordCounter.Text(parsed.ListWord.Count, PtBr));
    }

    [Theory]
    [InlineData("erro", 500, "Erro interno")]
    [InlineData("nada.txt", 404, "Não encontrado")]
    public async Task Error_status_is_an_answer_with_its_body(string path, int status, string body)
    {
        HttpResult result = await _http.GetStringAsync(_server.BaseUrl + path, CancellationToken.None);

        // Answered and IsSuccess are separate: a 500 or 404 means the server was reached and its
        // body is worth keeping, but it is not a database.
        Assert.True(result.Answered);
        Assert.False(result.IsSuccess);
        Assert.Equal(status, result.Status);
        Assert.Equal(body, result.Body);
    }

    [Fact]
    public async Task Body_in_a_declared_latin1_charset_is_decoded_with_it()
    {
        HttpResult result = await _http.GetStringAsync(_server.BaseUrl + "latin1.txt", CancellationToken.None);

        Assert.True(result.IsSuccess);
        Assert.Equal(LocalHttpServer.LatinText, result.Body);
    }

    [Fact]
    public async Task Unknown_declared_charset_falls_back_to_utf8_instead_of_throwing()
    {
        // The server's charset name is one the client can't resolve. The expected text includes
        // what UTF-8 decoding yields, so an exception or another fallback encoding would fail
        // here.
        HttpResult result = await _http.GetStringAsync(_server.BaseUrl + "charset-desconhecido.txt", CancellationToken.None);

        Assert.True(result.IsSuccess);
        Assert.Equal(LocalHttpServer.LatinText, result.Body);
    }

    [Fact]
    public async Task Refused_connection_is_no_answer()
    {
        int closed = LocalHttpServer.RefusedPort;

        HttpResult result = await _http.GetStringAsync($"http://127.0.0.1:{closed}/dicionario.txt", CancellationToken.None);

        // Callers can read Body without a null check even when nothing was received, as it is
        // empty and the cause stands in Error.
        Assert.False(result.Answered);
        Assert.NotNull(result.Error);
        Assert.Equal("", result.Body);
    }

    [Fact]
    public async Task Connection_lost_mid_body_is_no_answer()
    {
        HttpResult result = await _http.GetStringAsync(_server.BaseUrl + "perdido.txt", CancellationToken.None);

        // Part of the body did arrive, but a cut text must not pass as a complete one: the parser
        // would read it as a shorter dictionary without complaint.
        Assert.False(result.Answered);
        Assert.NotNull(result.Error);
    }

    [Fact]
    public async Task Cancelling_a_running_download_throws_operation_cancelled()
    {
        using var cancel = new CancellationTokenSource();
        Task<HttpResult> download = _http.GetStringAsync(_server.BaseUrl + "lento.txt", cancel.Token);
        // Waiting for the server to start the slow answer makes the cancellation hit a running
        // transfer. Cancelling at once could end the request before it was sent, which is the case
        // of the next test.
        await _server.SlowStarted;

        cancel.Cancel();

        // ThrowsAnyAsync also accepts derived types, such as the TaskCanceledException that
        // HttpClient throws.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => download);
    }

    [Fact]
    public async Task Already_cancelled_token_gives_a_cancelled_task()
    {
        // The call stands outside the assertion, so it has to return a task even for a cancelled
        // token; an exception thrown directly from the call would fail the test.
        Task<HttpResult> download = _http.GetStringAsync(_server.BaseUrl + "dicionario.txt", new CancellationToken(canceled: true));

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => download);
        // A task that faulted with the same exception would pass the line above but not this one.
        Assert.True(download.IsCanceled);
    }

    [Fact]
    public async Task File_url_reads_the_file()
    {
        HttpResult result = await _http.GetStringAsync(new Uri(LocalHttpServer.SamplePath).AbsoluteUri, CancellationToken.None);

        Assert.True(result.IsSuccess, result.Error);
        // A file has no HTTP status, yet a successful read reports 200, so callers can treat both
        // kinds of address alike.
        Assert.Equal(200, result.Status);
        Assert.Equal(LocalHttpServer.SampleBody, result.Body);
    }

    [Theory]
    [InlineData("file")]      // a missing file
    [InlineData("directory")] // a directory isn't a file
    [InlineData("ftp://127.0.0.1/dicionario.txt")]
    [InlineData("dicionario.txt")]
    [InlineData("")]
    public async Task Unreadable_address_is_no_answer(string kind)
    {
        // The first two kinds need absolute paths known only at run time, which an attribute can't
        // hold. The new GUID folder is never created, so the file below it is missing. The other
        // values go through as they are: an unsupported scheme, a relative address and an empty
        // one.
        string url = kind switch
        {
            "file" => new Uri(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "dicionario.txt")).AbsoluteUri,
            "directory" => new Uri(AppContext.BaseDirectory).AbsoluteUri,
            _ => kind,
        };

        HttpResult result = await _http.GetStringAsync(url, CancellationToken.None);

        Assert.False(result.Answered);
        Assert.NotNull(result.Error);
    }

    [Theory]
    [InlineData("enorme.txt")]            // chunked: the size shows only as it arrives
    [InlineData("enorme-declarado.txt")]  // a declared length past the cap
    public async Task An_answer_past_the_cap_stops_early_and_is_no_answer(string path)
    {
        // HugeSent is a running total over both rows of this theory, so only the growth since this
        // point belongs to the request.
        long before = _server.HugeSent;
        // Taken before the request starts, so that an end coming early can't be missed.
        Task ended = _server.NextHugeEnd();
        const long cap = 4L * 1024 * 1024;

        HttpResult result = await _http.GetStringAsync(_server.BaseUrl + path, cap, CancellationToken.None);

        Assert.False(result.Answered);
        Assert.True(result.TooLarge);
        Assert.Equal("", result.Body);
        Assert.Contains($"larger than {cap} bytes", result.Error);
        // The download ended with the cap, not with the answer: once the server has stopped sending (the client went
        // away), a small part of it ever left the server. A client that read on to the end would have taken it all.
        Assert.Same(ended, await Task.WhenAny(ended, Task.Delay(TimeSpan.FromSeconds(20))));
        // The bound is a quarter of the body and not the cap itself, because the server can push
        // bytes into socket buffers that the client never reads.
        Assert.InRange(_server.HugeSent - before, 0, LocalHttpServer.HugeBytes / 4);
    }

    [Fact]
    public async Task An_answer_at_the_cap_arrives_whole()
    {
        HttpResult whole = await _http.GetStringAsync(_server.BaseUrl + "gerado.txt", CancellationToken.None);
        // The cap is in bytes, and an accented letter takes two in UTF-8, so the length of the
        // string would not do as the size.
        long size = System.Text.Encoding.UTF8.GetByteCount(whole.Body);

        HttpResult capped = await _http.GetStringAsync(_server.BaseUrl + "gerado.txt", size, CancellationToken.None);
        Assert.True(capped.IsSuccess, capped.Error);
        Assert.Equal(whole.Body, capped.Body);

        // The cap is inclusive: exactly size bytes pass above, and one byte less is refused.
        HttpResult under = await _http.GetStringAsync(_server.BaseUrl + "gerado.txt", size - 1, CancellationToken.None);
        Assert.True(under.TooLarge);
    }

    /// <summary>
    /// These are case names, since the temporary folder exists only once the test runs; "folder"
    /// falls to the default arm of the switch.
    /// </summary>
    public static TheoryData<string> NaoArquivos => new() { "/dev/zero", "pipe", "folder" };

    [Theory]
    [MemberData(nameof(NaoArquivos))]
    public async Task A_file_address_that_is_no_regular_file_is_no_answer_and_never_waits(string caso)
    {
        using var dir = new Veridan.Tests.Engine.TempDir();
        string path = caso switch
        {
            "/dev/zero" => "/dev/zero",
            "pipe" => Path.Combine(dir.Path, "cano.txt"),
            _ => dir.Path,
        };
        if (caso == "pipe") Veridan.Tests.Engine.Fifo.Make(path);

        var request = _http.GetStringAsync(new Uri(path).AbsoluteUri, 1024 * 1024, CancellationToken.None);
        // /dev/zero never ends, and opening a pipe that nobody writes to blocks. Racing the
        // request against a 20 second delay turns such a hang into a failed assertion.
        Assert.Same(request, await Task.WhenAny(request, Task.Delay(TimeSpan.FromSeconds(20))));

        HttpResult result = await request;
        Assert.False(result.Answered);
        Assert.Equal("", result.Body);
    }

    [Fact]
    public async Task A_file_past_the_cap_is_no_answer()
    {
        using var dir = new Veridan.Tests.Engine.TempDir();
        string path = Path.Combine(dir.Path, "grande.txt");
        // "@" is one byte in UTF-8 and WriteAllTextAsync adds no byte order mark, so the file has
        // exactly 5000 bytes: a cap of 4999 refuses it and 5000 lets it through.
        await File.WriteAllTextAsync(path, new string('@', 5000));

        HttpResult result = await _http.GetStringAsync(new Uri(path).AbsoluteUri, 4999, CancellationToken.None);

        Assert.True(result.TooLarge);
        Assert.True((await _http.GetStringAsync(new Uri(path).AbsoluteUri, 5000, CancellationToken.None)).IsSuccess);
    }
}
