using System.Globalization;
using System.Numerics;
using Veridan.Concordancia;
using Veridan.Engine;
using Veridan.Engine.Widgets;
using Veridan.Toolkit;

namespace Veridan;

/// <summary>
/// The concordance screen. Searches every verse for a word or phrase of three characters or more, lists the
/// matches sorted and twenty at a time as the list nears its end, keeps the recent searches, and opens the reader at
/// a result's chapter or at the last reading.
/// </summary>
/// <remarks>
/// The search shows the overlay for two seconds, then scans, sorts and builds the first page within one frame.
/// That frame stays short because the scan runs over an index of the document that is prepared once from the moment
/// the screen first opens (in a window on a worker thread, headless a few milliseconds per frame) and kept with the
/// document for the whole run. A search whose wait ends before the index is ready waits for it behind the overlay.
/// </remarks>
public sealed class ChaveBiblica : Component
{
    public const string Cena = Cenas.ChaveBiblica;
    public const int TamanhoPagina = 20;
    public const int MinimoCaracteres = 3;
    public const float EsperaBusca = 2f;

    /// <summary>Below this vertical normalised position (1 top, 0 end) the next page is added.</summary>
    public const float GatilhoFim = 0.025f;

    /// <summary>How long the index may build in one frame; a step can run a few milliseconds over, and the frame has its own work.</summary>
    public static readonly TimeSpan OrcamentoIndice = TimeSpan.FromMilliseconds(4);

    /// <summary>Case rules, sort order and number format of the search: the app's language.</summary>
    public static readonly CultureInfo Cultura = CultureInfo.GetCultureInfo("pt-BR");

    // ---- layout
    public InputField Pesquisa = null!;
    public GameObject box = null!;
    public GameObject parent = null!;
    public GameObject content = null!;
    public ScrollView scrollRect = null!;
    public GameObject Result = null!;
    public GameObject noData = null!;
    public GameObject Historico = null!;
    public GameObject[] Buscas = [];
    public Animator Load = null!;
    public Animator ToastAnim = null!;
    public Animator TopButton = null!;
    public float smoothScrollSpeed = 5;

    /// <summary>The colour of the searched words in each result row (the screen's accent).</summary>
    public Color Destaque = Palette.Day.Accent;

    // ---- state of the last search and of the visit
    public List<string> Values = new();
    public int page;
    public bool TemMais;
    public Manager? manager;
    public int livro;
    public int capitulo;

    ScreenToolkit _toolkit = null!;
    TaskHandle? _busca;
    ConcordanciaIndex? _indice;
    ConcordanciaHighlight? _marcas;
    int _quadroDeAbertura;

    protected override void Awake()
    {
        _toolkit = ScreenToolkit.On(GameObject);
    }

    protected override void Start()
    {
        _toolkit.Configure(Load, ToastAnim, TopButton, content, smoothScrollSpeed, ScreenToolkit.Thresholds.ChaveBiblica, scrollRect);

        manager = Runtime.FindObjectOfType<Manager>();
        if (manager == null)
        {
            Runtime.Log.Write("ChaveBiblica: nenhum Manager na cena");
            return;
        }
        // A window builds the index on a worker; headless frames take no real time, so there it is built in steps.
        _indice = ConcordanciaCache.For(manager.xmlDoc, NomesDosLivros, Cultura, onWorker: Runtime.Writes.InBackground);
        _quadroDeAbertura = Runtime.Time.FrameCount;
        LoadHistory();
    }

    protected override void Update()
    {
        // Ready long before a search's wait is over; a search that finds it unfinished finishes it itself.
        // The frame that opens the screen lays all of it out: the index waits for the next one.
        // A worker's build needs no frames: the search that needs it waits for it.
        if (_indice is not { IsReady: false, Building: null }) return;
        if (Runtime.Time.FrameCount > _quadroDeAbertura) _indice.BuildStep(OrcamentoIndice);
        // The build goes on in the frames to come, with nothing on screen to show it.
        if (!_indice.IsReady) Runtime.RequestFrame();
    }

    IReadOnlyList<string> NomesDosLivros()
    {
        var livros = manager!.dadosLivros;
        var nomes = new string[livros.Count];
        for (int i = 0; i < nomes.Length; i++) nomes[i] = livros[i].name;
        return nomes;
    }

    // ------------------------------------------------------------------ search

