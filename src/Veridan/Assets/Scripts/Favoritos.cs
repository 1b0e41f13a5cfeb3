using System.Globalization;
using System.Xml;
using Veridan.Engine;
using Veridan.Engine.Widgets;
using Veridan.Estado;
using Veridan.Toolkit;

namespace Veridan;

/// <summary>
/// The favourites screen: tab 0 lists the books that hold marked verses with their counts and filters them by name;
/// tab 1 lists one book's marked verses with their text. A verse can be removed, shared or opened in the reader.
/// The saved state is read through <see cref="Manager"/> on every use and never copied.
/// </summary>
public sealed class Favoritos : Component
{
    public const string Titulo = "Favoritos";
    public const string TextoRemovido = "Versículo removido";
    public const string TituloCompartilhar = "Veridan";
    const string CorContagem = "#65667B";
    const float EsperaReorganizar = 2f;

    // ---- the lists, tabs and panels (wired by the scene)
    public Manager _manager = null!;
    /// <summary>One row per book, in book-table order, named with its book number; its first child is its label.</summary>
    public GameObject parentL = null!;
    /// <summary>The verse list, rebuilt from <see cref="boxVerse"/> copies named with their positions in the book's list.</summary>
    public GameObject parentV = null!;
    /// <summary>The scrolled content whose vertical position drives the top button and the scroll to top.</summary>
    public GameObject contentV = null!;
    public int idLivro;
    public Animator Load = null!;
    public Animator Abas = null!;
    public Animator TopButton = null!;
    public Label TitleTop = null!;
    public InputField Pesquisa = null!;
    /// <summary>A verse row: first child the verse-text label, second the reference label.</summary>
    public GameObject boxVerse = null!;
    public GameObject NoData = null!;
    public Button btnClear = null!;
    public float smoothScrollSpeed = 5;

    // ---- the verse actions
    /// <summary>The toast panel; its second child is the toast's text label.</summary>
    public Animator ToastAnim = null!;
    /// <summary>The verse options panel.</summary>
    public Animator Options = null!;
    /// <summary>The options sheet's title (the selected verse's reference) and height, and the verse list it covers.</summary>
    public Label? TituloOpcoes;
    public float AlturaOpcoes;
    public ScrollView? ListaVersos;
    public Color Select = Color.White;
    public Color DefaultReff = Color.White;
    public GameObject? boxAtual;
    public int idVerso;

    /// <summary>The verse text's colour on an unselected row.</summary>
    public static readonly Color CorVerso = new(1, 1, 1, 1);

    // The scene's objects all exist by now, and the manager, built first, has loaded the state (or a surviving one has).
    protected override void Awake()
    {
        _manager = Runtime.FindObjectOfType<Manager>()
                   ?? throw new InvalidOperationException("the favourites screen opened without a Manager");
        LoadData();
    }

    List<VersosMarcados> Marcados => _manager.controller.Marcados;

    // ================================================================ book list

    /// <summary>Shows the row of every book that has marked verses, labelled with its count; NoData when none has.</summary>
    public void LoadData()
    {
        var marcados = Marcados;
        bool algum = false;
        for (int i = 0; i < parentL.ChildCount; i++)
        {
            var linha = parentL.GetChild(i);
            var rotulo = RotuloDe(linha);
            if (i < marcados.Count && marcados[i].Referencias.Count > 0)
            {
                linha.SetActive(true);
                if (rotulo != null) rotulo.Text = RotuloLivro(marcados[i]);
                algum = true;
            }
            else
            {
                linha.SetActive(false);
                if (rotulo != null) rotulo.Text = i < marcados.Count ? marcados[i].Livro : "";
            }
        }
        NoData.SetActive(!algum);
    }

    /// <summary>The book name followed by its count in the muted colour, with the locale's group separators.</summary>
    public static string RotuloLivro(VersosMarcados livro) =>
        livro.Livro + " <color=" + CorContagem + ">(" + livro.Referencias.Count.ToString("n0", CultureInfo.CurrentCulture) + ")</color>";

    /// <summary>Opens a book's marked verses on the second tab.</summary>
    public void AbrirLivro(GameObject box)
    {
        if (!Linhas.TryIndice(box, out int livro)
            || livro >= Marcados.Count)
            return;
        idLivro = livro;
        var marcado = Marcados[idLivro];
        TitleTop.Text = marcado.Livro;
        Abas.SetInteger(Toolkit.Kit.ParametroAba, 1);

        for (int i = parentV.ChildCount - 1; i >= 0; i--)
        {
            var antiga = parentV.GetChild(i);
            if (antiga == boxVerse) continue;
            antiga.SetActive(false); // gone from this frame's drawing; destroyed at its end
            Runtime.Destroy(antiga);
        }
        var referencias = marcado.Referencias;
        // The book is found once, and each verse by a walk down from it: a query per verse is parsed and run anew.
        var noLivro = referencias.Count > 0 ? DocumentoBiblico.Livro(_manager.xmlDoc, idLivro) : null;
        for (int k = 0; k < referencias.Count; k++)
        {
            var linha = Runtime.Instantiate(boxVerse, parentV);
            linha.SetActive(true);
            linha.Name = k.ToString(CultureInfo.InvariantCulture);
            var (texto, referencia) = Rotulos(linha);
            texto.Text = TextoDoVerso(noLivro, referencias[k], out var capitulo, out var versiculo);
            referencia.Text = marcado.Livro + " " + capitulo + ":" + versiculo;
        }

        // A new book starts at its top, whatever the previous one was scrolled to.
        contentV.Rect.LocalPosition = default;
        OnScrollbarValueChanged();
    }

