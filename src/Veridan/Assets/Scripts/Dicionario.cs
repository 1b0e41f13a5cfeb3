using System.Globalization;
using Veridan.Engine;
using Veridan.Engine.Platform;
using Veridan.Engine.Text;
using Veridan.Engine.Widgets;
using Veridan.Estado;
using Veridan.Toolkit;

namespace Veridan;

/// <summary>
/// The dictionary screen. Downloads the database every time it opens (and on <see cref="Reload"/>), lists its words
/// with a filter and a counter, and shows a word's page: its description and the text of every verse it cites with
/// the word marked. Tab 0 of <see cref="Abas"/> is the word list, tab 1 the word page.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "a component ends with its scene: OnDestroy cancels and disposes the download's source")]
public sealed class Dicionario : Component
{
    public const string TabParameter = Kit.ParametroAba;
    public const string ShownParameter = "On";

    public Manager? _manager;
    public InputField Search = null!;
    public int idWord;
    public Label WordTxt = null!;
    public Label DescriptionTxt = null!;
    public Label ReffsTxt = null!;
    /// <summary>The word page's scroll view: a word opens at the top of its page.</summary>
    public ScrollView? PaginaPalavra;
    /// <summary>The word list's scroll view: a new search shows its results from the first.</summary>
    public ScrollView? Lista;
    public Animator Abas = null!;
    public Animator Load = null!;
    public Animator TopButton = null!;
    public GameObject parent = null!;
    public GameObject content = null!;
    public GameObject box = null!;
    public GameObject NoData = null!;
    public Button btnClear = null!;
    public List<string> palavras = new();
    public List<Dic> ListWord = new();
    public GameObject Result = null!;
    public float smoothScrollSpeed = 5;

    // Each row's word upper-cased once per download, at the first filtering (or beside the rows, for a long list): a
    // keystroke then doesn't fold every word of the list again, and the frame that builds the rows doesn't fold them.
    WordFilter? _filter;
    ScreenToolkit _toolkit = null!;
    string _address = "";
    long _maxBytes = DicAddress.DefaultLimitMiB * 1024L * 1024L;
    CancellationTokenSource? _cancel;
    TaskHandle? _download;
    int _openings;
    int _rowCount;

    protected override void Awake()
    {
        _toolkit = ScreenToolkit.On(GameObject);
    }

    protected override void Start()
    {
        // The shared overlay, top button and scroll to top run on this screen's panels with its values.
        _toolkit.Configure(Load, null, TopButton, content, smoothScrollSpeed, ScreenToolkit.Thresholds.Dicionario);
        _manager = Runtime.FindObjectOfType<Manager>();
        _address = DicAddress.Resolve(Runtime.Settings);
        _maxBytes = DicAddress.MaxBytes(Runtime.Settings);
        BeginDownload();
    }

    protected override void OnDestroy()
    {
        CancelRequest();
        StopOpening();
    }

    /// <summary>Downloads the database again; a download still running is cancelled first.</summary>
    public void Reload() => BeginDownload();

    /// <summary>Shows or hides the loading overlay.</summary>
    public void loadAnim(bool b) => _toolkit.LoadAnim(b);

    /// <summary>The top button: eases the list back to its top.</summary>
    public void Topo() => _toolkit.Topo();

    void BeginDownload()
    {
        // The lists, rows and counter exist once: a newer download replaces the one whose answer is still out.
        StopTask(_download);
        CancelRequest();
        _cancel = new CancellationTokenSource();
        _download = StartTask(DownloadDatabase(_cancel.Token));
    }

    void CancelRequest()
    {
        if (_cancel == null) return;
        _cancel.Cancel();
        _cancel.Dispose();
        _cancel = null;
    }

