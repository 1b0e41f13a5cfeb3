using System.Globalization;
using BenchmarkDotNet.Attributes;
using Veridan.Engine;
using Veridan.Engine.Text;
using Veridan.Engine.Widgets;
using Veridan.Estado;
using Veridan.Scenes;

namespace Veridan.Bench;

/// <summary>
/// The text work of a chapter shown in the reader: the 36 verse labels of João 3 as the reader marks them up, read
/// from the shipped document and laid out at the width and in the style of the reader's verse rows. The markup
/// parsed, the parsed texts broken into lines, both as a label does them when its text is set, and what is left of it
/// on the frame thread when the texts were prepared on a worker.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TextLayoutBenchmarks
{
    const int Joao = 42, Capitulo = 3;
    string[] _textos = [];
    RichText[] _analisados = [];
    TextLayout[] _layouts = [];
    TextSettings _ajustes;
    PreparedText[][] _preparados = [];
    Label _rotulo = null!;
    float _largura;
    int _vez;

    [GlobalSetup]
    public void Setup()
    {
        CultureInfo.CurrentCulture = new CultureInfo("pt-BR");
        var runtime = new Runtime(new RuntimeConfig { EchoLog = false });   // no data directory: nothing written to disk
        runtime.RegisterScene(Biblia.Cena, BibliaScene.Build);
        runtime.Prefs.SetString(PosicaoLeitura.Chave, $"{Joao}|{Capitulo}");
        runtime.LoadSceneNow(Biblia.Cena);
        for (int i = 0; i < 3; i++) runtime.Step(1 / 60f);
        var leitor = runtime.FindObjectOfType<Biblia>()!;
        if (leitor.ListaVersiculosAtuais.Count != 36) throw new InvalidOperationException("João 3 is not on screen");

        _rotulo = leitor.parentV.GetChild(0).GetChild(0).GetComponent<Label>()!;
        _largura = _rotulo.GameObject.Rect.LocalRect.Width;
        _textos = new string[36];
        for (int i = 0; i < 36; i++) _textos[i] = leitor.parentV.GetChild(i).GetChild(0).GetComponent<Label>()!.Text;
        var style = new FontStyle(_rotulo.Family, _rotulo.Bold, _rotulo.Italic);
        _ajustes = new TextSettings(_rotulo.FontSize, style, _rotulo.Align, _rotulo.Wrap, _largura, _rotulo.LineSpacing, _rotulo.SizeTagScale);
        _analisados = _textos.Select(RichText.Parse).ToArray();
        var forma = _rotulo.ShapeFor(_largura);
        _preparados = [_textos.Select(t => PreparedText.Prepare(t, forma)).ToArray(),
                       _textos.Select(t => PreparedText.Prepare(" " + t, forma)).ToArray()];
        _layouts = _analisados.Select(t => TextLayout.Build(t, _ajustes)).ToArray();
    }

    [Benchmark(Description = "Parse the markup of 36 verses")]
    public int Parse()
    {
        int n = 0;
        foreach (var t in _textos) n += RichText.Parse(t).Plain.Length;
        return n;
    }

    [Benchmark(Description = "Break 36 parsed verses into lines")]
    public float Layout()
    {
        float h = 0;
        for (int i = 0; i < _layouts.Length; i++)
        {
            _layouts[i].Rebuild(_analisados[i], _ajustes);
            h += _layouts[i].Height;
        }
        return h;
    }

    [Benchmark(Description = "Set 36 verse texts on a label and lay each out")]
    public float LabelSetAndLayout()
    {
        // A different text each time (the number's markup differs), so nothing is served from the label's cache.
        float h = 0;
        string prefixo = (_vez++ & 1) == 0 ? "" : " ";
        foreach (var t in _textos)
        {
            _rotulo.Text = prefixo + t;
            h += _rotulo.PreferredHeight(_largura);
        }
        return h;
    }

    [Benchmark(Description = "Set 36 verse texts prepared on a worker on a label, as the frame that shows a tapped chapter does")]
    public float LabelSetPrepared()
    {
        float h = 0;
        foreach (var t in _preparados[_vez++ & 1])
        {
            _rotulo.SetText(t);
            h += _rotulo.PreferredHeight(_largura);
        }
        return h;
    }
}