    /// <summary>
    /// The text of a marked verse of the current book. The reference comes from the save file, so it reaches the
    /// document query only when chapter and verse are positive integers; anything else, or a verse the document does
    /// not hold, gives an empty text. The parts are handed back as the entry holds them, for the reference label.
    /// </summary>
    static string TextoDoVerso(XmlElement? livro, string entrada, out string capitulo, out string versiculo)
    {
        int bar = entrada.IndexOf('|');
        capitulo = bar < 0 ? entrada : entrada[..bar];
        versiculo = bar < 0 ? "" : entrada[(bar + 1)..];
        if (livro == null || !TryPositivo(capitulo, out int c) || !TryPositivo(versiculo, out int v)) return "";
        return DocumentoBiblico.Verso(livro, c, v)?.InnerText ?? "";
    }

    static bool TryPositivo(string s, out int n) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n > 0;

    // What the overlay is waiting for: the change to the reader, or the tidying after a removal.
    TaskHandle? _mudanca;
    bool _arrumacaoPendente, _arrumacaoAdiantada;

    /// <summary>
    /// The back control: from the verse list to the book list, from the book list to the home screen. It works at once
    /// also while the overlay shows: a change to the reader still waiting is called off, and a removal still waiting
    /// to be tidied is tidied first.
    /// </summary>
    public void Voltar()
    {
        if (_mudanca is { IsRunning: true } mudanca)
        {
            Kit.StopTask(mudanca);
            _mudanca = null;
            LoadAnim(false);
        }
        if (_arrumacaoPendente)
        {
            OrganizaLista();
            _arrumacaoAdiantada = true;   // the delayed call that follows finds the work done
            if (Abas.GetInteger(Toolkit.Kit.ParametroAba) == 0) return; // the book had no marks left: already back
        }
        if (Abas.GetInteger(Toolkit.Kit.ParametroAba) == 1)
        {
            TitleTop.Text = Titulo;
            Abas.SetInteger(Toolkit.Kit.ParametroAba, 0);
        }
        else Runtime.LoadScene(Cenas.Home);
    }

    /// <summary>
    /// Filters the book list on every change of the search text. Only the book name is searched, not the count or
    /// its colour tags, so a digit never matches a count. Accents count: "Genesis" does not find "Gênesis".
    /// </summary>
    public void CheckPesquisa()
    {
        var busca = Pesquisa.Text;
        if (busca.Length == 0)
        {
            btnClear.GameObject.SetActive(false);
            LoadData();
            return;
        }
        btnClear.GameObject.SetActive(true);
        var marcados = Marcados;
        Linhas.Filtrar(parentL, busca, i => i < marcados.Count && marcados[i].Referencias.Count > 0 ? marcados[i].Livro : null);
    }

    /// <summary>The clear button: empties the field, whose change rebuilds the book list.</summary>
    public void Clear()
    {
        Pesquisa.Text = "";
        btnClear.GameObject.SetActive(false);
    }

    // ================================================================ verse actions

    /// <summary>Selects a verse row and opens the options panel.</summary>
    public void OpenVerse(GameObject verse)
    {
        if (!Linhas.TryIndice(verse, out int posicao)) return;
        // One selection at a time: a panel left open first gives its row the normal colours back.
        if (Options.GetBool("On")) OpenOptions();
        boxAtual = verse;
        idVerso = posicao;
        var (texto, referencia) = Rotulos(verse);
        texto.Color = Select;
        referencia.Color = Select;
        OpenOptions();
        if (!Options.GetBool("On")) return;
        // The sheet's title says which verse the actions are for, and the row moves up out from under the sheet.
        if (TituloOpcoes != null) TituloOpcoes.Text = referencia.Text;
        if (ListaVersos != null) Toolkit.Kit.AcimaDaFolha(ListaVersos, verse, AlturaOpcoes);
    }

    /// <summary>Opens or closes the options panel; closing gives the selected row its normal colours back.</summary>
    public void OpenOptions()
    {
        bool estavaAberto = Options.GetBool("On");
        Options.SetBool("On", !estavaAberto);
        if (estavaAberto && boxAtual != null)
        {
            var (texto, referencia) = Rotulos(boxAtual);
            texto.Color = CorVerso;
            referencia.Color = DefaultReff;
        }
    }