    IEnumerator<object?> DownloadDatabase(CancellationToken cancel)
    {
        // The lists go first, so the field's change below finds them empty and keeps the counter hidden.
        StopOpening();
        ListWord.Clear();
        palavras.Clear();
        _filter = null;
        Result.SetActive(false);
        Search.Text = "";
        RemoveRows();
        loadAnim(true);
        NoData.SetActive(false);

        Task<HttpResult> request = Runtime.Platform.Http.GetStringAsync(_address, _maxBytes, cancel);
        yield return Wait.For(request);

        if (request.IsCanceled)
        {
            loadAnim(false);
            yield break;
        }
        HttpResult? answer = request.IsCompletedSuccessfully ? request.Result : null;
        if (answer is not { IsSuccess: true })
        {
            // An error status carries no database: it is shown as the failure it is, not parsed as one.
            Runtime.Log.Write("Dicionário não baixado: " + Describe(request, answer));
            if (answer is { TooLarge: true }) ReturnMemory();
            NoData.SetActive(true);
            loadAnim(false);
            yield break;
        }

        NoData.SetActive(false);
        // The raw entries (palavras) are not kept: the entries live on in ListWord, and a large dictionary held twice
        // over would not fit the app's memory.
        palavras.TrimExcess();
        // A long dictionary is read and ordered by word on a worker, and the rows it lacks are made there too, so the
        // frames go on while thousands of entries are sorted and copied; the step that takes them only puts them in the
        // list. A short one is read in the step it arrives: the hand-over to a worker would cost more than the work.
        bool large = answer.Body.Length > LargeAnswerChars;
        bool offFrame = answer.Body.Length > WorkerAnswerChars;
        Task<DicParseResult> parsing = Read(offFrame, answer.Body, CultureInfo.CurrentCulture);
        // The body is the worker's now: let it go here, so a large answer is not held twice once it is read.
        answer = null;
        request = null!;
        yield return Wait.For(parsing);
        if (!parsing.IsCompletedSuccessfully)
        {
            WorkerFailed(parsing);
            yield break;
        }
        DicParseResult parsed = parsing.Result;
        parsing = null!;
        if (large)
        {
            // On the next step, when nothing of this one's stack can still point at the body.
            yield return null;
            ReturnMemory();
        }
        if (parsed.TooMany)
        {
            Runtime.Log.Write($"Dicionário recusado: mais de {DicDatabase.MaxEntries} entradas");
            ReturnMemory();
            NoData.SetActive(true);
            loadAnim(false);
            yield break;
        }
        if (parsed.Skipped > 0)
            Runtime.Log.Write($"Dicionário: {parsed.Skipped} entradas ilegíveis ignoradas");
        // Rows of an earlier download are reused; only those this list lacks are made, off the scene, and named and
        // labelled before they join it.
        Task<List<GameObject>> making = MakeRows(offFrame, box, parsed.ListWord, parent.ChildCount);
        // The words the search field compares are folded beside the rows, so the first letter typed does not fold
        // thousands of them in its frame; a short list is folded by that letter, as it always was.
        Task<WordFilter>? folding = offFrame ? Fold(parsed.ListWord, CultureInfo.CurrentCulture) : null;
        RowsBeingMade = making;
        yield return Wait.For(making);
        RowsBeingMade = null;
        if (!making.IsCompletedSuccessfully)
        {
            WorkerFailed(making);
            yield break;
        }
        if (folding != null) yield return Wait.For(folding);
        ListWord.AddRange(parsed.ListWord);
        if (folding is { IsCompletedSuccessfully: true }) _filter = folding.Result;
        BuildRows(making.Result);
        Result.SetActive(true);
        SetCounter(_rowCount);
        // Text typed while the answer was on its way filters the new list too, so the rows match the field.
        if (Search.Text.Length > 0)
            CheckPesquisa();
        loadAnim(false);
    }

    // Each piece of work has a closure of its own, so the task's step can let go of the body while a worker reads it.
    static Task<DicParseResult> Read(bool offFrame, string body, CultureInfo culture) =>
        Work(offFrame, () => DicDatabase.Parse(body, culture));

    static Task<List<GameObject>> MakeRows(bool offFrame, GameObject template, List<Dic> entries, int existing) =>
        Work(offFrame, () => MakeRows(template, entries, existing));

    static Task<WordFilter> Fold(List<Dic> entries, CultureInfo culture) =>
        Task.Run(() => WordFilter.Of(entries.ConvertAll(e => e.word), culture));

    /// <summary>Runs work on a worker, or at once when <paramref name="offFrame"/> is false.</summary>
    static Task<T> Work<T>(bool offFrame, Func<T> work) => offFrame ? Task.Run(work) : Task.FromResult(work());

    /// <summary>An answer past this many characters is read and turned into rows on a worker (some 2,500 entries).</summary>
    internal const int WorkerAnswerChars = 256 * 1024;

    /// <summary>
    /// Copies of the row template for entries <paramref name="existing"/> onwards, named and labelled, in no scene yet:
    /// safe on a worker, since nothing changes the hidden template.
    /// </summary>
    static List<GameObject> MakeRows(GameObject template, List<Dic> entries, int existing)
    {
        var rows = Runtime.CopiesOf(template, Math.Max(0, entries.Count - existing));
        for (int k = 0; k < rows.Count; k++)
        {
            int i = existing + k;
            rows[k].Name = i.ToString(CultureInfo.InvariantCulture);
            WordLabel(rows[k]).Text = entries[i].word;
        }
        return rows;
    }

