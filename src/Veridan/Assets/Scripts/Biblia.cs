using System.Globalization;
using System.Numerics;
using Veridan.Engine;
using Veridan.Toolkit;
using Veridan.Engine.Widgets;
using Veridan.Engine.Text;
using Veridan.Estado;
using Veridan.Leitor;

namespace Veridan;

/// <summary>
/// The reader: the book list with its filter and chapter picker on tab 0, the chapter as a pool of verse rows on
/// tab 1, verse selection with marking and sharing, and the day and night colours.
/// </summary>
public sealed class Biblia : Component
{
    public const string Cena = Cenas.Biblia;
    public const string CenaInicio = Cenas.Home;
    public const string TituloLista = "Bíblia";
    public const string TituloCompartilhar = "Veridan";
    public const string MarcacaoAntes = CapituloPreparado.MarcacaoAntes;
    public const string MarcacaoDepois = CapituloPreparado.MarcacaoDepois;
    public const string LogFimDosLivros = "Acabaram-se os livros";
    public const string VersiculoCopiado = "Versículo copiado";
    public const string LogInicioDosLivros = "Não há livros anteriores";
    const string ParametroAba = Kit.ParametroAba;
    const string ParametroPainel = "On";

    public Manager _manager = null!;
    public Label CapituloAtual = null!;
    public Label Livro = null!;
    public Label Capitulo = null!;
    public Label Title = null!;
    public InputField Search = null!;
    public GameObject btnClear = null!;
    public GameObject Arrow = null!;
    public ScrollView ScrollView = null!;
    public ScrollView ScrollLivros = null!;
    public Slider Barra = null!;
    public int idAba;
    public int idLivro;
    public int capitulo;
    public int qtdCapitulos;
    public GameObject ContentV = null!;
    public GameObject ContentC = null!;
    public GameObject parentV = null!;
    public GameObject parentL = null!;
    public GameObject parentC = null!;
    public Animator Abas = null!;
    public Animator Chapters = null!;
    public Animator Options = null!;
    /// <summary>The verse options sheet's height: a verse opened under it scrolls up above it.</summary>
    public float AlturaOpcoes;
    public GameObject Mark = null!;
    public Color Select;
    public Color Marcado;
    public List<string> ListaVersiculosAtuais = new();
    public GameObject[] ObjetosNoturno = [];
    public GameObject? boxAtual;
    public int idVerse;

    /// <summary>The background of the selected verse's row while its options are open; a marked verse keeps its text colour.</summary>
    public Color Destaque;

    /// <summary>The night-mode control's icon: it shows the mode a press switches to.</summary>
    public Label? IconeModoNoturno;

    /// <summary>How long a verse handed over by another screen keeps the selection look, then how long it fades back.</summary>
    public const float RealceFixo = 0.35f, RealceEsmaecer = 1.1f;

    // Looked up once when the screen opens: the theme and every chapter touch these.
    Pintura[] _listados = [];
    GameObject[]? _listadosFonte;
    Pintura[] _linhasDasListas = [];
    bool? _listasPintadas;
    Label[] _rotulosVersos = [];
    ReadingText? _leituraVersos;
    Button? _botaoTitulo;
    ModoNoturno?[] _coresVersos = [];
    bool[] _versosMarcados = [];
    TaskHandle? _realce;
    GameObject? _linhaRealcada;

    List<DadosLivros> Livros => _manager.dadosLivros;
    Controller Estado => _manager.controller;
    bool Noturno => _manager.controller.ModoNoturno;

    // The screen opens as soon as its scene is built; the scene creates the Manager's object first, so it is awake.
    protected override void Awake()
    {
        _manager = Runtime.FindObjectOfType<Manager>()
                   ?? throw new InvalidOperationException("the reader needs a live Manager in the scene");
        if (!_cenaConhecida) ConhecerCena();
        Rotular();
        MostrarIconeModo();
        // In a window the screen wakes behind the loading overlay, a slice of each frame: the lists take the mode's
        // colours in the next frame and the position is opened in the one after, so that no one frame carries two of
        // these steps. Headless runs open it now.
        if (Runtime.WorksOffFrame)
        {
            // What a chapter's preparation runs is set up on a worker now, not in the frame that asks for the first one.
            CapituloPreparado.Aquecer(_manager.xmlDoc);
            _aberturaPendente = true;
            Runtime.Post(PintarAoAcordar);
        }
        else AbrirCapitulo();
    }

