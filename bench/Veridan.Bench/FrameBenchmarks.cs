using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Bench;

/// <summary>One frame of the runtime's own work (update, layout, draw list; no renderer) over long scroll views.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameBenchmarks
{
    Runtime _wrapped = null!, _single = null!;
    ScrollView _wrappedView = null!;
    float _dir = 1;

    [GlobalSetup]
    public void Setup()
    {
        _wrapped = Build(200, i => $"<size=32><color=#454558><b>{i + 1}</b></color></size> E disse Deus: Haja luz; e houve luz. " +
                                    "E viu Deus que a luz era boa; e fez Deus separação entre a luz e as trevas.", wrap: true, out _wrappedView);
        _single = Build(5000, i => $"Linha {i + 1}", wrap: false, out _);
        for (int i = 0; i < 5; i++) { _wrapped.Step(1 / 60f); _single.Step(1 / 60f); }
    }

    static Runtime Build(int rows, Func<int, string> text, bool wrap, out ScrollView view)
    {
        var rt = new Runtime(new RuntimeConfig { EchoLog = false });
        ScrollView? sv = null;
        rt.RegisterScene("Lista", s =>
        {
            var root = s.Root("Tela");
            root.AddComponent<Image>().Color = Color.White;
            sv = Ui.VerticalList(root, "Lista", out var content, spacing: 16, padding: 48);
            sv.GameObject.Rect.Between(200, 0);
            for (int i = 0; i < rows; i++)
            {
                var row = Ui.Box(content, i.ToString(CultureInfo.InvariantCulture), Color.White, 24, catchesTaps: true);
                row.AddComponent<Button>();
                var v = row.AddComponent<VerticalLayout>();
                v.Padding(24);
                var l = Ui.Text(row, "Texto", text(i), 44, Color.Black);
                l.Wrap = wrap;
                l.Family = FontFamily.Serif;
                l.GameObject.AddComponent<LayoutElement>();
            }
        });
        rt.LoadSceneNow("Lista");
        view = sv!;
        return rt;
    }

    [Benchmark(Description = "200 wrapped rich-text rows, steady")]
    public void WrappedSteady() => _wrapped.Step(1 / 60f);

    [Benchmark(Description = "200 wrapped rich-text rows, scrolling")]
    public void WrappedScrolling()
    {
        _wrappedView.Offset += new Vector2(0, 37 * _dir);
        if (_wrappedView.Offset.Y <= 0 || _wrappedView.Offset.Y >= _wrappedView.MaxOffset.Y - 1) _dir = -_dir;
        _wrapped.Step(1 / 60f);
    }

    [Benchmark(Description = "5,000 single-line rows, steady")]
    public void SingleSteady() => _single.Step(1 / 60f);
}
