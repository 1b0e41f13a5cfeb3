namespace Veridan.Engine.Platform;

/// <summary>The result of one HTTP GET: Answered is false when no HTTP answer came (refused, unreachable, lost).</summary>
public sealed record HttpResult(bool Answered, int Status, string Body, string? Error)
{
    public bool IsSuccess => Answered && Status is >= 200 and < 300;

    /// <summary>The answer was larger than the caller would read.</summary>
    public bool TooLarge { get; init; }
}

public interface IHttp
{
    /// <summary>One GET with the client's defaults; the body decoded as text. Never throws for network faults.</summary>
    Task<HttpResult> GetStringAsync(string url, CancellationToken cancel);

    /// <summary>
    /// The same, reading at most <paramref name="maxBytes"/> of body: a larger answer stops there and comes back as no
    /// answer (<see cref="HttpResult.TooLarge"/>), its bytes let go.
    /// </summary>
    Task<HttpResult> GetStringAsync(string url, long maxBytes, CancellationToken cancel) => GetStringAsync(url, cancel);
}

public interface IShareSheet
{
    void Share(string title, string text);

    /// <summary>Shares, and calls `copied` on the frame thread if the user copies the text from the sheet (a sheet without copying never calls it).</summary>
    void Share(string title, string text, Action? copied) => Share(title, text);

    /// <summary>
    /// Shares as above; a sheet that records its shares records `logged` in place of the text, so what the user
    /// shares (a verse) reaches the log only by its reference.
    /// </summary>
    void Share(string title, string text, Action? copied, string logged) => Share(title, text, copied);
}

public interface IUrlOpener
{
    void Open(string url);
}

public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

public interface IPermissions
{
    bool IsGranted(string permission);

    /// <summary>Asks once; later calls answer from the kept choice. The callback runs on the frame thread.</summary>
    void Request(string permission, Action<bool>? answered);
}