    /// <summary>Starts a search of the query as typed, if it has three characters or more; a search still waiting is dropped.</summary>
    public void Pesquisar()
    {
        if (Pesquisa.Text.Length < MinimoCaracteres || manager == null) return;
        // Only the newest search may fill the list: two would add their matches to the same Values.
        StopTask(_busca);
        _busca = StartTask(Search());
    }

    /// <summary>The search task: clears the screen and records the search, waits with the overlay on, then lists the matches.</summary>
    public IEnumerator<object?> Search()
    {
        Result.SetActive(false);
        noData.SetActive(false);
        Historico.SetActive(false);
        RemoverLinhas();

        var novaBusca = FormaRecente(Pesquisa.Text);
        if (!manager!.controller.UltimasBuscas.Contains(novaBusca)) manager.AdicionarBusca(novaBusca);

        page = 1;
        Values.Clear();
        // Nothing is listed while the overlay waits, so nothing is left to add.
        TemMais = false;
        LoadAnim(true);
        double inicio = Runtime.Time.Time;
        // The first page's rows are made hidden behind the overlay, once it shows: the answer's frame only fills them.
        yield return null;
        PrepararLinhas();
        yield return Wait.Seconds(Math.Max(0, EsperaBusca - (float)(Runtime.Time.Time - inicio)));
        // An index still being built on a worker is waited for with the overlay on, frames going on meanwhile.
        if (_indice is { IsReady: false, Building: { } construcao }) yield return Wait.For(construcao);

        // The field may have been edited during the wait: what it holds now is searched, and marked in every page.
        var consulta = Pesquisa.Text;
        try
        {
            _marcas ??= new ConcordanciaHighlight(Cultura, Destaque.ToHex());
            _marcas.Query = consulta;
            _indice!.Search(consulta, Values);
            if (_indice.TakeSkipReport(out int fora))
                Runtime.Log.Write($"ChaveBiblica: {fora} versículos sem livro, capítulo ou versículo reconhecível ficam fora da busca");
            for (int i = 0; i < TamanhoPagina && i < Values.Count; i++) ConstruirLinha(i);
            DescartarProntas();
            TemMais = Values.Count > TamanhoPagina;
            scrollRect.ScrollToTop();
            content.Rect.LocalPosition = Vector2.Zero;
        }
        finally
        {
            // Whatever happened to the search, the overlay never stays up over the screen.
            LoadAnim(false);
        }

        if (Values.Count == 0)
        {
            Result.SetActive(false);
            noData.SetActive(true);
            yield break;
        }
        Result.SetActive(true);
        var quantidade = Values.Count.ToString("N0", Cultura);
        Toast(Values.Count == 1 ? "1 resultado" : quantidade + " resultados");
        RotuloResultado.Text = "Resultados: " + quantidade;
    }

    /// <summary>How a search is recorded: its first character in capitals, the rest in lower case.</summary>
    public static string FormaRecente(string busca)
    {
        if (busca.Length == 0) return busca;
        var texto = Cultura.TextInfo;
        return string.Concat(texto.ToUpper(busca[..1]), texto.ToLower(busca[1..]));
    }

    /// <summary>Adds the next page of rows, if the last search has results without one.</summary>
    public void CarregarMais()
    {
        if (!TemMais) return;
        Runtime.Log.Write("Mais");
        page++;
        for (int i = parent.ChildCount; i < page * TamanhoPagina; i++)
            if (i < Values.Count) ConstruirLinha(i);
        TemMais = Values.Count > parent.ChildCount;
    }

    /// <summary>Bound to the result list's changes: the next page near its end, then the top button.</summary>
    public void OnScrollbarValueChanged()
    {
        if (scrollRect.VerticalNormalizedPosition < GatilhoFim) CarregarMais();
        _toolkit.OnScrollbarValueChanged();
    }

    // Hidden copies of the row, made ahead for the first page of an answer, in the order they are filled.
    readonly List<GameObject> _prontas = new();

    void PrepararLinhas()
    {
        while (_prontas.Count < TamanhoPagina) _prontas.Add(Runtime.Instantiate(box, parent));
    }

    void DescartarProntas()
    {
        foreach (var linha in _prontas) Runtime.Destroy(linha);
        _prontas.Clear();
    }

