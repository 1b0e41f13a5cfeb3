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
    // One client for the whole process: it pools connections and is safe for concurrent use. Made on the first
    // download, as are the code pages: the HTTP stack is megabytes of code that a run which never downloads (or has
    // not yet) need not hold.
    private static class Shared
    {
        internal static readonly HttpClient Client = new();
    }

    private static class CodePages
    {
        // Lets an answer that declares a legacy code page (windows-1252 and the like) be decoded too.
        internal static readonly bool Registered = Register();

        static bool Register()
        {
            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
            return true;
        }
    }

    public Task<HttpResult> GetStringAsync(string url, CancellationToken cancel) => GetStringAsync(url, long.MaxValue, cancel);

    /// <summary>
    /// Reads the body as it arrives and stops as soon as it passes <paramref name="maxBytes"/> (or the declared length
    /// already does): an answer too large for the caller never sits in memory whole. Only regular files are read
    /// through file: addresses, so a pipe or a device (/dev/zero) is no answer rather than a wait or an endless read.
    /// </summary>
    public Task<HttpResult> GetStringAsync(string url, long maxBytes, CancellationToken cancel)
    {
        if (cancel.IsCancellationRequested)
            return Task.FromCanceled<HttpResult>(cancel);
        // All of it on a worker: the first request parses its first address and builds the client and its handler, and
        // the first file read checks and opens the file, milliseconds that must not fall into the caller's frame.
        return Task.Run(() => Get(url, maxBytes, cancel), cancel);
    }

    private static Task<HttpResult> Get(string url, long maxBytes, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
            return Task.FromResult(NoAnswer("not an absolute address"));
        if (uri.IsFile)
            return ReadFileAsync(uri, maxBytes, cancel);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return Task.FromResult(NoAnswer($"scheme '{uri.Scheme}' is not supported"));
        return GetHttpAsync(uri, maxBytes, cancel);
    }

    private static async Task<HttpResult> GetHttpAsync(Uri uri, long maxBytes, CancellationToken cancel)
    {
        try
        {
            using HttpResponseMessage response = await Shared.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel)
                .ConfigureAwait(false);
            HttpContent content = response.Content;
            if (content.Headers.ContentLength is long declared && declared > maxBytes)
                return TooLarge(maxBytes);
            await using Stream stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            byte[]? bytes = await ReadAtMostAsync(stream, maxBytes, content.Headers.ContentLength, cancel).ConfigureAwait(false);
            if (bytes == null)
                return TooLarge(maxBytes);
            return new HttpResult(true, (int)response.StatusCode, Decode(bytes, content.Headers.ContentType?.CharSet), null);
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

    /// <summary>The stream's bytes, or null as soon as they pass <paramref name="maxBytes"/>.</summary>
    private static async Task<byte[]?> ReadAtMostAsync(Stream stream, long maxBytes, long? expected, CancellationToken cancel)
    {
        // No array holds more than this, whatever the caller allows.
        maxBytes = Math.Min(maxBytes, Array.MaxLength - 1L);
        // Sized by the declared length when there is one, so a large answer is not copied as it grows.
        long first = Math.Min(expected is > 0 and < int.MaxValue ? expected.Value + 1 : 64 * 1024, maxBytes + 1);
        byte[] buffer = new byte[Math.Max(first, 1)];
        long read = 0;
        while (true)
        {
            if (read == buffer.Length)
            {
                if (read > maxBytes)
                    return null;
                long grown = Math.Min((long)buffer.Length * 2, maxBytes + 1);
                if (grown <= buffer.Length)
                    return null;
                Array.Resize(ref buffer, (int)grown);
            }
            int n = await stream.ReadAsync(buffer.AsMemory((int)read), cancel).ConfigureAwait(false);
            if (n == 0)
                break;
            read += n;
            if (read > maxBytes)
                return null;
        }
        if (read != buffer.Length)
            Array.Resize(ref buffer, (int)read);
        return buffer;
    }

    /// <summary>A byte-order mark first, then the declared charset, else UTF-8; an unknown charset reads as UTF-8.</summary>
    private static string Decode(byte[] bytes, string? charset)
    {
        // Straight from the bytes to one string: a reader would build the text in pieces and then copy it whole.
        ReadOnlySpan<byte> body = bytes;
        Encoding? marked = body.StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8
            : body.StartsWith(Encoding.UTF32.Preamble) ? Encoding.UTF32
            : body.StartsWith(Encoding.Unicode.Preamble) ? Encoding.Unicode
            : body.StartsWith(Encoding.BigEndianUnicode.Preamble) ? Encoding.BigEndianUnicode
            : null;
        if (marked != null)
            return marked.GetString(body[marked.Preamble.Length..]);
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = CodePages.Registered ? Encoding.GetEncoding(charset.Trim('"', ' ')) : encoding; }
            catch (ArgumentException) { }
        }
        return encoding.GetString(body);
    }

    private static async Task<HttpResult> ReadFileAsync(Uri uri, long maxBytes, CancellationToken cancel)
    {
        string path = uri.LocalPath;
        if (StoreFile.KindOf(path) == FileKind.Other)
            return NoAnswer("not a regular file");
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
            if (stream.Length > maxBytes)
                return TooLarge(maxBytes);
            byte[]? bytes = await ReadAtMostAsync(stream, maxBytes, stream.Length, cancel).ConfigureAwait(false);
            if (bytes == null)
                return TooLarge(maxBytes);
            // UTF-8 unless the file starts with another byte-order mark.
            return new HttpResult(true, (int)HttpStatusCode.OK, Decode(bytes, null), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return NoAnswer(e.Message);
        }
    }

    private static HttpResult TooLarge(long maxBytes) =>
        new(false, 0, "", $"the answer is larger than {maxBytes} bytes") { TooLarge = true };

    private static HttpResult NoAnswer(string error) => new(false, 0, "", error);
}