    /// <summary>Removes the selected verse's mark and saves at once; the list is tidied two seconds later.</summary>
    public void Delete()
    {
        var linha = boxAtual;
        var referencias = Marcados[idLivro].Referencias;
        if (linha == null || idVerso < 0 || idVerso >= referencias.Count) return;
        linha.SetActive(false);
        Runtime.Destroy(linha);
        referencias.RemoveAt(idVerso);
        _manager.SalvarDados();
        OpenOptions();
        boxAtual = null;
        LoadAnim(true);
        // A delayed call, not a task: stopping the screen's tasks never leaves the rows unnumbered.
        _arrumacaoPendente = true;
        Invoke(nameof(OrganizaLista), EsperaReorganizar);
    }

    /// <summary>After a removal: renumbers the rows, tells the user and brings the book list up to date.</summary>
    public void OrganizaLista()
    {
        if (_arrumacaoAdiantada)
        {
            _arrumacaoAdiantada = false; // a back press tidied already
            return;
        }
        _arrumacaoPendente = false;
        var marcado = Marcados[idLivro];
        int n = Math.Min(marcado.Referencias.Count, parentV.ChildCount);
        int k = 0;
        for (int i = 0; i < parentV.ChildCount && k < n; i++)
        {
            var linha = parentV.GetChild(i);
            if (linha == boxVerse) continue;
            linha.Name = (k++).ToString(CultureInfo.InvariantCulture);
        }
        Toast(TextoRemovido);
        if (marcado.Referencias.Count > 0)
        {
            if (idLivro < parentL.ChildCount && RotuloDe(parentL.GetChild(idLivro)) is { } rotulo)
                rotulo.Text = RotuloLivro(marcado);
        }
        else
        {
            LoadData();
            // A filter still typed in the field keeps applying to the book list the user returns to.
            if (Pesquisa.Text.Length > 0) CheckPesquisa();
            Voltar();
        }
        LoadAnim(false);
    }

    /// <summary>Hands the selected verse to the share sheet as its text and reference; the panel stays open.</summary>
    public void Share()
    {
        if (boxAtual == null) return;
        var (texto, referencia) = Rotulos(boxAtual);
        // The log gets the reference only, as the reader's share does.
        Runtime.Platform.Share.Share(TituloCompartilhar, texto.Text + " (" + referencia.Text + ")", () => Toast(Biblia.VersiculoCopiado),
            referencia.Text);
    }

    /// <summary>Opens the reader at the selected verse's chapter.</summary>
    public void AbrirBiblia() => StartTask(ChangeScene(Cenas.Biblia));

    /// <summary>
    /// Stores the selected verse's book and chapter as the reading position, with the verse for the reader to scroll
    /// to, closes the panel and changes scene after the overlay's two seconds.
    /// </summary>
    public IEnumerator<object?> ChangeScene(string cena)
    {
        var referencias = Marcados[idLivro].Referencias;
        if (idVerso >= 0 && idVerso < referencias.Count)
        {
            var entrada = referencias[idVerso];
            int bar = entrada.IndexOf('|');
            if (TryPositivo(bar < 0 ? entrada : entrada[..bar], out int capitulo))
                _manager.GravarPosicao(idLivro, capitulo, bar >= 0 && TryPositivo(entrada[(bar + 1)..], out int versiculo) ? versiculo : 0);
            else Runtime.Log.Write($"Favorito com referência ilegível não abre capítulo: \"{entrada}\"");
        }
        OpenOptions();
        // The toolkit's change: the overlay for two seconds, then the scene.
        _mudanca = Kit.ChangeScene(cena);
        yield break;
    }

    // ================================================================ toast, overlay and scroll to top

    /// <summary>The screen's toolkit, set to this screen's panels, list and values before each use.</summary>
    ScreenToolkit Kit
    {
        get
        {
            _kit ??= ScreenToolkit.On(GameObject);
            return _kit.Configure(Load, ToastAnim, TopButton, contentV, smoothScrollSpeed, ScreenToolkit.Thresholds.Favoritos);
        }
    }

    ScreenToolkit? _kit;

    public void Toast(string txt) => Kit.Toast(txt);
    public void CloseToast() => Kit.CloseToast();
    public void LoadAnim(bool b) => Kit.LoadAnim(b);
    public void OnScrollbarValueChanged() => Kit.OnScrollbarValueChanged();
    public void Topo() => Kit.Topo();
    public IEnumerator<object?> SmoothScrollToTopCoroutine() => Kit.SmoothScrollToTopCoroutine();

    // ================================================================ rows

    static Label? RotuloDe(GameObject linha) =>
        linha.ChildCount > 0 ? linha.GetChild(0).GetComponent<Label>() : linha.GetComponent<Label>();

    static (Label Texto, Label Referencia) Rotulos(GameObject linha) =>
        (linha.GetChild(0).GetComponent<Label>()!, linha.GetChild(1).GetComponent<Label>()!);
}
