/*
 * Runs `Manager` inside a real `Runtime`, stepped by a headless host, against a temporary data
 * folder. `Iniciar` builds a runtime with a "Home" scene that creates the manager; calling it
 * again on the same folder stands for the next run of the app, which is how the tests see what was
 * really written. They cover start-up, survival across scene loads, saving, repair of old save
 * files and the reaction to files that cannot be read or written. Many of them also count the log
 * lines, so an added message breaks them even if the state is right.
 */
using Veridan.Engine;
using Veridan.Engine.Automation;
using Veridan.Engine.Host;
using Veridan.Estado;
using Veridan.Tests.Engine;

namespace Veridan.Tests.Estado;

public sealed class ManagerTests : IDisposable
{
    /// <summary>
    /// Day 366 of a leap year, which reaches the last entry of the daily list. It also shows up in
    /// the name given to a save file that is set aside.
    /// </summary>
    static readonly DateTime Agora = new(2024, 12, 31, 9, 59, 59);

    readonly TempDir _dir = new();
    readonly string _biblia;
    /// <summary>
    /// Managers in the order of their creation. A surplus copy can no longer be found through the
    /// runtime, so the test that inspects one takes it from here.
    /// </summary>
    readonly List<Manager> _criados = new();

    public ManagerTests()
    {
        _biblia = Path.Combine(_dir.Path, "pequena.xml");
        // The nested `<i>` shows that the text of a verse is read across child elements, giving
        // "No princípio".
        File.WriteAllText(_biblia, "<bible><book number=\"1\"><chapter number=\"1\"><verse number=\"1\">No <i>princípio</i></verse></chapter></book></bible>");
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The constructor does not create this folder, so a test that places a save file before the
    /// start must create it first.
    /// </summary>
    string DadosDir => Path.Combine(_dir.Path, "dados");
    string Dados => Path.Combine(DadosDir, SaveFile.FileName);

    /// <summary>A runtime whose "Home" scene holds the manager object first, as every scene that carries it does.</summary>
    (Runtime Runtime, HeadlessHost Host) Iniciar(bool persistente = true, string? biblia = null)
    {
        var runtime = new Runtime(new RuntimeConfig
        {
            DataDirectory = persistente ? DadosDir : null,
            StartTime = Agora,
            EchoLog = false, RethrowFaults = true,
            Settings = new Dictionary<string, string> { ["biblia"] = biblia ?? _biblia },
        });
        // The scene is built by this callback on each load, so going back to "Home" creates a
        // second manager.
        runtime.RegisterScene("Home", s =>
        {
            var go = s.Root("Manager");
            go.Tag = Manager.TagGerente;
            _criados.Add(go.AddComponent<Manager>());
            s.Root("Tela");
        });
        runtime.RegisterScene("Biblia", s => s.Root("Leitor"));
        // `LoadSceneNow` loads within the call, whereas after `LoadScene` the tests run a frame
        // before they look at the new scene.
        runtime.LoadSceneNow("Home");
        return (runtime, new HeadlessHost(runtime));
    }

    [Fact]
    public void Start_up_sets_the_frame_rate_parses_the_document_and_takes_the_initial_state_writing_nothing()
    {
        var (runtime, host) = Iniciar();
        host.RunFrame();
        var m = runtime.FindObjectOfType<Manager>()!;

        Assert.Equal(300, runtime.TargetFrameRate);
        Assert.Equal("No princípio", m.xmlDoc.SelectSingleNode(DocumentoBiblico.Verso(0, 1, 1))!.InnerText);
        Assert.Equal(66, m.dadosLivros.Count);
        Assert.Equal(367, m.Versiculos.Count);
        Assert.Same(m.GameObject, Assert.Single(m._Manager));
        Estados.AssertIguais(EstadoInicial.Criar(Estados.Livros), m.controller);
        // Taking the initial state is not a change, so no save file may appear until something is
        // marked, searched or saved.
        Assert.False(File.Exists(Dados));
        Assert.Equal(m.Versiculos[366], m.VersiculoDoDia(Agora));
    }

    [Fact]
    public void The_manager_survives_scene_loads_and_a_copy_that_comes_with_a_reloaded_scene_touches_nothing()
    {
        var (runtime, host) = Iniciar();
        var first = runtime.FindObjectOfType<Manager>()!;
        var doc = first.xmlDoc;
        var state = first.controller;

        runtime.LoadScene("Biblia");
        host.RunFrame();
        Assert.Equal("Biblia", runtime.SceneName);
        Assert.Same(first, runtime.FindObjectOfType<Manager>());

        // Whatever is on disk now must not reach the live state.
        File.WriteAllBytes(Dados, ControllerEncoder.Encode(Estados.Usado()));
        runtime.LoadScene("Home");
        host.RunFrame();
        host.RunFrame();

        // The copy made by the reload. Its empty members show that it withdrew before reading the
        // document, the book table or the save file.
        var second = _criados[1];
        Assert.Null(second.xmlDoc.DocumentElement);
        Assert.Null(second.controller);
        Assert.Empty(second.dadosLivros);
        Assert.Same(first, runtime.FindObjectOfType<Manager>());
        Assert.Same(first.GameObject, Assert.Single(runtime.FindGameObjectsWithTag(Manager.TagGerente)));
        Assert.Same(doc, first.xmlDoc);
        Assert.Same(state, first.controller);
        // The file on disk has marks by now, so empty lists prove that the live state was not
        // loaded again.
        Assert.All(first.controller.Marcados, v => Assert.Empty(v.Referencias));
    }

    [Fact]
    public void Every_change_is_written_at_once_and_read_on_the_next_run()
    {
        var (runtime, _) = Iniciar();
        var m = runtime.FindObjectOfType<Manager>()!;
        // The arguments are book from zero, chapter and verse; the mark is stored under the book
        // as "chapter|verse".
        m.Marcar(0, 1, 1);
        Assert.True(File.Exists(Dados));
        m.Marcar(0, 10, 1);
        m.AdicionarBusca("amor");
        m.controller.ModoNoturno = true;
        // Setting a property on the state writes nothing by itself, unlike `Marcar` and
        // `AdicionarBusca`, so the save has to be asked for.
        m.SalvarDados();

        var (next, _) = Iniciar();
        var again = next.FindObjectOfType<Manager>()!.controller;
        Assert.Equal(["1|1", "10|1"], again.Marcados[0].Referencias);
        Assert.Equal(["amor", "", "", "", ""], again.UltimasBuscas);
        Assert.True(again.ModoNoturno);
        // An empty log shows that a file the app wrote itself needs no repair when it is read
        // back.
        Assert.Empty(next.Log.Lines);
    }

    [Fact]
    public void An_unreadable_save_file_is_set_aside_and_the_run_starts_from_the_initial_state()
    {
        Directory.CreateDirectory(DadosDir);
        File.WriteAllBytes(Dados, [0, 1, 2, 3]);

        var (runtime, _) = Iniciar();

        Estados.AssertIguais(EstadoInicial.Criar(Estados.Livros), runtime.FindObjectOfType<Manager>()!.controller);
        // The damaged bytes are kept under a name that ends in the runtime's start time, here
        // 2024-12-31 09:59:59.
        Assert.Equal([0, 1, 2, 3], File.ReadAllBytes(Dados + ".ilegivel-20241231T095959"));
        Assert.Contains("ilegível", Assert.Single(runtime.Log.Lines));
    }

    [Fact]
    public void A_save_file_with_the_wrong_number_of_books_is_repaired_to_the_table()
    {
        Directory.CreateDirectory(DadosDir);
        // Only two entries, with names unlike those in the table. The repair renames and fills up
        // the books but keeps the mark and leaves the single search as it is.
        var old = new Controller { UltimasBuscas = ["fé"], Marcados = [new() { Livro = "Gn", Referencias = ["3|15"] }, new() { Livro = "Ex" }] };
        File.WriteAllBytes(Dados, ControllerEncoder.Encode(old));

        var (runtime, _) = Iniciar();
        var c = runtime.FindObjectOfType<Manager>()!.controller;

        Assert.Equal(Estados.Livros.Select(l => l.name), c.Marcados.Select(v => v.Livro));
        Assert.Equal(["3|15"], c.Marcados[0].Referencias);
        Assert.Equal(["fé"], c.UltimasBuscas);
        Assert.StartsWith("Dados.dat reparado", Assert.Single(runtime.Log.Lines));
    }

    /// <summary>
    /// Compares the whole text of each visible object, so a notice with other words around it does
    /// not count.
    /// </summary>
    static bool Mostra(Runtime runtime, string texto) =>
        Visibility.Collect(runtime).Any(s => Visibility.TextOf(s.Object) == texto);

    [Fact]
    public void A_save_that_fails_is_told_once_the_state_in_memory_stays_and_the_next_change_writes_it_all()
    {
        var (runtime, host) = Iniciar();
        // A folder with the name of the save file makes the write fail whatever rights the user
        // has. It is created after the start, so loading is not affected.
        Directory.CreateDirectory(Dados);
        var m = runtime.FindObjectOfType<Manager>()!;

        m.Marcar(3, 2, 1);
        host.RunFrame();

        Assert.Equal(["2|1"], m.controller.Marcados[3].Referencias);
        Assert.StartsWith("Não foi possível gravar Dados.dat", Assert.Single(runtime.Log.Lines));
        Assert.True(Mostra(runtime, Manager.TextoFalhaGravacao));
        // After these 240 frames the notice has to be gone, so that its absence after the second
        // failure means it was not shown again.
        for (int i = 0; i < 4 * 60; i++) host.RunFrame();
        Assert.False(Mostra(runtime, Manager.TextoFalhaGravacao));

        // Once per run: the next failure is only logged.
        m.Marcar(3, 2, 2);
        host.RunFrame();
        Assert.False(Mostra(runtime, Manager.TextoFalhaGravacao));
        Assert.Equal(2, runtime.Log.Lines.Count);

        Directory.Delete(Dados);
        // One later change is enough to store the two marks whose own saves failed, because each
        // save writes the complete state.
        m.AdicionarBusca("graça");
        var (next, _) = Iniciar();
        var lido = next.FindObjectOfType<Manager>()!.controller;
        Assert.Equal(["2|1", "2|2"], lido.Marcados[3].Referencias);
        Assert.Equal("graça", lido.UltimasBuscas[0]);
    }

    [Fact]
    public void A_preference_that_cannot_be_written_is_told_like_a_save()
    {
        var (runtime, host) = Iniciar();
        // The store writes through a temporary file beside it; a folder in that place makes the write fail.
        Directory.CreateDirectory(Path.Combine(DadosDir, $".{Preferences.FileName}.{Environment.ProcessId}.tmp"));

        runtime.Prefs.SetInt("Amor", 1);
        host.RunFrame();

        // The new value stays in memory although it could not be stored.
        Assert.Equal(1, runtime.Prefs.GetInt("Amor"));
        Assert.True(Mostra(runtime, Manager.TextoFalhaGravacao));
        Assert.Contains(runtime.Log.Lines, l => l.StartsWith("preferences not written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_file_that_cannot_be_opened_is_left_alone_and_never_written_over()
    {
        Directory.CreateDirectory(DadosDir);
        var guardado = ControllerEncoder.Encode(Estados.Usado());
        File.WriteAllBytes(Dados, guardado);
        // Root reads every file whatever its mode, so the refusal comes from the store's reader.
        var runtime = new Runtime(new RuntimeConfig { DataDirectory = DadosDir, StartTime = Agora, EchoLog = false, RethrowFaults = true });
        var arquivo = new SaveFile(DadosDir, runtime.Log.Write, () => Agora, read: Negado);

        // `Load` has to come before `Save`: its result is what makes the store refuse to write
        // over contents it has not seen.
        Assert.Equal(SaveFileLoad.Inaccessible, arquivo.Load(out var lido));
        Assert.Null(lido);
        Assert.False(arquivo.Save(EstadoInicial.Criar(Estados.Livros)));

        Assert.Equal(guardado, File.ReadAllBytes(Dados));
        // No renamed copy either: setting aside is for files that were read and not understood,
        // not for files that could not be opened.
        Assert.Equal([SaveFile.FileName], Directory.GetFiles(DadosDir).Select(Path.GetFileName).Where(n => n!.StartsWith("Dados", StringComparison.Ordinal)));
        Assert.Contains(runtime.Log.Lines, l => l.Contains("deixado como está", StringComparison.Ordinal));
    }

    /// <summary>
    /// Stands in for the store's file reader and reports a denied access without touching the file.
    /// </summary>
    static bool Negado(string path, long max, out byte[] bytes, out ReadFault fault, out string reason)
    {
        bytes = [];
        fault = ReadFault.Denied;
        reason = $"Access to the path '{path}' is denied.";
        return false;
    }

    [Fact]
    public void Repair_on_load_keeps_each_verse_once_and_the_marks_of_books_the_table_does_not_list()
    {
        Directory.CreateDirectory(DadosDir);
        var old = EstadoInicial.Criar(Estados.Livros);
        // Three marks of "1|1" become one, which gives the two removals named in the log.
        old.Marcados[0].Referencias.AddRange(["1|1", "1|1", "2|3", "1|1"]);
        old.Marcados.Add(new VersosMarcados { Livro = "Livro extra", Referencias = ["1|1", "4|4"] });
        File.WriteAllBytes(Dados, ControllerEncoder.Encode(old));

        var (runtime, _) = Iniciar();
        var m = runtime.FindObjectOfType<Manager>()!;
        Assert.Equal(["1|1", "2|3"], m.controller.Marcados[0].Referencias);

        // Unmarking the verse once unmarks it, and a later save keeps the extra book.
        m.Marcar(0, 1, 1);
        var (next, _) = Iniciar();
        var lido = next.FindObjectOfType<Manager>()!.controller;
        Assert.Equal(["2|3"], lido.Marcados[0].Referencias);
        // The entry the table does not know stays behind the 66 known books, so the index of each
        // book still matches the table.
        Assert.Equal(Estados.Livros.Count + 1, lido.Marcados.Count);
        Assert.Equal("Livro extra", lido.Marcados[^1].Livro);
        Assert.Equal(["1|1", "4|4"], lido.Marcados[^1].Referencias);
        Assert.Contains(runtime.Log.Lines, l => l.Contains("2 referências repetidas removidas", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_data_directory_nothing_is_persisted()
    {
        var (runtime, _) = Iniciar(persistente: false);
        var m = runtime.FindObjectOfType<Manager>()!;
        m.Marcar(0, 1, 1);
        Assert.Equal(["1|1"], m.controller.Marcados[0].Referencias);
        Assert.False(Directory.Exists(DadosDir));
    }

    [Fact]
    public void A_document_that_does_not_parse_is_logged_and_start_up_goes_on()
    {
        var broken = Path.Combine(_dir.Path, "quebrada.xml");
        File.WriteAllText(broken, "<bible><book>");

        var (runtime, host) = Iniciar(biblia: broken);
        var m = runtime.FindObjectOfType<Manager>()!;
        runtime.LoadScene("Biblia");
        host.RunFrame();

        Assert.Same(m, runtime.FindObjectOfType<Manager>());
        // The manager still offers a document, only an empty one, so the reading scene finds no
        // verses instead of failing.
        Assert.Empty(m.xmlDoc.SelectNodes(DocumentoBiblico.VersosDoCapitulo(0, 1))!);
        Assert.NotNull(m.controller);
        Assert.Contains("quebrada.xml", Assert.Single(runtime.Log.Lines));
    }

    [Fact]
    public void The_reading_position_reads_back_and_a_bad_one_is_absent_and_logged_once()
    {
        var (runtime, _) = Iniciar();
        var m = runtime.FindObjectOfType<Manager>()!;
        // Having no stored position is normal on a first run: it reads as absent, and the empty
        // log below shows it is not reported.
        Assert.False(m.TryLerPosicao(out _));

        m.GravarPosicao(65, 22);
        Assert.Equal("65|22", runtime.Prefs.GetString(PosicaoLeitura.Chave));
        Assert.True(m.TryLerPosicao(out var p));
        Assert.Equal(new PosicaoLeitura(65, 22), p);
        Assert.Empty(runtime.Log.Lines);

        // Books run from 0 to 65, so 66 is one too many.
        runtime.Prefs.SetString(PosicaoLeitura.Chave, "66|1");
        Assert.False(m.TryLerPosicao(out _)); // the reader
        Assert.False(m.TryLerPosicao(out _)); // the home screen
        // Two reads of the same bad value give one line; the value of another type set next is a
        // new fault and adds the second.
        Assert.Single(runtime.Log.Lines);

        runtime.Prefs.SetInt(PosicaoLeitura.Chave, 7);
        Assert.False(m.TryLerPosicao(out _));
        Assert.Equal(2, runtime.Log.Lines.Count);
    }
}
