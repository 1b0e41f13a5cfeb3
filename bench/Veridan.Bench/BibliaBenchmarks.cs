using System.Globalization;
using BenchmarkDotNet.Attributes;
using Veridan.Engine;
using Veridan.Estado;
using Veridan.Scenes;

namespace Veridan.Bench;

/// <summary>
/// The reader over the shipped Scripture document, headless: showing Salmos 119 (176 verses) in the verse row pool,
/// and one frame of the runtime with that chapter on screen (updates with the progress bar, layout, draw list).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BibliaBenchmarks
{
    const int Salmos = 18, Capitulo = 119;
    Runtime _runtime = null!;
    Biblia _leitor = null!;
    float _direcao = 1;

    [GlobalSetup]
    public void Setup()
    {
        CultureInfo.CurrentCulture = new CultureInfo("pt-BR");
        _runtime = new Runtime(new RuntimeConfig { EchoLog = false });   // no data directory: nothing written to disk
        _runtime.RegisterScene(Biblia.Cena, BibliaScene.Build);
        _runtime.Prefs.SetString(PosicaoLeitura.Chave, $"{Salmos}|{Capitulo}");
        _runtime.LoadSceneNow(Biblia.Cena);
        _leitor = _runtime.FindObjectOfType<Biblia>()!;
        for (int i = 0; i < 30; i++) _runtime.Step(1 / 60f);
        if (_leitor.ListaVersiculosAtuais.Count != 176) throw new InvalidOperationException("Salmos 119 is not on screen");
    }

    [Benchmark(Description = "AccessChapter, Salmos 119")]
    public void AccessChapter()
    {
        _leitor.idLivro = Salmos;
        _leitor.capitulo = Capitulo;
        _leitor.AccessChapter();
    }

    [Benchmark(Description = "AccessChapter, Salmos 119, and the frame that lays it out")]
    public void AccessChapterAndFrame()
    {
        AccessChapter();
        _runtime.Step(1 / 60f);
    }

    [Benchmark(Description = "Frame, Salmos 119 on screen, steady")]
    public void FrameSteady() => _runtime.Step(1 / 60f);

    [Benchmark(Description = "Frame, Salmos 119 on screen, scrolling")]
    public void FrameScrolling()
    {
        var sv = _leitor.ScrollView;
        sv.ScrollBy(45 * _direcao);
        if (sv.Offset.Y <= 0 || sv.Offset.Y >= sv.MaxOffset.Y) _direcao = -_direcao;
        _runtime.Step(1 / 60f);
    }
}
