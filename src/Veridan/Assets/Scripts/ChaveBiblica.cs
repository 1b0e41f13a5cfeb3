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
/// The search shows the overlay for two seconds and lists its answer when they are over. Behind the overlay the
/// answer to what the field holds is found and its first page made, a few rows a frame, laid out but not drawn, so the
/// frame that ends the wait only shows them; an edit of the field during the wait starts that over, and an edit at its
/// very end is answered in that frame. The scan runs over an index of the document that is prepared once from the
/// moment the screen first opens (in a window on a worker thread, headless a few milliseconds per frame) and kept with
/// the document for the whole run; in a window the scan itself runs on a worker. A search whose wait ends before the
/// index is ready waits for it behind the overlay.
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
    bool _aquecer;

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
        _aquecer = Runtime.WorksOffFrame;
        _quadroDeAbertura = Runtime.Time.FrameCount;
        LoadHistory();
    }

    protected override void Update()
    {
        // The frame that opens the screen lays all of it out: the index starts in the next one, the warm-up after it.
        int quadro = Runtime.Time.FrameCount - _quadroDeAbertura;
        if (manager == null || quadro < 1) return;
        var indice = Indice;
        if (_aquecer)
        {
            if (quadro < 2) Runtime.RequestFrame();
            else
            {
                _aquecer = false;
                AquecerPrimeiraBusca(box, Destaque.ToHex());
            }
        }
        // Ready long before a search's wait is over; a search that finds it unfinished finishes it itself.
        // A worker's build needs no frames: the search that needs it waits for it.
        if (indice is not { IsReady: false, Building: null }) return;
        indice.BuildStep(OrcamentoIndice);
        // The build goes on in the frames to come, with nothing on screen to show it.
        if (!indice.IsReady) Runtime.RequestFrame();
    }

    /// <summary>
    /// The concordance of this run's document: the one kept from an earlier visit, or one started now. A window builds
    /// it on a worker; headless frames take no real time, so there it is built in steps.
    /// </summary>
    ConcordanciaIndex Indice =>
        _indice ??= ConcordanciaCache.For(manager!.xmlDoc, NomesDosLivros, Cultura, onWorker: Runtime.WorksOffFrame);

    /// <summary>
    /// Runs, once on a worker and on a throwaway copy of the row, the code that the first search runs for the first
    /// time (the query's recorded form, a search's worker and its list, a row copied, a result taken apart and marked,
    /// the count's format), which would otherwise take its first-run cost in the frames behind the overlay.
    /// </summary>
    static void AquecerPrimeiraBusca(GameObject modelo, string destaque) => _ = Task.Run(() =>
    {
        _ = FormaRecente("AMOR");
        var valores = Task.Run(() => new List<string> { ConcordanciaResult.Format("E houve luz.", "Gênesis", "1", "3") })
            .GetAwaiter().GetResult();
        var resposta = new Resposta { Consulta = "luz", Valores = valores, Quantidade = valores.Count.ToString("N0", Cultura) };
        // The template is hidden and left alone once the screen is built: a copy may be made off the frame thread.
        var linha = Runtime.CopiesOf(modelo, 1)[0];
        resposta.Linhas.Add(linha);
        var marcas = new ConcordanciaHighlight(Cultura, destaque) { Query = resposta.Consulta };
        ConcordanciaResult.Split(valores[0], out var texto, out var referencia);
        Rotulo(linha, 0).Text = marcas.Markup(texto);
        Rotulo(linha, 1).Text = referencia;
        _ = string.Concat("Resultados: ", resposta.Quantidade);
        new List<string>().AddRange(valores);
    });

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
    /// <remarks>
    /// Behind the overlay the answer to what the field holds is found (on a worker in a window) and its first page is
    /// made, filled and laid out unseen, a step a frame: the frame that ends the wait only shows it. Each step is a
    /// method of its own, so the task itself stays small.
    /// </remarks>
    public IEnumerator<object?> Search()
    {
        ComecarBusca();
        double fim = Runtime.Time.Time + EsperaBusca;
        var resposta = new Resposta();
        while (true)
        {
            yield return null;
            if (Runtime.Time.Time >= fim - 1e-9) break;
            PassoDaEspera(resposta);
        }
        // An index still being built on a worker is waited for with the overlay on, frames going on meanwhile.
        if (Indice is { IsReady: false, Building: { } construcao }) yield return Wait.For(construcao);
        // The field may have been edited during the wait: what it holds now is searched, and marked in every page.
        var consulta = Pesquisa.Text;
        if (resposta.Consulta == consulta && resposta.Busca is { IsCompleted: false } busca) yield return Wait.For(busca);
        if (!Responder(resposta, consulta)) yield break;
        // The count's toast follows a frame later, unseen apart: the rows come first.
        yield return null;
        Toast(TextoDoAviso(resposta));
        // The next page is under way since the wait made the first one; an answer made all at its end (the field
        // edited then) starts it a frame after the toast, so that neither frame carries its start.
        if (_seguinte != null) yield break;
        yield return null;
        PrepararSeguinte();
    }

    static string TextoDoAviso(Resposta r) => r.Valores!.Count == 1 ? "1 resultado" : r.Quantidade + " resultados";

    void ComecarBusca()
    {
        Result.SetActive(false);
        noData.SetActive(false);
        Historico.SetActive(false);
        RemoverLinhas();

        var novaBusca = FormaRecente(Pesquisa.Text);
        if (!manager!.controller.UltimasBuscas.Contains(novaBusca)) manager.AdicionarBusca(novaBusca);

        page = 1;
        Values.Clear();
        _seguinte = null;
        // Nothing is listed while the overlay waits, so nothing is left to add.
        TemMais = false;
        LoadAnim(true);
    }

    void PassoDaEspera(Resposta resposta)
    {
        try { Preparar(resposta, Pesquisa.Text, deUmaVez: false); }
        catch
        {
            // A search that fails never leaves the overlay up over the screen.
            LoadAnim(false);
            throw;
        }
    }

    /// <summary>Finishes the answer to <paramref name="consulta"/> and shows it; false when it has no match.</summary>
    bool Responder(Resposta resposta, string consulta)
    {
        try
        {
            // Whatever the wait left undone (all of it, if the field changed at its end) is done now.
            Preparar(resposta, consulta, deUmaVez: true);
            Values.AddRange(resposta.Valores!);
            // Rows made ahead for the page after this one, for this very answer.
            if (resposta.Seguinte?.Inicio == parent.ChildCount) _seguinte = resposta.Seguinte;
            foreach (var linha in resposta.Linhas) linha.Alpha = 1;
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
            return false;
        }
        Result.SetActive(true);
        RotuloResultado.Text = "Resultados: " + resposta.Quantidade;
        return true;
    }

    /// <summary>How many rows are made in one frame of the wait; each is a small fraction of a millisecond.</summary>
    public const int LinhasFeitasPorQuadro = 4;

    /// <summary>How many rows are filled in one frame of the wait: each one's text is also laid out in that frame.</summary>
    public const int LinhasPreenchidasPorQuadro = 2;

    /// <summary>
    /// An answer made ready behind the overlay: the query it answers, its matches, and the rows of its first page,
    /// filled and laid out with the list but not drawn (transparent) until the wait ends.
    /// </summary>
    sealed class Resposta
    {
        public string? Consulta;
        public Task<List<string>>? Busca;
        public List<string>? Valores;
        public readonly List<GameObject> Linhas = new();
        public int Preenchidas;
        public string Quantidade = "";
        /// <summary>The page after the first, made on a worker once the first is filled (a window only).</summary>
        public PaginaSeguinte? Seguinte;
        /// <summary>Whether the toast and the page after were readied for these matches.</summary>
        public bool Adiantada;
    }

    /// <summary>
    /// Takes the answer to <paramref name="consulta"/> a step further (the search started or its matches taken in, a
    /// few rows made, or a few rows filled), or <paramref name="deUmaVez"/> to its end. A different query starts the
    /// answer over; the rows already made serve it too.
    /// </summary>
    void Preparar(Resposta r, string consulta, bool deUmaVez)
    {
        if (r.Consulta != consulta)
        {
            r.Consulta = consulta;
            r.Busca = null;
            r.Valores = null;
            r.Seguinte = null;
            r.Adiantada = false;
            for (int i = 0; i < r.Preenchidas; i++) r.Linhas[i].SetActive(false);
            r.Preenchidas = 0;
        }
        if (r.Valores == null)
        {
            if (r.Busca != null)
            {
                if (!r.Busca.IsCompleted && !deUmaVez) return;
                r.Valores = r.Busca.GetAwaiter().GetResult();
            }
            else if (deUmaVez || Indice.IsReady && !Runtime.WorksOffFrame)
            {
                // Headless frames take no real time, and at the end of the wait nothing is left to wait for: here and now.
                r.Valores = new List<string>();
                Indice.Search(consulta, r.Valores);
            }
            else
            {
                // A window searches on a worker, once the index is ready; its build goes on meanwhile.
                if (Indice.IsReady) r.Busca = Indice.SearchOnWorker(consulta);
                return;
            }
            if (Indice.TakeSkipReport(out int fora))
                Runtime.Log.Write($"ChaveBiblica: {fora} versículos sem livro, capítulo ou versículo reconhecível ficam fora da busca");
            _marcas ??= new ConcordanciaHighlight(Cultura, Destaque.ToHex());
            _marcas.Query = consulta;
            r.Quantidade = r.Valores.Count.ToString("N0", Cultura);
            // The list stands at its top for the answer.
            scrollRect.ScrollToTop();
            if (!deUmaVez) return;
        }

        var valores = r.Valores;
        int pagina = Math.Min(TamanhoPagina, valores.Count);
        while (r.Linhas.Count > pagina)
        {
            Runtime.Destroy(r.Linhas[^1]);
            r.Linhas.RemoveAt(r.Linhas.Count - 1);
        }
        if (r.Linhas.Count < pagina)
        {
            for (int n = 0; r.Linhas.Count < pagina && (deUmaVez || n < LinhasFeitasPorQuadro); n++)
                r.Linhas.Add(Runtime.Instantiate(box, parent));
            if (!deUmaVez) return;
        }
        if (r.Preenchidas < pagina)
        {
            for (int n = 0; r.Preenchidas < pagina && (deUmaVez || n < LinhasPreenchidasPorQuadro); n++, r.Preenchidas++)
            {
                var linha = r.Linhas[r.Preenchidas];
                // Laid out with the list from now on, drawn once the wait is over.
                linha.Alpha = 0;
                PreencherLinha(linha, r.Preenchidas, valores[r.Preenchidas]);
            }
            if (!deUmaVez) return;
        }
        // The first page done, what the answer shows next is readied too, in frames nobody sees but the overlay: the
        // count's toast text, and the page after this one on a worker.
        if (deUmaVez || r.Adiantada) return;
        r.Adiantada = true;
        if (valores.Count > 0) _toolkit.PrepareToast(TextoDoAviso(r));
        r.Seguinte = FazerPagina(pagina, valores, consulta);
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
        var pronta = _seguinte;
        _seguinte = null;
        if (pronta != null && pronta.Inicio == parent.ChildCount && pronta.Linhas.IsCompletedSuccessfully)
        {
            // Made and filled while the page before was read: the whole page joins the list in this one step.
            var linhas = pronta.Linhas.Result;
            foreach (var linha in linhas) linha.SetActive(true);
            parent.AddChildren(linhas);
        }
        else
        {
            for (int i = parent.ChildCount; i < page * TamanhoPagina; i++)
                if (i < Values.Count) ConstruirLinha(i);
        }
        TemMais = Values.Count > parent.ChildCount;
        PrepararSeguinte();
    }

    /// <summary>The rows of the page after those listed, made off the scene while the user reads (a window only).</summary>
    sealed record PaginaSeguinte(int Inicio, Task<List<GameObject>> Linhas);

    PaginaSeguinte? _seguinte;

    /// <summary>The next page's rows while they are being made, or made and not yet listed; null when none is.</summary>
    internal Task<List<GameObject>>? PaginaSendoFeita => _seguinte?.Linhas;

    /// <summary>
    /// In a window, makes the next page's rows on a worker, copied from the hidden template and filled with their
    /// results, so that reaching the end of the list only adds them. The worker gets copies of what it reads (the
    /// page's results, a marker of its own for the query): a new search meanwhile drops its work unseen.
    /// </summary>
    void PrepararSeguinte()
    {
        if (_marcas != null) _seguinte = FazerPagina(parent.ChildCount, Values, _marcas.Query);
    }

    /// <summary>Starts making the rows of results from <paramref name="inicio"/> on, marked for <paramref name="consulta"/>; null headless or past the end.</summary>
    PaginaSeguinte? FazerPagina(int inicio, List<string> resultados, string consulta)
    {
        if (!Runtime.WorksOffFrame || inicio >= resultados.Count) return null;
        var valores = resultados.GetRange(inicio, Math.Min(TamanhoPagina, resultados.Count - inicio));
        var modelo = box;
        var destaque = Destaque.ToHex();
        return new PaginaSeguinte(inicio, Task.Run(() =>
        {
            var marcas = new ConcordanciaHighlight(Cultura, destaque) { Query = consulta };
            var linhas = Runtime.CopiesOf(modelo, valores.Count);
            for (int k = 0; k < linhas.Count; k++) Preencher(linhas[k], inicio + k, valores[k], marcas);
            return linhas;
        }));
    }

    /// <summary>Bound to the result list's changes: the next page near its end, then the top button.</summary>
    public void OnScrollbarValueChanged()
    {
        if (scrollRect.VerticalNormalizedPosition < GatilhoFim) CarregarMais();
        _toolkit.OnScrollbarValueChanged();
    }

    void ConstruirLinha(int i) => PreencherLinha(Runtime.Instantiate(box, parent), i, Values[i]);

    /// <summary>Names a row for its place in the results and shows the result in it: the verse marked, its reference.</summary>
    void PreencherLinha(GameObject linha, int i, string resultado)
    {
        Preencher(linha, i, resultado, _marcas!);
        linha.SetActive(true);
    }

    /// <summary>Names and labels a row; safe on a worker for a row that is in no scene yet.</summary>
    static void Preencher(GameObject linha, int i, string resultado, ConcordanciaHighlight marcas)
    {
        linha.Name = i.ToString(CultureInfo.InvariantCulture);
        ConcordanciaResult.Split(resultado, out var texto, out var referencia);
        Rotulo(linha, 0).Text = marcas.Markup(texto);
        Rotulo(linha, 1).Text = referencia;
    }

    void RemoverLinhas()
    {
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