    bool _fechado;

    // Set while the opening waits for its frames behind the overlay; a screen shown before them opens as it shows.
    bool _aberturaPendente;

    void PintarAoAcordar()
    {
        if (_fechado || !_aberturaPendente) return;
        PintarListas(Noturno);
        // Worked out here for the opening chapter's preparation in the next frame: the rows' width stays as it is.
        _formaAoAbrir = FormaDosVersos();
        Runtime.Post(AbrirAoAcordar);
    }

    TextShape? _formaAoAbrir;

    void AbrirAoAcordar()
    {
        if (_fechado || !_aberturaPendente) return;
        _aberturaPendente = false;
        AbrirCapitulo();
    }

    // ------------------------------------------------------------------ opening

    bool _cenaConhecida;

    /// <summary>
    /// Learns the rows the scene builder made: the verse labels and their colours, the painted rows of the book list
    /// and the picker, and the objects the theme paints. The builder calls it once they exist (on the worker that builds a screen behind the overlay), so
    /// that the reader's wake does not walk thousands of objects; it reads nothing but the scene's own objects.
    /// </summary>
    public void ConhecerCena()
    {
        _cenaConhecida = true;
        int versos = parentV.ChildCount;
        _rotulosVersos = new Label[versos];
        _coresVersos = new ModoNoturno?[versos];
        _versosMarcados = new bool[versos];
        for (int i = 0; i < versos; i++)
        {
            _rotulosVersos[i] = RotuloDe(parentV.GetChild(i));
            _coresVersos[i] = _rotulosVersos[i].GameObject.GetComponent<ModoNoturno>();
        }
        _leituraVersos = versos > 0 ? _rotulosVersos[0].GameObject.GetComponent<ReadingText>() : null;
        // Looked up here, where the scene is learnt, rather than in the frame that first shows a chapter.
        _botaoTitulo = Title.GameObject.GetComponent<Button>();

        // The rows of the book list and the chapter picker are hidden and shown by the filter and by each book's
        // chapter count; they follow the mode whether shown or not, so a row that comes back never shows the other mode.
        var cores = new List<ModoNoturno>();
        parentL.GetComponentsInChildren(cores);
        parentC.GetComponentsInChildren(cores);
        _linhasDasListas = new Pintura[cores.Count];
        for (int i = 0; i < cores.Count; i++) _linhasDasListas[i] = new Pintura(cores[i].GameObject, cores[i]);
        _listasPintadas = null;
        // The theme's own list too, which the first paint would otherwise learn in an overlay frame.
        ConhecerListados();
        Aquecer();
    }