    void ConstruirLinha(int i)
    {
        GameObject linha;
        if (_prontas.Count > 0)
        {
            linha = _prontas[0];
            _prontas.RemoveAt(0);
        }
        else linha = Runtime.Instantiate(box, parent);
        linha.Name = i.ToString(CultureInfo.InvariantCulture);
        ConcordanciaResult.Split(Values[i], out var texto, out var referencia);
        Rotulo(linha, 0).Text = _marcas!.Markup(texto);
        Rotulo(linha, 1).Text = referencia;
        linha.SetActive(true);
    }

    void RemoverLinhas()
    {
        _prontas.Clear();
        var linhas = parent.Children;
        for (int i = linhas.Count - 1; i >= 0; i--) Runtime.Destroy(linhas[i]);
    }

    Label RotuloResultado => Rotulo(Result.GetChild(0), 0);

    static Label Rotulo(GameObject linha, int filho) =>
        linha.GetChild(filho).GetComponent<Label>() ?? throw new InvalidOperationException($"'{linha.Name}' has no label at child {filho}");

    // ------------------------------------------------------------------ recent searches and ways out

    /// <summary>Shows each recent search in the row of its own slot; empty slots leave their row hidden.</summary>
    public void LoadHistory()
    {
        foreach (var linha in Buscas) linha.SetActive(false);
        var buscas = manager!.controller.UltimasBuscas;
        int mostradas = 0;
        for (int i = 0; i < buscas.Count && i < Buscas.Length; i++)
        {
            if (string.IsNullOrEmpty(buscas[i])) continue;
            Buscas[i].SetActive(true);
            Rotulo(Buscas[i], 0).Text = buscas[i];
            mostradas++;
        }
        Historico.SetActive(mostradas > 0);
    }

    /// <summary>Runs a recent search again; it is recorded already, so the list keeps its order.</summary>
    public void AbrirBusca(GameObject box)
    {
        Pesquisa.Text = Rotulo(box, 0).Text;
        Pesquisar();
    }

    /// <summary>
    /// Opens the reader at a result row's book and chapter (its second label reads "book chapter:verse"), scrolled to
    /// the row's verse.
    /// </summary>
    public void OpenBox(GameObject box)
    {
        var referencia = Rotulo(box, 1).Text;
        int espaco = referencia.LastIndexOf(' ');
        int livroEncontrado = espaco < 0 ? -1 : IndiceDoLivro(referencia[..espaco]);
        var parteCapitulo = espaco < 0 ? "" : referencia[(espaco + 1)..];
        var parteVersiculo = "";
        int doisPontos = parteCapitulo.IndexOf(':');
        if (doisPontos >= 0)
        {
            parteVersiculo = parteCapitulo[(doisPontos + 1)..];
            parteCapitulo = parteCapitulo[..doisPontos];
        }
        if (livroEncontrado < 0 || !int.TryParse(parteCapitulo, NumberStyles.None, CultureInfo.InvariantCulture, out int cap))
        {
            // Rows are built from the book table, so this is a fault of the data, not of the user.
            Runtime.Log.Write($"ChaveBiblica: referência sem livro ou capítulo: \"{referencia}\"");
            return;
        }
        livro = livroEncontrado;
        capitulo = cap;
        // Without a readable verse the chapter opens at its top, as any other way in.
        if (!int.TryParse(parteVersiculo, NumberStyles.None, CultureInfo.InvariantCulture, out int versiculo)) versiculo = 0;
        manager!.GravarPosicao(livro, capitulo, versiculo);
        LoadBible();
    }

    int IndiceDoLivro(string nome)
    {
        var livros = manager!.dadosLivros;
        for (int i = 0; i < livros.Count; i++)
            if (string.Equals(livros[i].name, nome, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Opens the reader at the reading position stored last, by this screen or another.</summary>
    public void AbrirBiblia() => LoadBible();

    /// <summary>Overlay on, two seconds, then the reader.</summary>
    public TaskHandle LoadBible() => _toolkit.ChangeScene(Cenas.Biblia);

    /// <summary>Back to the home screen at once, also while a search waits.</summary>
    public void Voltar() => Runtime.LoadScene(Cenas.Home);

    // ------------------------------------------------------------------ the screen toolkit with this screen's panels

    public TaskHandle Toast(string txt) => _toolkit.Toast(txt);
    public void CloseToast() => _toolkit.CloseToast();
    public void LoadAnim(bool b) => _toolkit.LoadAnim(b);
    public void Topo() => _toolkit.Topo();
}
