using System.Text.Json;
using System.Text.RegularExpressions;

namespace Veridan.Opcoes;

/// <summary>
/// The options screen's settings: the makers' contact address and the app's store link. The defaults below hold
/// unless "configuracoes.json" in the data directory overrides some of them, e.g.
/// <code>{ "contato": "fale@exemplo.com.br", "lojaEsquema": "https", "lojaHost": "play.google.com", "lojaPacote": "br.com.exemplo" }</code>
/// Keys left out keep their defaults and other keys are ignored. A file that can't be read, or holds a value that
/// would not make a sound link, is ignored whole: the defaults hold and the log gets one line.
/// </summary>
public sealed partial class OpcoesSettings
{
    public const string FileName = "configuracoes.json";

    /// <summary>Four short values fit in far less; a larger file is not read.</summary>
    public const long MaxFileBytes = 64 * 1024;

    public const string DefaultContato = "contato@veridan.app";
    public const string DefaultLojaEsquema = "https";
    public const string DefaultLojaHost = "play.google.com";
    public const string DefaultLojaPacote = "app.veridan";

    public static readonly OpcoesSettings Defaults =
        new(DefaultContato, DefaultLojaEsquema, DefaultLojaHost, DefaultLojaPacote);

    OpcoesSettings(string contato, string lojaEsquema, string lojaHost, string lojaPacote)
    {
        Contato = contato;
        LojaEsquema = lojaEsquema;
        LojaHost = lojaHost;
        LojaPacote = lojaPacote;
    }

    /// <summary>The makers' e-mail address, written unescaped into the mail link.</summary>
    public string Contato { get; }

    /// <summary>"http" or "https".</summary>
    public string LojaEsquema { get; }
    public string LojaHost { get; }

    /// <summary>The app's package identifier in the store, e.g. "app.veridan".</summary>
    public string LojaPacote { get; }

    /// <summary>The app's page in the store.</summary>
    public string LinkLoja => $"{LojaEsquema}://{LojaHost}/store/apps/details?id={LojaPacote}";

    /// <summary>The settings of the data directory; see the class for the file and its faults.</summary>
    public static OpcoesSettings Load(string dataDirectory, Action<string> log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (!Engine.StoreFile.TryReadAllText(path, MaxFileBytes, out var json, out var readFault, out var reason))
        {
            if (readFault != Engine.ReadFault.Missing) log($"{FileName} ilegível ({reason}); valores padrão em uso");
            return Defaults;
        }
        if (TryParse(json, out var settings, out var fault)) return settings;
        log($"{FileName} inválido ({fault}); valores padrão em uso");
        return Defaults;
    }

    public static bool TryParse(string json, out OpcoesSettings settings, out string fault)
    {
        settings = Defaults;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            fault = e.Message;
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                fault = "o documento não é um objeto";
                return false;
            }
            if (!TryRead(root, "contato", DefaultContato, IsMailAddress, out var contato, out fault)
                || !TryRead(root, "lojaEsquema", DefaultLojaEsquema, IsWebScheme, out var esquema, out fault)
                || !TryRead(root, "lojaHost", DefaultLojaHost, IsHost, out var host, out fault)
                || !TryRead(root, "lojaPacote", DefaultLojaPacote, PackageId().IsMatch, out var pacote, out fault))
                return false;
            settings = new OpcoesSettings(contato, esquema.ToLowerInvariant(), host, pacote);
            return true;
        }
    }

    static bool TryRead(JsonElement root, string key, string fallback, Func<string, bool> isValid,
        out string value, out string fault)
    {
        value = fallback;
        fault = "";
        if (!root.TryGetProperty(key, out var e)) return true;
        // A control character (a line break, a tab) has no place in a link, wherever it stands.
        if (e.ValueKind != JsonValueKind.String || e.GetString()!.AsSpan().ContainsAnyInRange('\0', '\x1f')
            || e.GetString()!.Contains('\x7f') || !isValid(e.GetString()!))
        {
            fault = $"\"{key}\": {e.GetRawText()}";
            return false;
        }
        value = e.GetString()!;
        return true;
    }

    // The patterns anchor at the very start and end of the text: "$" would also match before a final line feed.
    // The address goes into the link as it is, so it may hold only characters that a mail link takes unescaped.
    static bool IsMailAddress(string s)
    {
        int at = s.IndexOf('@');
        return at > 0 && at == s.LastIndexOf('@') && MailLocalPart().IsMatch(s.AsSpan(0, at)) && IsHost(s[(at + 1)..]);
    }

    static bool IsWebScheme(string s) =>
        s.Equals("https", StringComparison.OrdinalIgnoreCase) || s.Equals("http", StringComparison.OrdinalIgnoreCase);

    static bool IsHost(string s) => s.Contains('.') && Uri.CheckHostName(s) == UriHostNameType.Dns;

    [GeneratedRegex(@"\A[A-Za-z0-9!$'*+_~-]+(\.[A-Za-z0-9!$'*+_~-]+)*\z")]
    private static partial Regex MailLocalPart();

    // An Android package name: two or more dot-separated names of letters, digits and "_", each starting with a letter.
    [GeneratedRegex(@"\A[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+\z")]
    private static partial Regex PackageId();
}
