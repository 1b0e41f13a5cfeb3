namespace Veridan.Engine.Platform;

/// <summary>The phone-style system services the app uses, each behind a small interface.</summary>
public sealed class PlatformServices
{
    public IHttp Http { get; set; } = new NoHttp();
    public IShareSheet Share { get; set; } = new NoShare();
    public IUrlOpener Urls { get; set; } = new NoUrls();
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public IPermissions Permissions { get; set; } = new GrantAll();

    /// <summary>The words of the system's dialogs, in the app's language (the host sets them from the app's definition).</summary>
    public SystemDialogTexts Texts { get; set; } = SystemDialogTexts.English;

    /// <summary>Any further service by type (the notification scheduler, for instance).</summary>
    readonly Dictionary<Type, object> _extra = new();
    public void Set<T>(T service) where T : class => _extra[typeof(T)] = service;
    public T? Get<T>() where T : class => _extra.TryGetValue(typeof(T), out var s) ? (T)s : null;

    sealed class NoHttp : IHttp
    {
        public Task<HttpResult> GetStringAsync(string url, CancellationToken cancel) =>
            Task.FromResult(new HttpResult(false, 0, "", "no network service"));
    }

    sealed class NoShare : IShareSheet { public void Share(string title, string text) { } }
    sealed class NoUrls : IUrlOpener { public void Open(string url) { } }

    sealed class GrantAll : IPermissions
    {
        public bool IsGranted(string permission) => true;
        public void Request(string permission, Action<bool>? answered) => answered?.Invoke(true);
    }
}

public sealed class MemoryClipboard : IClipboard
{
    string? _text;
    public string? GetText() => _text;
    public void SetText(string text) => _text = text;
}
