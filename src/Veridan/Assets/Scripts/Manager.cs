using System.Xml;
using Veridan.Engine;
using Veridan.Estado;

namespace Veridan;

/// <summary>
/// The app's one persistent object: owns the Scripture document, the book table, the daily verse list and the saved
/// state for the whole run. Screens find it by type and read through it; they keep no copies.
/// </summary>
public sealed class Manager : Component
{
    /// <summary>The tag of the object that carries the manager; a second tagged copy stands down.</summary>
    public const string TagGerente = "GameController";

    public const int QuadrosPorSegundo = 300;

    /// <summary>Shown once per run when a change could not be written; the state in memory stays, and every later
    /// change tries the write again.</summary>
    public const string TextoFalhaGravacao = "Não foi possível salvar suas alterações";

    /// <summary>The Scripture document's text (the shipped one unless --biblia names another).</summary>
    public RecursoTexto? Biblia;

    /// <summary>The book table, in document order; a book number is an index into it.</summary>
    public List<DadosLivros> dadosLivros = new();

    /// <summary>Every object tagged <see cref="TagGerente"/> when this manager woke.</summary>
    public GameObject[] _Manager = [];

    /// <summary>The Scripture document, parsed once at start-up; read by path queries (<see cref="DocumentoBiblico"/>).</summary>
    public XmlDocument xmlDoc = new();

    /// <summary>The saved state; screens read its fields and, after changing one, call <see cref="SalvarDados"/>.</summary>
    public Controller controller = null!;

    /// <summary>The daily verse list, "text|reference"; entry d is the verse of day-of-year d.</summary>
    public List<string> Versiculos = new();

    SaveFile? _arquivo;
    string? _posicaoInvalidaRegistrada;
    bool _falhaAvisada;
    Toolkit.ScreenToolkit? _aviso;

    protected override void Awake()
    {
        Runtime.TargetFrameRate = QuadrosPorSegundo;
        GameObject.Tag = TagGerente;
        _Manager = Runtime.FindGameObjectsWithTag(TagGerente);
        if (_Manager.Length >= 2)
        {
            // A copy that came with a reloaded scene: the manager that loaded everything is already alive.
            Runtime.Destroy(GameObject);
            return;
        }

        Configurar();
        // A verse handed over in a run that ended before the reader opened is not this run's to show.
        Runtime.Prefs.DeleteKey(PosicaoLeitura.ChaveVersiculo);
        if (!DocumentoBiblico.TryCarregar(Biblia!, out xmlDoc, out var erro))
            Runtime.Log.Write($"Texto bíblico ilegível ({Biblia!.Caminho}): {erro}; seguindo sem versículos");
        CarregarDados();
        if (Runtime.WorksOffFrame) AquecerPrimeirosUsos(dadosLivros);
        Runtime.Prefs.WriteFailed += AvisarFalhaGravacao;
        Runtime.DontDestroyOnLoad(GameObject);
    }

    /// <summary>
    /// Runs, once on a worker and on throwaway data, code whose first run compiles it, a few milliseconds each that would
    /// otherwise fall in the frame that first needs it: the save file's copy and encoder (the first search, the first
    /// mark) and the reading of a reference, the walk to a verse, the marking of a word in it and the reading of the marks
    /// (the first word page).
    /// </summary>
    static void AquecerPrimeirosUsos(List<DadosLivros> livros) => _ = Task.Run(() =>
    {
        var estado = EstadoInicial.Criar(livros);
        AlteracoesEstado.AdicionarBusca(estado, "Amor");
        if (livros.Count > 0) AlteracoesEstado.Marcar(estado, 0, 1, 1);
        // A save copies the state on the frame thread and encodes the copy on the writes' worker.
        _ = ControllerEncoder.Encode(SaveFile.Copiar(estado));
        // The word page's own path, on a document and a book table of its own (the shared document is the frame's).
        var documento = new XmlDocument();
        documento.LoadXml("<bible><book><chapter><verse>E disse Deus: Haja luz; e houve luz.</verse></chapter></book></bible>");
        var livro = new DadosLivros { name = "Gênesis", qtdChapters = 1 };
        var entrada = new Dic { word = "Deus", reffs = ["Gênesis 1:1"] };
        string pagina = WordPage.BuildReffsText(entrada, new BookNames([livro]),
            a => DocumentoBiblico.Verso(documento, a.BookNumber, a.Chapter, a.Verse)?.InnerText,
            System.Globalization.CultureInfo.CurrentCulture);
        // A page of many marks grows the styled text's buffers, whose growing is compiled on its first run.
        _ = Engine.Text.RichText.Parse(string.Concat(Enumerable.Repeat(pagina, 40)));
    });

