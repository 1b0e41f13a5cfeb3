using System.Net;
using System.Text;
using Veridan.Engine;
using Veridan.Engine.Platform;

namespace Veridan.Desktop;

/// <summary>
/// GET over http and https through one shared <see cref="HttpClient"/> with its defaults (redirects followed,
/// the client's own time-out, no extra headers), and file: URLs read from disk.
/// </summary>
/// <remarks>
/// Faults without an HTTP answer (refused, host not found, connection lost, the client's time-out, a missing or
/// unreadable file, a malformed or unsupported address) come back as <c>Answered = false</c> with a short
/// <see cref="HttpResult.Error"/>; they never throw. An HTTP error status is an answer: its status and body are
/// returned as they came. Cancelling through the token throws <see cref="OperationCanceledException"/>, so a
/// cancelled request ends its task as cancelled rather than looking like a failed download.
/// </remarks>
public sealed class DesktopHttp : IHttp
{
    // One client for the whole process: it pools connections and is safe for concurrent use.
    private static readonly HttpClient Client = new();

    static DesktopHttp()
    {
        // Lets an answer that declares a legacy code page (windows-1252 and the like) be decoded too.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    public Task<HttpResult> GetStringAsync(string url, CancellationToken cancel)
    {
        if (cancel.IsCancellationRequested)
            return Task.FromCanceled<HttpResult>(cancel);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
            return Task.FromResult(NoAnswer("not an absolute address"));
        if (uri.IsFile)
            return ReadFileAsync(uri, cancel);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return Task.FromResult(NoAnswer($"scheme '{uri.Scheme}' is not supported"));
        return GetHttpAsync(uri, cancel);
    }

    private static async Task<HttpResult> GetHttpAsync(Uri uri, CancellationToken cancel)
    {
        try
        {
            using HttpResponseMessage response = await Client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cancel)
                .ConfigureAwait(false);
            string body = await ReadBodyAsync(response.Content, cancel).ConfigureAwait(false);
            return new HttpResult(true, (int)response.StatusCode, body, null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // Not the caller's token: the client's own time-out ran out.
            return NoAnswer("timed out");
        }
        catch (HttpRequestException e)
        {
            return NoAnswer(e.HttpRequestError == HttpRequestError.Unknown ? e.Message : $"{e.HttpRequestError}: {e.Message}");
        }
        catch (IOException e)
        {
            return NoAnswer(e.Message);
        }
    }

    private static async Task<string> ReadBodyAsync(HttpContent content, CancellationToken cancel)
    {
        try
        {
            // Honours the declared charset, then a byte-order mark, else UTF-8.
            return await content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        }
        catch (InvalidOperationException)
        {
            // The answer names a charset this runtime doesn't know; the body is already buffered, so read it as UTF-8.
            byte[] bytes = await content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            return Encoding.UTF8.GetString(bytes);
        }
    }

    private static async Task<HttpResult> ReadFileAsync(Uri uri, CancellationToken cancel)
    {
        try
        {
            // UTF-8 unless the file starts with another byte-order mark.
            string body = await File.ReadAllTextAsync(uri.LocalPath, cancel).ConfigureAwait(false);
            return new HttpResult(true, (int)HttpStatusCode.OK, body, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return NoAnswer(e.Message);
        }
    }

    private static HttpResult NoAnswer(string error) => new(false, 0, "", error);
}