    void WorkerFailed(Task work)
    {
        Runtime.Log.Write("Dicionário não lido: " + (work.Exception?.GetBaseException().Message ?? "leitura interrompida"));
        NoData.SetActive(true);
        loadAnim(false);
    }

    /// <summary>An answer past this many characters leaves tens of megabytes behind once it is read.</summary>
    const int LargeAnswerChars = 4 * 1024 * 1024;

    /// <summary>
    /// Gives back at once what a large download left behind (its bytes, its text): those sit in the large-object heap,
    /// which only a full collection empties, and the rows about to be made would otherwise stack on top of them.
    /// </summary>
    static void ReturnMemory()
    {
        // Aggressive: compacted and handed back to the system, not kept committed for the heap to grow into.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    static string Describe(Task<HttpResult> request, HttpResult? answer) =>
        answer == null ? request.Exception?.GetBaseException().Message ?? "sem resposta"
        : answer.Answered ? "HTTP " + answer.Status.ToString(CultureInfo.InvariantCulture)
        : answer.Error ?? "sem resposta";

    /// <summary>The rows of the answer being read while they are made; the step after they are done puts them in the list.</summary>
    internal Task? RowsBeingMade { get; private set; }

    /// <summary>How many rows of <see cref="parent"/> show this download's entries: row i shows <c>ListWord[i]</c>.</summary>
    public int RowCount => _rowCount;

    void RemoveRows()
    {
        // Rows are hidden and kept for the next download rather than destroyed: taking thousands of children out
        // of a container one by one costs the square of their number, and the next list reuses them as they are.
        for (int i = 0; i < _rowCount; i++)
            parent.GetChild(i).SetActive(false);
        _rowCount = 0;
    }

    void BuildRows(List<GameObject> made)
    {
        int reused = Math.Min(parent.ChildCount, ListWord.Count);
        for (int i = 0; i < reused; i++)
        {
            GameObject row = parent.GetChild(i);
            row.Name = i.ToString(CultureInfo.InvariantCulture);
            WordLabel(row).Text = ListWord[i].word;
            row.SetActive(true);
        }
        // The new rows join in one step: the stacks above are told once, not once a row.
        parent.AddChildren(made);
        _rowCount = ListWord.Count;
    }

    static Label WordLabel(GameObject row) => row.GetChild(0).GetComponent<Label>()!;

    void SetCounter(int count) => Result.GetChild(0).GetChild(0).GetComponent<Label>()!.Text = WordCounter.Text(count, CultureInfo.CurrentCulture);

    /// <summary>
    /// Shows the tapped row's word page: the headword, its description and every cited verse. In a window the verses are
    /// looked up and marked on a worker while the list stays shown, and the page shows, whole, in the frame after; a
    /// later tap takes over from one whose page is still being made.
    /// </summary>
    public void OpenWord(GameObject box)
    {
        int id = Linhas.Indice(box);
        Dic entry = ListWord[id];
        int opening = ++_openings;
        var names = new BookNames(_manager!.dadosLivros);
        CultureInfo culture = CultureInfo.CurrentCulture;
        if (Runtime.WorksOffFrame)
            // Tracked: a closing window lets it end, and a test can wait for it instead of guessing a time. Handed to a
            // worker the way the app's other work is: a first use of another way costs the tap's frame a tenth of a
            // millisecond more.
            Runtime.Background.Track(Task.Run(new PageBeingMade(this, opening, id, entry, names, culture,
                DescriptionTxt.ShapeFor(DescriptionTxt.ExpectedWidth()), ReffsTxt.ShapeFor(ReffsTxt.ExpectedWidth())).Make));
        else
            ShowWord(id, entry, WordPage.BuildReffsText(entry, names, LookUpVerse, culture));
    }

    /// <summary>A page still being made is not shown: the list it was opened from is going (a new download, the back
    /// control, the screen itself).</summary>
    void StopOpening() => _openings++;

    /// <summary>A word page made on a worker (the verses read from the document, marked) and handed to the frame thread.</summary>
    /// <remarks>
    /// The description and the verses are also laid out there, in the shapes their labels had at the tap: the frame
    /// that shows the page only hands them over (a label whose shape changed meanwhile lays its text out itself).
    /// </remarks>
    sealed class PageBeingMade(Dicionario screen, int opening, int id, Dic entry, BookNames names, CultureInfo culture,
        TextShape descriptionShape, TextShape reffsShape)
    {
        readonly Runtime _runtime = screen.Runtime;
        string? _reffs;
        PreparedText? _description, _reffsText;
        Exception? _fault;

        public void Make()
        {
            try
            {
                _reffs = WordPage.BuildReffsText(entry, names, screen.LookUpVerse, culture);
                _description = PreparedText.Prepare(entry.description, descriptionShape);
                _reffsText = PreparedText.Prepare(_reffs, reffsShape);
            }
            catch (Exception e) { _fault = e; }
            _runtime.Post(Show);
        }

        void Show()
        {
            if (opening != screen._openings) return;
            if (_reffs == null)
            {
                // Nothing of it reached the scene: the page is made here instead, and a fault in it is the screen's.
                screen.Runtime.Log.Write("Verbete montado no quadro: " + _fault?.GetBaseException().Message);
                _reffs = WordPage.BuildReffsText(entry, names, screen.LookUpVerse, culture);
            }
            screen.ShowWord(id, entry, _reffs, _description, _reffsText);
        }
    }

    /// <summary>Shows the word page; texts laid out ahead, when given, are the description's and the verses'.</summary>
    void ShowWord(int id, Dic entry, string reffs, PreparedText? description = null, PreparedText? reffsText = null)
    {
        Abas.SetInteger(TabParameter, 1);
        idWord = id;
        WordTxt.Text = entry.word;
        if (description != null) DescriptionTxt.SetText(description);
        else DescriptionTxt.Text = entry.description;
        if (reffsText != null) ReffsTxt.SetText(reffsText);
        else ReffsTxt.Text = reffs;
        // The word's saved mark shows again whenever its page opens.
        MarkIcon(WordTxt.GameObject.Parent!).SetActive(Runtime.Prefs.GetInt(entry.word) == 1);
        PaginaPalavra?.ScrollToTop();
    }

    string? LookUpVerse(VerseAddress a) =>
        DocumentoBiblico.Verso(_manager!.xmlDoc, a.BookNumber, a.Chapter, a.Verse)?.InnerText;

    /// <summary>
    /// Toggles the word page's mark: <paramref name="box"/>'s first child is the header, whose first child holds the
    /// word and whose third child is the mark control. The new state is saved under the word: 1 marked, 0 not.
    /// </summary>
    public void Mark(GameObject box)
    {
        GameObject header = box.GetChild(0);
        string word = header.GetChild(0).GetComponent<Label>()!.Text;
        GameObject icon = MarkIcon(header);
        bool marked = !icon.ActiveInHierarchy;
        icon.SetActive(marked);
        // A word is downloaded text: it never overwrites a text entry that another part of the app keeps.
        const string none = "\0";
        if (Runtime.Prefs.GetString(word, none) != none)
        {
            Runtime.Log.Write($"Marca de \"{word}\" não gravada: a chave já guarda outro valor");
            return;
        }
        Runtime.Prefs.SetInt(word, marked ? 1 : 0);
    }

    static GameObject MarkIcon(GameObject header) => header.GetChild(2).GetChild(0).GetChild(0);

    /// <summary>Back: from the word page to the full list; from the list to the home screen.</summary>
    public void Voltar()
    {
        StopOpening();
        if (Abas.GetInteger(TabParameter) == 1)
        {
            Abas.SetInteger(TabParameter, 0);
            Search.Text = "";
            Result.SetActive(true);
            SetCounter(_rowCount);
        }
        else
        {
            Runtime.LoadScene(Cenas.Home);
        }
    }

    /// <summary>
    /// Runs on every change of the search text: shows the rows whose word holds it, ignoring case. Only the rows whose
    /// visibility changes are touched, in one batch each way.
    /// </summary>
    public void CheckPesquisa()
    {
        if (ListWord.Count == 0)
        {
            Result.SetActive(false);
            return;
        }

        string text = Search.Text;
        // The words are folded once per download, not on every keystroke.
        var filter = _filter ??= WordFilter.Of(ListWord.ConvertAll(e => e.word), CultureInfo.CurrentCulture);
        filter.Apply(Linhas.Dobrar(text, CultureInfo.CurrentCulture));
        if (filter.ToHide.Length + filter.ToShow.Length > 0)
        {
            parent.SetChildrenActive(filter.ToHide, false);
            parent.SetChildrenActive(filter.ToShow, true);
            Lista?.ScrollToTop();
        }
        btnClear.GameObject.SetActive(text.Length > 0);
        if (text.Length == 0) Result.SetActive(true);
        SetCounter(filter.Shown);
    }

    /// <summary>The clear button: empties the field, which shows every row again.</summary>
    public void Clear()
    {
        SetCounter(_rowCount);
        Search.Text = "";
        btnClear.GameObject.SetActive(false);
    }

    /// <summary>Runs whenever the list scrolls: the top button shows once the list is past the threshold.</summary>
    public void OnScrollbarValueChanged() => _toolkit.OnScrollbarValueChanged();
}
