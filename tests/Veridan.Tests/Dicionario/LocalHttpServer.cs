using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Veridan.Tests.Dicionario;

/// <summary>A real HTTP server on 127.0.0.1 with the answers the dictionary download meets.</summary>
public sealed class LocalHttpServer : IDisposable
{
    public const int GeneratedEntries = 1234;
    public static readonly string LatinText = "Cabeçalho\n@Acácia|Árvore do deserto|Êxodo 25:10\n";

    private readonly HttpListener _listener = new();
    private readonly TaskCompletionSource _slowStarted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _slowRelease = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LocalHttpServer()
    {
        // A free port can be taken by someone else between the probe and the listener; try a few.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                _listener.Start();
                BaseUrl = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; } = "";

    public static string SampleBody => File.ReadAllText(SamplePath);

    public static string SamplePath => Path.Combine(AppContext.BaseDirectory, "data", "dicionario.txt");

    /// <summary>Completes once the slow answer has sent its headers and the first part of its body.</summary>
    public Task SlowStarted => _slowStarted.Task;

    /// <summary>
    /// A port that refuses every connection: bound for as long as the test run lasts and never listened on, so no
    /// other listener, of this run or of another program, can take it between the moment it is chosen and its use.
    /// </summary>
    public static int RefusedPort => Refused.Value;

    private static Socket? _refusedSocket; // held, not collected: its port stays taken for the whole run

    private static readonly Lazy<int> Refused = new(() =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _refusedSocket = socket;
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    });

    /// <summary>A port that nothing listens on: bound once, then released (someone else may take it at any time).</summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static string GeneratedDatabase(int count)
    {
        var text = new StringBuilder("Base gerada\n");
        for (int i = 0; i < count; i++)
            text.Append('@').Append("Palavra").Append(i.ToString("D5", CultureInfo.InvariantCulture)).Append("|Descrição ").Append(i).Append("|Gênesis 1:1,João 3:16\n");
        return text.ToString();
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        HttpListenerResponse response = context.Response;
        try
        {
            switch (context.Request.Url!.AbsolutePath)
            {
                case "/dicionario.txt":
                    await SendAsync(response, 200, "text/plain", File.ReadAllBytes(SamplePath));
                    break;
                case "/gerado.txt":
                    await SendAsync(response, 200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(GeneratedDatabase(GeneratedEntries)));
                    break;
                case "/mudou":
                    response.StatusCode = 302;
                    response.RedirectLocation = BaseUrl + "dicionario.txt";
                    response.Close();
                    break;
                case "/erro":
                    await SendAsync(response, 500, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("Erro interno"));
                    break;
                case "/latin1.txt":
                    await SendAsync(response, 200, "text/plain; charset=iso-8859-1", Encoding.Latin1.GetBytes(LatinText));
                    break;
                case "/charset-desconhecido.txt":
                    await SendAsync(response, 200, "text/plain; charset=x-nao-existe", Encoding.UTF8.GetBytes(LatinText));
                    break;
                case "/perdido.txt":
                    // Promises more than it sends, then drops the connection.
                    response.ContentLength64 = 10_000;
                    await response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes("@Abel|Pastor"));
                    await response.OutputStream.FlushAsync();
                    response.Abort();
                    break;
                case "/lento.txt":
                    response.ContentLength64 = 10_000;
                    await response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes("@Abel|Pastor"));
                    await response.OutputStream.FlushAsync();
                    _slowStarted.TrySetResult();
                    await _slowRelease.Task;
                    response.Abort();
                    break;
                case "/enorme.txt":
                    await StreamHugeAsync(response, declareLength: false);
                    break;
                case "/enorme-declarado.txt":
                    await StreamHugeAsync(response, declareLength: true);
                    break;
                default:
                    await SendAsync(response, 404, "text/plain", Encoding.UTF8.GetBytes("Não encontrado"));
                    break;
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client went away first (the cancelled answer); nothing to do.
        }
    }

    /// <summary>What <c>/enorme.txt</c> would send in all: far past any sane download.</summary>
    public const long HugeBytes = 200L * 1024 * 1024;

    private long _hugeSent;

    /// <summary>How many bytes the huge answers have sent so far, before the client stopped taking them.</summary>
    public long HugeSent => Interlocked.Read(ref _hugeSent);

    private TaskCompletionSource? _hugeEnd;

    /// <summary>Completes once the next huge answer has stopped sending: sent whole, or the client went away.</summary>
    public Task NextHugeEnd()
    {
        var end = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _hugeEnd, end);
        return end.Task;
    }

    // Dictionary entries, 64 KiB at a time, as long as the client keeps reading.
    private async Task StreamHugeAsync(HttpListenerResponse response, bool declareLength)
    {
        try { await StreamHugeBodyAsync(response, declareLength); }
        finally { Interlocked.Exchange(ref _hugeEnd, null)?.TrySetResult(); }
    }

    private async Task StreamHugeBodyAsync(HttpListenerResponse response, bool declareLength)
    {
        response.StatusCode = 200;
        response.ContentType = "text/plain; charset=utf-8";
        if (declareLength)
            response.ContentLength64 = HugeBytes;
        else
            response.SendChunked = true;
        var chunk = new StringBuilder();
        while (chunk.Length < 64 * 1024)
            chunk.Append("@Palavra|Descrição longa de uma palavra|Gênesis 1:1\n");
        byte[] bytes = Encoding.UTF8.GetBytes(chunk.ToString())[..(64 * 1024)];
        for (long sent = 0; sent < HugeBytes; sent += bytes.Length)
        {
            await response.OutputStream.WriteAsync(bytes);
            Interlocked.Add(ref _hugeSent, bytes.Length);
        }
        response.Close();
    }

    private static async Task SendAsync(HttpListenerResponse response, int status, string contentType, byte[] body)
    {
        response.StatusCode = status;
        response.ContentType = contentType;
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
        response.Close();
    }

    public void Dispose()
    {
        _slowRelease.TrySetResult();
        _listener.Close();
    }
}