    protected override void OnDestroy()
    {
        if (_Manager.Length < 2) Runtime.Prefs.WriteFailed -= AvisarFalhaGravacao;
    }

    /// <summary>
    /// Tells the user, once per run, that a change was not kept. The toast lives in the system layer so that it shows
    /// over whichever screen made the change.
    /// </summary>
    void AvisarFalhaGravacao()
    {
        if (_falhaAvisada) return;
        _falhaAvisada = true;
        if (_aviso == null)
        {
            var lugar = Runtime.SystemRoot.Child("AvisoGravacao");
            lugar.Rect.Stretch();
            var toast = Toolkit.Kit.ToastPanel(lugar, () => _aviso?.CloseToast());
            _aviso = Toolkit.ScreenToolkit.On(lugar).Configure(null, toast, null, null, 0, float.PositiveInfinity);
        }
        _aviso.Toast(TextoFalhaGravacao);
    }

    /// <summary>The command line's setting that names another Scripture document.</summary>
    public const string BibliaSetting = "biblia";

    /// <summary>The Scripture document the settings name (--biblia), else the shipped one.</summary>
    public static string CaminhoDaBiblia(IReadOnlyDictionary<string, string> settings) =>
        settings.TryGetValue(BibliaSetting, out var outro) && outro.Length > 0
            ? Path.GetFullPath(outro)
            : DadosConfigurados.Caminho(DadosConfigurados.ArquivoBiblia);

    /// <summary>Fills what the scene did not configure from the shipped data; the initial state follows the book table.</summary>
    void Configurar()
    {
        Biblia ??= new RecursoTexto(CaminhoDaBiblia(Runtime.Settings));
        if (dadosLivros.Count == 0) dadosLivros = DadosConfigurados.LerLivros(DadosConfigurados.Caminho(DadosConfigurados.ArquivoLivros));
        if (Versiculos.Count == 0) Versiculos = DadosConfigurados.LerVersiculos(DadosConfigurados.Caminho(DadosConfigurados.ArquivoVersiculos));
        controller ??= EstadoInicial.Criar(dadosLivros);
        // A runtime without a data directory persists nothing.
        if (Runtime.DataDirectory.Length > 0)
        {
            _arquivo = new SaveFile(Runtime.DataDirectory, Runtime.Log.Write, () => Runtime.Clock.Now, writes: Runtime.Writes);
            _arquivo.WriteFailed += AvisarFalhaGravacao;
        }
    }

    /// <summary>Loads the saved state if there is a save file; otherwise the initial state stays and nothing is written.</summary>
    public void CarregarDados()
    {
        if (_arquivo == null || _arquivo.Load(out var lido) != SaveFileLoad.Loaded) return;
        var reparo = EstadoInicial.Reparar(lido!, dadosLivros);
        if (reparo != null) Runtime.Log.Write($"{SaveFile.FileName} reparado: {reparo}");
        controller = lido!;
    }

    /// <summary>Writes the whole state (in a window, on a worker, done before the window closes). A failure is logged and
    /// told once per run; the state in memory stays the truth and the next change writes it again.</summary>
    public void SalvarDados()
    {
        if (_arquivo != null && !_arquivo.Save(controller)) AvisarFalhaGravacao();
    }

