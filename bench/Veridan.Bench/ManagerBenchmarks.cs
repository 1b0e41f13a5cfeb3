using System.Diagnostics;
using System.Globalization;
using System.Xml;
using BenchmarkDotNet.Attributes;
using Veridan.Estado;

namespace Veridan.Bench;

/// <summary>
/// The manager's start-up work on the shipped data (parse the Scripture document, load the saved state) and one
/// verse mark (toggle, sort, rewrite the whole save file through a flushed temporary file).
/// </summary>
[MemoryDiagnoser]
public class ManagerBenchmarks
{
    private string _dir = "";
    private List<DadosLivros> _livros = new();
    private RecursoTexto _biblia = null!;
    private SaveFile _arquivo = null!;
    private Controller _estado = null!;

    [GlobalSetup]
    public void Setup()
    {
        CultureInfo.CurrentCulture = new CultureInfo("pt-BR");
        _dir = Path.Combine(Path.GetTempPath(), "veridan-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
        _livros = DadosConfigurados.LerLivros(DadosConfigurados.Caminho(DadosConfigurados.ArquivoLivros));
        _biblia = new RecursoTexto(DadosConfigurados.Caminho(DadosConfigurados.ArquivoBiblia));
        _arquivo = new SaveFile(_dir, line => Console.WriteLine("// log: " + line), () => DateTime.Now);
        _estado = Usado(_livros);
        _arquivo.Save(_estado);
    }

    [GlobalSetup(Target = nameof(StartUp))]
    public void SetupStartUp()
    {
        Setup();
        // What start-up leaves behind: the document tree and the state, measured once.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var kept = StartUp();
        long after = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// after start-up: {(after - before) / 1048576.0:F1} MB managed retained, {after / 1048576.0:F1} MB managed in all, " +
            $"{Process.GetCurrentProcess().WorkingSet64 / 1048576.0:F1} MB working set"));
        GC.KeepAlive(kept);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public (XmlDocument, Controller) StartUp()
    {
        DocumentoBiblico.TryCarregar(_biblia, out var doc, out _);
        return (doc, LoadState());
    }

    [Benchmark]
    public Controller LoadState()
    {
        if (_arquivo.Load(out var lido) != SaveFileLoad.Loaded) throw new InvalidOperationException("the save file did not load");
        EstadoInicial.Reparar(lido!, _livros);
        return lido!;
    }

    /// <summary>Toggles one verse of the longest-marked book: mark on odd calls, unmark on even ones.</summary>
    [Benchmark]
    public bool Marcar()
    {
        AlteracoesEstado.Marcar(_estado, 18, 23, 1);
        return _arquivo.Save(_estado);
    }

    [Benchmark]
    public int EncodeOnly() => ControllerEncoder.Encode(_estado).Length;

    // A heavy user's state: 1,000 marks over every book, five recent searches.
    private static Controller Usado(List<DadosLivros> livros)
    {
        var c = EstadoInicial.Criar(livros);
        var random = new Random(42);
        for (int i = 0; i < 1000; i++)
        {
            int livro = random.Next(livros.Count);
            AlteracoesEstado.Marcar(c, livro, 1 + random.Next(livros[livro].qtdChapters), 1 + random.Next(30));
        }
        foreach (var busca in new[] { "amor", "fé", "graça", "Jerusalém", "pão da vida" }) AlteracoesEstado.AdicionarBusca(c, busca);
        return c;
    }
}