    /// <summary>
    /// Runs once what the reader's wake runs as it opens a chapter and has not run yet in this process (the position's
    /// parse, the rows' text shape), touching only this screen's own objects: on the worker that builds the screen
    /// behind the overlay, that first run is not paid in an overlay frame.
    /// </summary>
    void Aquecer()
    {
        _ = PosicaoLeitura.TryParse("1|1", int.MaxValue, out _);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(ReadingText).TypeHandle);
        if (_rotulosVersos.Length > 0) _ = _rotulosVersos[0].ShapeFor(_rotulosVersos[0].ExpectedWidth());
    }

    void Rotular()
    {
        var livros = Livros;
        for (int i = 0; i < parentL.ChildCount; i++)
        {
            var linha = parentL.GetChild(i);
            linha.Name = Texto(i);
            if (i < livros.Count) RotuloDe(linha).Text = livros[i].name;
        }
        // The picker's buttons are named and captioned 1, 2, 3... by the scene builder.
    }

    /// <summary>
    /// Opens the stored reading position, if there is one; otherwise the screen stays on its book list. A verse handed
    /// over with the position is read once and removed: the chapter then opens scrolled to it, the verse briefly marked.
    /// In a window the chapter is prepared on a worker while the screen wakes behind the loading overlay, and handed to
    /// the rows in a later frame of the overlay (or, at the latest, as the screen first shows); headless runs show it
    /// at once.
    /// </summary>
    void AbrirCapitulo()
    {
        int versiculo = _manager.TomarVersiculo();
        if (!_manager.TryLerPosicao(out var posicao))
        {
            _formaAoAbrir = null;   // a chapter tapped later is laid out at the width the rows have then
            // The book list opens in the saved mode too, so the mode control's first press shows a change.
            Tema();
            // What a chapter's preparation runs is set up now, not in the frame of the first tap on a chapter.
            if (!Runtime.WorksOffFrame) CapituloPreparado.Aquecer(_manager.xmlDoc);
            else StartTask(EnsaiarEmRepouso());
            return;
        }
        idLivro = posicao.Livro;
        capitulo = posicao.Capitulo;
        MostrarAba(1);
        _versiculoAbertura = versiculo;
        if (!Runtime.WorksOffFrame)
        {
            AccessChapter();
            return;
        }
        // The position is the one just read: nothing to store. Once made, the chapter is handed over in the next frame.
        int pedido = _pedidoCapitulo + 1;
        PedirCapitulo(idLivro, capitulo, gravar: false, pronto: () => Runtime.Post(() => AnexarAbertura(pedido)));
    }

    int _versiculoAbertura;

    /// <summary>
    /// Hands the opening chapter's prepared texts to the rows in an overlay frame, once the rows have woken in the
    /// reader's text size (texts laid out in another size would be laid out again as the screen shows).
    /// </summary>
    void AnexarAbertura(int pedido)
    {
        if (_preparo == null || _preparoPedido != pedido) return;   // shown already, or overtaken
        var pronto = _preparo.GetAwaiter().GetResult();   // done but for returning it
        if (pronto.Rotulos.Length > 0)
        {
            var forma = pronto.Rotulos[^1].Shape.Settings;
            var rotulo = _rotulosVersos[pronto.Rotulos.Length - 1];
            if (rotulo.FontSize != forma.Size || rotulo.SizeTagScale != forma.TagScale)
            {
                Runtime.Post(() => AnexarAbertura(pedido));
                return;
            }
        }
        MostrarPreparado();
    }

    // A screen left, or built behind the overlay and dropped, opens and waits for no chapter: the overlay's retries end here.
    protected override void OnDestroy()
    {
        _fechado = true;
        _preparo = null;
        _versiculoAbertura = 0;
    }

    // The screen shows from this frame on: the opening chapter is whole, and a handed-over verse is scrolled to now.
    protected override void Start()
    {
        // Shown before the overlay's frames opened the position (a screen built in the frame that loads it).
        if (_aberturaPendente)
        {
            _aberturaPendente = false;
            AbrirCapitulo();
        }
        if (_preparo != null) MostrarPreparado();
        // No chapter shown yet (the book list, or a position still being read): no row shows but a verse's.
        EsvaziarLinhas(Math.Min(ListaVersiculosAtuais.Count, parentV.ChildCount));
        int versiculo = _versiculoAbertura;
        _versiculoAbertura = 0;
        // A verse the chapter does not have leaves it at its top.
        if (versiculo >= 1 && versiculo <= ListaVersiculosAtuais.Count && versiculo <= parentV.ChildCount)
            _realce = StartTask(AbrirNoVersiculo(parentV.GetChild(versiculo - 1)));
    }

    /// <summary>
    /// Scrolls the chapter so the verse's row stands at the top of the view (as far as the chapter's end allows) and
    /// gives it the selection look, which fades back to the row's own colours.
    /// </summary>
    IEnumerator<object?> AbrirNoVersiculo(GameObject linha)
    {
        _linhaRealcada = linha;
        Realcar(linha, 1);
        // Run as the screen first shows, before that frame is laid out and drawn: the rows have their places now.
        Runtime.LayoutAll();
        ScrollView.ScrollToTopOf(linha);

        double inicio = Runtime.Time.Time;
        float passado;
        while ((passado = (float)(Runtime.Time.Time - inicio)) < RealceFixo + RealceEsmaecer)
        {
            Realcar(linha, passado <= RealceFixo ? 1 : 1 - (passado - RealceFixo) / RealceEsmaecer);
            yield return null;
        }
        Realcar(linha, 0);
        _linhaRealcada = null;
    }

    // The ends are the colours themselves, not a rounding away from them.
    static Color Misturar(Color de, Color para, float k) => k >= 1 ? para : k <= 0 ? de : Color.Lerp(de, para, k);

    /// <summary>Ends the fade of a handed-over verse at once, its row back in its own colours.</summary>
    void PararRealce()
    {
        if (_linhaRealcada == null) return;
        StopTask(_realce);
        Realcar(_linhaRealcada, 0);
        _linhaRealcada = null;
    }

    /// <summary>The selection look at strength k (1 selected, 0 the row's own colours); a marked verse keeps its text colour.</summary>
    void Realcar(GameObject linha, float k)
    {
        var fundo = linha.GetComponent<Image>();
        if (fundo != null) fundo.Color = k <= 0 ? Color.Transparent : Misturar(Destaque.WithAlpha(0), Destaque, k);
        int i = linha.SiblingIndex;
        _rotulosVersos[i].Color = _versosMarcados[i] ? Marcado : Misturar(CorNormal(i, Noturno), Select, k);
    }

    /// <summary>
    /// A chapter button of the picker: shows that chapter of the book the picker was opened for, in the frame after the
    /// tap (the picker stays as it is until then).
    /// </summary>
    public void AbrirCapitulo(GameObject box) => PedirCapitulo(idLivro, Numero(box));

    /// <summary>
    /// Asks for a chapter: it is read and its rows' texts laid out on a worker while the screen stays as it is, and the
    /// reading position is stored now; at the next frame the picker closes and the chapter shows whole, in one step,
    /// unless a chapter asked for or shown since overtook it.
    /// </summary>
    void PedirCapitulo(int livro, int cap, bool gravar = true, Action? pronto = null)
    {
        _preparoPedido = ++_pedidoCapitulo;
        var forma = _formaAoAbrir ?? FormaDosVersos();
        _formaAoAbrir = null;
        _preparo = CapituloPreparado.Comecar(_manager.xmlDoc, livro, cap, _rotulosVersos.Length, forma, pronto);
        _pedidoLivro = livro;
        _pedidoCap = cap;
        // Stored now, while the worker prepares: the frame that shows the chapter has that much less to do.
        if (gravar) _manager.GravarPosicao(livro, cap);
        _preparoQuadro = Runtime.Time.FrameCount;
        Runtime.RequestFrame();   // a window at rest draws no frame unless asked
    }

    /// <summary>Shows the chapter asked for last, unless a chapter shown since overtook it.</summary>
    void MostrarPreparado()
    {
        var preparo = _preparo!;
        _preparo = null;
        if (_preparoPedido != _pedidoCapitulo) return;
        // Started a frame ago, it is done by now; if not, what is left of its few milliseconds is waited for.
        var pronto = preparo.GetAwaiter().GetResult();
        if (Chapters.GetBool(ParametroPainel)) FecharCapitulos();
        MostrarAba(1);
        MostrarCapitulo(pronto);
    }

    Task<CapituloPreparado>? _preparo;
    int _preparoPedido;
    int _preparoQuadro;
    int _pedidoLivro, _pedidoCap;

    // Bumped by every chapter asked for or shown: a prepared chapter of an older number is not shown.
    int _pedidoCapitulo;

    /// <summary>
    /// Where the chapter moves step from: the chapter asked for and not shown yet (two quick presses go two chapters on),
    /// or else the current one, with the chapter count of its book.
    /// </summary>
    (int Livro, int Capitulo, int Quantos) PontoDePartida() =>
        _preparo != null ? (_pedidoLivro, _pedidoCap, Livros[_pedidoLivro].qtdChapters) : (idLivro, capitulo, qtdCapitulos);

    /// <summary>How the verse rows lay their texts out, at the width the next layout gives them (seen or not yet).</summary>
    TextShape FormaDosVersos()
    {
        if (_rotulosVersos.Length == 0) return default;
        var rotulo = _rotulosVersos[0];
        // A row first shown takes the reader's text size as it wakes: the texts are prepared in that size already.
        return ReadingText.FormaAoAcordar(rotulo, _leituraVersos, rotulo.ExpectedWidth(), Runtime);
    }

    // ------------------------------------------------------------------ book list and picker

    /// <summary>Opens the chapter picker of the book being read (the chapter's heading does).</summary>
    public void AbrirCapitulos() => AbrirLivro(parentL.GetChild(idLivro));

    public void AbrirLivro(GameObject box)
    {
        idLivro = Numero(box);
        var livro = Livros[idLivro];
        Livro.Text = livro.name;
        Capitulo.Text = Texto(livro.qtdChapters) + (livro.qtdChapters >= 2 ? " capítulos" : " capítulo");
        Chapters.SetBool(ParametroPainel, true);
        for (int i = 0; i < parentC.ChildCount; i++) parentC.GetChild(i).SetActive(i < livro.qtdChapters);
        ContentC.Rect.LocalPosition = Vector2.Zero;
    }

    public void FecharCapitulos() => Chapters.SetBool(ParametroPainel, false);

    public void Voltar()
    {
        if (Abas.GetInteger(ParametroAba) != 1)
        {
            Runtime.LoadScene(CenaInicio);
            return;
        }
        VoltarParaLista();
    }

    public void ListaLivros()
    {
        if (Abas.GetInteger(ParametroAba) == 1) VoltarParaLista();
    }

    void VoltarParaLista()
    {
        Barra.Value = 0;
        Title.Text = TituloLista;
        MostrarAba(0);
        Arrow.SetActive(false);
    }

    /// <summary>Shows the book rows whose name contains the filter's text, letter case aside; accents count.</summary>
    public void CheckPesquisa()
    {
        var texto = Search.Text;
        if (texto.Length == 0)
        {
            btnClear.SetActive(false);
            for (int i = 0; i < parentL.ChildCount; i++) parentL.GetChild(i).SetActive(true);
            return;
        }
        btnClear.SetActive(true);
        Linhas.Filtrar(parentL, texto, i => RotuloDe(parentL.GetChild(i)).Text);
    }

    public void Clear()
    {
        Search.Text = "";
        btnClear.SetActive(false);
    }

    public void NextChapter()
    {
        var (livro, cap, quantos) = PontoDePartida();
        if (cap < quantos) cap++;
        else if (livro < Livros.Count - 1)
        {
            livro++;
            cap = 1;
        }
        else
        {
            Runtime.Log.Write(LogFimDosLivros);
            return;
        }
        PedirCapitulo(livro, cap);
    }

    public void PrevChapter()
    {
        var (livro, cap, _) = PontoDePartida();
        if (cap > 1) cap--;
        else if (livro <= 0)
        {
            Runtime.Log.Write(LogInicioDosLivros);
            return;
        }
        else
        {
            // The previous book's last chapter as the document has it; counted on the document already in memory.
            cap = DocumentoBiblico.QuantosCapitulos(_manager.xmlDoc, livro - 1);
            livro--;
        }
        PedirCapitulo(livro, cap);
    }

    // ------------------------------------------------------------------ chapter view

    /// <summary>Shows chapter <see cref="capitulo"/> of book <see cref="idLivro"/> in the verse row pool at once and stores the position.</summary>
    public void AccessChapter()
    {
        MostrarCapitulo(CapituloPreparado.Preparar(_manager.xmlDoc, idLivro, capitulo, _rotulosVersos.Length, FormaDosVersos()));
        _manager.GravarPosicao(idLivro, capitulo);
    }

    /// <summary>Shows a prepared chapter; the position was stored when it was asked for.</summary>
    void MostrarCapitulo(CapituloPreparado pronto)
    {
        ++_pedidoCapitulo;   // a chapter still being prepared would now come too late
        idLivro = pronto.Livro;
        capitulo = pronto.Capitulo;
        PararRealce();
        ListaVersiculosAtuais.Clear();
        if (boxAtual != null) Destacar(boxAtual, false);

        int quantos = pronto.Textos.Length;
        int linhas = parentV.ChildCount;
        int mostrados = Math.Min(quantos, linhas);
        if (quantos > mostrados)
            Runtime.Log.Write($"Capítulo {idLivro + 1}:{capitulo} tem {quantos} versículos; só há {mostrados} linhas");
        // The pool ends the way a pass that empties every row and then fills the first ones would leave it, but a row
        // that shows a verse in both chapters is never hidden and shown again, and only the rows left over are emptied.
        EsvaziarLinhas(mostrados);
        AcharMarcados();
        bool noturno = Noturno;
        for (int i = 0; i < quantos; i++)
        {
            var texto = pronto.Textos[i];
            ListaVersiculosAtuais.Add(texto);
            if (i < mostrados) EncherLinha(i, pronto.Rotulos[i], noturno);
        }

        var livro = Livros[idLivro];
        Title.Text = livro.name;
        CapituloAtual.Text = Cabecalho(capitulo);
        qtdCapitulos = livro.qtdChapters;
        ContentV.Rect.LocalPosition = Vector2.Zero;
        Arrow.SetActive(true);
        Tema();
    }

    static string Cabecalho(int capitulo) => "Capítulo " + Texto(capitulo);

    /// <summary>How long the book list rests before the chapter's hand-over is rehearsed on the hidden chapter tab.</summary>
    const float EsperaEnsaio = 0.3f;

    /// <summary>
    /// Rehearses, at rest, what the frame that shows the first chapter runs, so that the code it runs for the first time
    /// in this process is set up then rather than in that frame: a one-verse chapter is asked for as a tap asks, handed
    /// to the first verse row of the chapter tab, hidden behind the book list, and the row emptied again in the same frame.
    /// Nothing of it is drawn, stored or left behind; a chapter asked for or shown first calls it off.
    /// </summary>
    IEnumerator<object?> EnsaiarEmRepouso()
    {
        // The rest is counted from the frame that shows the list: counted behind the overlay, where the screen wakes
        // ahead of its load, it would be over by then, and the rehearsal would start in that very frame.
        yield return null;
        yield return Wait.Seconds(EsperaEnsaio);
        if (!PodeEnsaiar) yield break;
        var preparo = CapituloPreparado.Comecar(_manager.xmlDoc, 0, 1, 1, FormaDosVersos());
        yield return Wait.For(preparo);
        if (!PodeEnsaiar || !preparo.IsCompletedSuccessfully || _rotulosVersos.Length == 0) yield break;
        var pronto = preparo.GetAwaiter().GetResult();
        if (pronto.Rotulos.Length == 0) yield break;
        _ = Chapters.GetBool(ParametroPainel);
        _ = Abas.GetInteger(ParametroAba);
        AcharMarcados();
        EncherLinha(0, pronto.Rotulos[0], Noturno);
        _linhasVazias = Math.Max(_linhasVazias, 1);
        EsvaziarLinhas(0);
        Array.Clear(_versosMarcados);
        _ = Cabecalho(pronto.Capitulo);
        _ = new PosicaoLeitura(pronto.Livro, pronto.Capitulo).ToString();
    }

    // Only while no chapter was asked for or shown, on the book list, whose chapter tab is hidden.
    bool PodeEnsaiar => !_fechado && idAba == 0 && _preparo == null && ListaVersiculosAtuais.Count == 0
                        && Abas.GetInteger(ParametroAba) == 0;

    /// <summary>Shows a verse row with its prepared text, in the marked colour or the mode's own.</summary>
    void EncherLinha(int i, PreparedText texto, bool noturno)
    {
        var linha = parentV.GetChild(i);
        linha.Name = Texto(i);
        linha.SetActive(true);
        var rotulo = _rotulosVersos[i];
        rotulo.SetText(texto);
        rotulo.Color = _versosMarcados[i] ? Marcado : CorNormal(i, noturno);
    }

    // The rows from here on are hidden and empty: the scene builds every row shown (so that they wake with the screen),
    // and each chapter empties only the rows the one before used beyond its own.
    int _linhasVazias = int.MaxValue;

    /// <summary>Hides and empties the rows from `primeira` on that are not so already.</summary>
    void EsvaziarLinhas(int primeira)
    {
        int ate = Math.Min(_linhasVazias, parentV.ChildCount);
        for (int i = primeira; i < ate; i++)
        {
            var linha = parentV.GetChild(i);
            linha.SetActive(false);
            linha.Name = "";
            _rotulosVersos[i].Text = "";
        }
        _linhasVazias = primeira;
    }

    /// <summary>The reading progress: 0 at the top of the chapter, 1 at its end; 0 when it fits in the view.</summary>
    protected override void Update()
    {
        if (_preparo != null && Runtime.Time.FrameCount > _preparoQuadro) MostrarPreparado();
        Setas();
        if (idAba != 1) return;
        var content = ScrollView.Content;
        if (content == null) return;
        float alcance = content.Rect.Size.Y - ScrollView.GameObject.Rect.Size.Y;
        Barra.Value = alcance > 0 ? content.Rect.AnchoredPosition.Y / alcance : 0;
    }

    /// <summary>The list the paging keys scroll: the chapter's text or the book list.</summary>
    public ScrollView ListaEmVista => idAba == 1 ? ScrollView : ScrollLivros;

    /// <summary>Left and Right step chapters on the chapter tab, unless a text field or a sheet above took them.</summary>
    void Setas()
    {
        var input = Runtime.Input;
        if (idAba != 1 || !input.AnyKey || Runtime.KeysBlocked(GameObject)) return;
        if (input.KeyPressed(Key.Left)) PrevChapter();
        else if (input.KeyPressed(Key.Right)) NextChapter();
    }

    // ------------------------------------------------------------------ verse selection

    public void OpenVerse(GameObject verse)
    {
        PararRealce();
        // Tapping another verse while the options are open closes them; the verse selected before gets its colour back.
        if (Options.GetBool(ParametroPainel) && boxAtual != null && boxAtual != verse) Restaurar(boxAtual);
        boxAtual = verse;
        idVerse = Numero(verse);
        if (!EstaMarcado(idVerse + 1)) RotuloDe(verse).Color = Select;
        OpenOptions();
        if (Options.GetBool(ParametroPainel)) Kit.AcimaDaFolha(ScrollView, verse, AlturaOpcoes);
    }

    public void OpenOptions()
    {
        bool estavaAberto = Options.GetBool(ParametroPainel);
        Options.SetBool(ParametroPainel, !estavaAberto);
        var box = boxAtual!;
        Destacar(box, !estavaAberto);
        if (EstaMarcado(Numero(box) + 1))
        {
            if (estavaAberto) Tema();
            else Mark.SetActive(true);
            return;
        }
        if (estavaAberto) RotuloDe(box).Color = CorNormal(box);
        else Mark.SetActive(false);
    }

    /// <summary>Marks the selected verse, or unmarks it; the save file is written before the options close.</summary>
    public void Marcar()
    {
        _manager.Marcar(idLivro, capitulo, Numero(boxAtual!) + 1);
        OpenOptions();
    }

    public void Share()
    {
        int verso = Numero(boxAtual!) + 1;
        var referencia = string.Create(CultureInfo.InvariantCulture, $"{Livros[idLivro].name} {capitulo}:{verso}");
        var texto = $"{ListaVersiculosAtuais[idVerse]} ({referencia})";
        // The log gets the reference: what a user shares is theirs, and a verse in full would only fill the log.
        Runtime.Platform.Share.Share(TituloCompartilhar, texto, () => ScreenToolkit.On(GameObject).Toast(VersiculoCopiado), referencia);
        OpenOptions();
    }

    // ------------------------------------------------------------------ night mode

    public void ModoNoturno()
    {
        Estado.ModoNoturno = !Estado.ModoNoturno;
        Tema();
        MostrarIconeModo();
        _manager.SalvarDados();
    }

    /// <summary>The sun by night, the moon by day: the icon names what a press of the control brings.</summary>
    void MostrarIconeModo()
    {
        if (IconeModoNoturno != null) IconeModoNoturno.Text = Noturno ? Toolkit.Design.Icon.Sun : Toolkit.Design.Icon.Moon;
    }

    /// <summary>Paints every listed object that is shown in the current mode's colour, then the chapter's marked verses.</summary>
    public void Tema()
    {
        bool noturno = Noturno;
        if (!ReferenceEquals(_listadosFonte, ObjetosNoturno)) ConhecerListados();
        for (int i = 0; i < _listados.Length; i++)
            if (_listados[i].Objeto.ActiveInHierarchy) _listados[i].Pintar(noturno);
        PintarListas(noturno);

        AcharMarcados();
        for (int i = 0; i < _rotulosVersos.Length; i++)
            if (_versosMarcados[i]) _rotulosVersos[i].Color = Marcado;
    }

    /// <summary>
    /// The list rows take no other colours: painted once in a mode, they are painted again only when it changes, not for
    /// every chapter.
    /// </summary>
    void PintarListas(bool noturno)
    {
        if (_listasPintadas == noturno) return;
        for (int i = 0; i < _linhasDasListas.Length; i++) _linhasDasListas[i].Pintar(noturno);
        _listasPintadas = noturno;
    }

    void ConhecerListados()
    {
        var fonte = ObjetosNoturno;
        var listados = new Pintura[fonte.Length];
        for (int i = 0; i < fonte.Length; i++)
            listados[i] = new Pintura(fonte[i], fonte[i].GetComponent<ModoNoturno>()
                ?? throw new InvalidOperationException($"'{fonte[i].Name}' is listed for the theme without its colours"));
        _listados = listados;
        _listadosFonte = fonte;
    }

    // ------------------------------------------------------------------ helpers

    void MostrarAba(int aba)
    {
        idAba = aba;
        // The tabs hear a change only: the opening chapter's hand-over finds the tab shown already.
        if (Abas.GetInteger(ParametroAba) != aba) Abas.SetInteger(ParametroAba, aba);
        // The title leads back to the book list from a chapter only; on the list it is no stop for Tab.
        _botaoTitulo ??= Title.GameObject.GetComponent<Button>();
        if (_botaoTitulo != null) _botaoTitulo.Interactable = aba == 1;
    }

    /// <summary>Gives a verse row back the colour it has with no selection: marked, or the mode's own.</summary>
    void Restaurar(GameObject linha)
    {
        Destacar(linha, false);
        if (linha.Name.Length == 0) return;   // a row the chapter shown since then does not use
        RotuloDe(linha).Color = EstaMarcado(Numero(linha) + 1) ? Marcado : CorNormal(linha);
    }

    void Destacar(GameObject linha, bool ligado)
    {
        var fundo = linha.GetComponent<Image>();
        if (fundo != null) fundo.Color = ligado ? Destaque : Color.Transparent;
    }

    Color CorNormal(GameObject linha) => CorNormal(linha.SiblingIndex, Noturno);

    Color CorNormal(int linha, bool noturno) => _coresVersos[linha]?.Cor(noturno) ?? _rotulosVersos[linha].Color;

    /// <summary>Whether the current book's list holds the reference of this verse of the current chapter.</summary>
    bool EstaMarcado(int verso)
    {
        var referencias = Estado.Marcados[idLivro].Referencias;
        Span<char> procurada = stackalloc char[24];
        var referencia = Referencia(procurada, capitulo, verso);
        for (int i = 0; i < referencias.Count; i++)
            if (referencia.SequenceEqual(referencias[i])) return true;
        return false;
    }

    /// <summary>Flags the pool rows whose verse of the current chapter is marked, walking the book's references once.</summary>
    void AcharMarcados()
    {
        Array.Clear(_versosMarcados);
        var referencias = Estado.Marcados[idLivro].Referencias;
        Span<char> canonica = stackalloc char[24];
        for (int i = 0; i < referencias.Count; i++)
        {
            var r = referencias[i].AsSpan();
            int barra = r.IndexOf('|');
            if (barra < 0 || !int.TryParse(r[(barra + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int verso)) continue;
            if (verso < 1 || verso > _versosMarcados.Length) continue;
            // Only the exact text of the reference counts, as the favourites compare them.
            if (Referencia(canonica, capitulo, verso).SequenceEqual(r)) _versosMarcados[verso - 1] = true;
        }
    }

    static ReadOnlySpan<char> Referencia(Span<char> destino, int capitulo, int verso)
    {
        destino.TryWrite(CultureInfo.InvariantCulture, $"{capitulo}|{verso}", out int escritos);
        return destino[..escritos];
    }

    static Label RotuloDe(GameObject linha) =>
        linha.GetChild(0).GetComponent<Label>() ?? throw new InvalidOperationException($"row '{linha.Name}' has no label as its first child");

    static int Numero(GameObject linha) => Linhas.Indice(linha);

    // The numbers every chapter names its rows and verses with, made once.
    static readonly string[] Numeros = FazerNumeros(200);

    static string[] FazerNumeros(int quantos)
    {
        var numeros = new string[quantos];
        for (int n = 0; n < quantos; n++) numeros[n] = n.ToString(CultureInfo.InvariantCulture);
        return numeros;
    }

    static string Texto(int n) => (uint)n < (uint)Numeros.Length ? Numeros[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>One object that the theme paints: its image and its label take the mode's colour.</summary>
    /// <remarks>A class: arrays and lists of it share the runtime's precompiled code for objects, where a struct's
    /// would be compiled in the first frame of the reader.</remarks>
    sealed class Pintura(GameObject objeto, ModoNoturno cores)
    {
        public readonly GameObject Objeto = objeto;
        readonly ModoNoturno _cores = cores;
        readonly Image? _imagem = objeto.GetComponent<Image>();
        readonly Label? _rotulo = objeto.GetComponent<Label>();

        public void Pintar(bool noturno)
        {
            var cor = _cores.Cor(noturno);
            if (_imagem != null) _imagem.Color = cor;
            if (_rotulo != null) _rotulo.Color = cor;
        }
    }
}