    /// <summary>Marks the verse, or unmarks it if it is marked, keeps the book's references sorted and saves.</summary>
    public void Marcar(int Livro, int Capitulo, int Versiculo)
    {
        AlteracoesEstado.Marcar(controller, Livro, Capitulo, Versiculo);
        SalvarDados();
    }

    /// <summary>Puts a search in front of the recent ones, drops the oldest and saves. The caller skips duplicates.</summary>
    public void AdicionarBusca(string novaBusca)
    {
        AlteracoesEstado.AdicionarBusca(controller, novaBusca);
        SalvarDados();
    }

    /// <summary>
    /// The stored reading position, if it is two integers around "|" whose book is in the table. Anything else reads
    /// as absent, and is logged once however many screens read it.
    /// </summary>
    public bool TryLerPosicao(out PosicaoLeitura posicao)
    {
        posicao = default;
        var prefs = Runtime.Prefs;
        if (!prefs.HasKey(PosicaoLeitura.Chave)) return false;
        var texto = prefs.GetString(PosicaoLeitura.Chave);
        if (PosicaoLeitura.TryParse(texto, dadosLivros.Count, out posicao)) return true;
        if (texto != _posicaoInvalidaRegistrada)
        {
            _posicaoInvalidaRegistrada = texto;
            Runtime.Log.Write($"{PosicaoLeitura.Chave} inválida ignorada: \"{texto}\"");
        }
        return false;
    }

    /// <summary>Stores the reading position the reader opens at, book number "|" chapter number, at the chapter's top.</summary>
    public void GravarPosicao(int livro, int capitulo)
    {
        var prefs = Runtime.Prefs;
        prefs.SetString(PosicaoLeitura.Chave, new PosicaoLeitura(livro, capitulo).ToString());
        // A verse handed over earlier and never opened belongs to another hand-over. Looked up first: a removal takes
        // the store's lock, which the write just started may hold while it encodes.
        if (prefs.HasKey(PosicaoLeitura.ChaveVersiculo)) prefs.DeleteKey(PosicaoLeitura.ChaveVersiculo);
    }

    /// <summary>Stores the reading position and the verse the reader shows at the top of the view when it next opens.</summary>
    public void GravarPosicao(int livro, int capitulo, int versiculo)
    {
        GravarPosicao(livro, capitulo);
        if (versiculo > 0) Runtime.Prefs.SetInt(PosicaoLeitura.ChaveVersiculo, versiculo);
    }

    /// <summary>
    /// The verse handed over with the reading position, removed as it is read: a positive verse number, or 0 when none
    /// was handed over (or what is stored is not a positive integer).
    /// </summary>
    public int TomarVersiculo()
    {
        var prefs = Runtime.Prefs;
        if (!prefs.HasKey(PosicaoLeitura.ChaveVersiculo)) return 0;
        int versiculo = prefs.GetInt(PosicaoLeitura.ChaveVersiculo);
        prefs.DeleteKey(PosicaoLeitura.ChaveVersiculo);
        return Math.Max(0, versiculo);
    }

    /// <summary>The verse of the day for a local date, "text|reference".</summary>
    public string VersiculoDoDia(DateTime data) => DadosConfigurados.VersiculoDoDia(Versiculos, data);
}

/// <summary>One row of the book table. A book's book number is its index in the table.</summary>
[Serializable]
public class DadosLivros
{
    public string abbrev = "";
    public string name = "";
    public int qtdChapters;
}

/// <summary>The saved state: everything the app remembers between runs apart from the preference entries.</summary>
[Serializable]
public class Controller
{
    /// <summary>Recent concordance searches, newest first; a fixed number of slots, "" for an empty one.</summary>
    public List<string> UltimasBuscas = new();

    /// <summary>One entry per book of the table, indexed by book number.</summary>
    public List<VersosMarcados> Marcados = new();

    public bool ModoNoturno;
    public bool Notifications;
}

/// <summary>A book's marked verses, each as chapter "|" verse, kept sorted.</summary>
[Serializable]
public class VersosMarcados
{
    public string Livro = "";
    public List<string> Referencias = new();
}
