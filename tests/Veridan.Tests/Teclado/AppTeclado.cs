using System.Globalization;
using System.Text;
using Veridan.Engine;
using Veridan.Engine.Automation;
using Veridan.Engine.Host;
using Veridan.Engine.Platform;
using Veridan.Desktop;
using Veridan.Engine.Widgets;
using Veridan.Tests.Engine;

namespace Veridan.Tests.Teclado;

/// <summary>
/// The whole app on virtual time, driven through the automation steps as a user at the keyboard would: every scene
/// registered, the desktop share sheet, a small Scripture document whose chapters run longer than a window, a small
/// dictionary that answers at once, and a few marked verses.
/// </summary>
internal sealed class AppTeclado : IDisposable
{
    readonly TempDir _dir = new();
    public readonly Runtime Runtime;
    public readonly HeadlessHost Host;
    public readonly SystemShareSheet Share;

    public AppTeclado(string cena = "Home", string? posicao = null, int largura = 1080, int altura = 1920, IHttp? http = null)
    {
        CultureInfo.CurrentCulture = new CultureInfo("pt-BR");
        var biblia = Path.Combine(_dir.Path, "biblia.xml");
        File.WriteAllText(biblia, BibliaXml());
        Runtime = new Runtime(new RuntimeConfig
        {
            DataDirectory = _dir.Path,
            EchoLog = false,
            StartTime = new DateTime(2024, 6, 1, 9, 0, 0),
            Settings = new Dictionary<string, string> { ["biblia"] = biblia, [DicAddress.SettingName] = "http://dicionario.invalid/d.txt" },
        });
        Runtime.Platform.Http = http ?? new Respostas(DicionarioTxt());
        Share = new SystemShareSheet(Runtime, VeridanApp.Textos);
        Runtime.Platform.Share = Share;
        VeridanApp.RegisterScenes(Runtime);
        if (posicao != null) Runtime.Prefs.SetString("UltimaLeitura", posicao);
        Host = new HeadlessHost(Runtime);
        Runtime.CanvasSize = new(largura, altura);
        Runtime.LoadSceneNow("Home");
        Frames(1);
        var m = Runtime.FindObjectOfType<Manager>()!;
        m.dadosLivros = [new DadosLivros { abbrev = "gn", name = Livros[0], qtdChapters = 3 }, new DadosLivros { abbrev = "ex", name = Livros[1], qtdChapters = 2 }];
        m.controller.Marcados.Clear();
        m.controller.Marcados.Add(new VersosMarcados { Livro = Livros[0], Referencias = Enumerable.Range(1, 30).Select(v => "1|" + v).ToList() });
        m.controller.Marcados.Add(new VersosMarcados { Livro = Livros[1] });
        if (cena != "Home")
        {
            Runtime.LoadSceneNow(cena);
            Frames(3);
        }
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Host.RunFrame(); }

    /// <summary>Runs automation steps; fails the test with the step that did not hold.</summary>
    public void Rodar(string roteiro)
    {
        var saida = new StringWriter();
        var falha = new ScriptRunner(Host, saida).Run(roteiro);
        Assert.True(falha == null, falha + "\n" + saida);
    }

    /// <summary>The scroll view whose content holds the object of that name.</summary>
    public ScrollView Lista(string nome)
    {
        var go = Achar(nome) ?? throw new InvalidOperationException($"no object named {nome}");
        return go.GetComponent<ScrollView>() ?? throw new InvalidOperationException($"{nome} is not a list");
    }

    public GameObject? Achar(string nome)
    {
        foreach (var r in Runtime.CurrentScene!.Roots)
        {
            if (r.Name == nome) return r;
            var f = r.Find(nome);
            if (f != null) return f;
        }
        return Runtime.SystemRoot.Find(nome);
    }

    /// <summary>Text shown by the control that has the keyboard focus (its own label or the first inside it).</summary>
    public string? TextoDoFoco()
    {
        var f = Runtime.Focus.Current;
        if (f == null) return null;
        if (f.AutomationText != null) return f.AutomationText;
        var label = f.GetComponentInChildren<Label>();
        return label?.Text;
    }

    public void Dispose() => _dir.Dispose();

    public static readonly string[] Livros = ["Gênesis", "Êxodo"];

    /// <summary>Gênesis with three chapters of 40 long verses and Êxodo with two: lists that scroll a window many times.</summary>
    static string BibliaXml()
    {
        var sb = new StringBuilder("<bible>");
        int[] capitulos = [3, 2];
        for (int b = 0; b < capitulos.Length; b++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"<book number=\"{b + 1}\">");
            for (int c = 1; c <= capitulos[b]; c++)
            {
                sb.Append(CultureInfo.InvariantCulture, $"<chapter number=\"{c}\">");
                for (int v = 1; v <= 40; v++)
                    sb.Append(CultureInfo.InvariantCulture,
                        $"<verse number=\"{v}\">Palavra {Livros[b]} {c}:{v} de Deus, que fez os céus e a terra e tudo o que neles há, para sempre.</verse>");
                sb.Append("</chapter>");
            }
            sb.Append("</book>");
        }
        return sb.Append("</bible>").ToString();
    }

    /// <summary>Sixty words, each citing Gênesis 1:1.</summary>
    public static string DicionarioTxt()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 60; i++) sb.Append(CultureInfo.InvariantCulture, $"@Palavra{i:00}|Descrição da palavra {i}.|Gênesis 1:1\n");
        return sb.ToString();
    }

    /// <summary>Answers every GET at once with one body.</summary>
    sealed class Respostas(string corpo) : IHttp
    {
        public Task<HttpResult> GetStringAsync(string url, CancellationToken cancel) => Task.FromResult(new HttpResult(true, 200, corpo, null));
    }
}
