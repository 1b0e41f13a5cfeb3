using System.Numerics;
using BenchmarkDotNet.Attributes;
using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Bench;

/// <summary>One frame of the home screen: the carousel step and the colour pass over the tagged elements, then layout and draw list.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class HomeBenchmarks
{
    Runtime _rt = null!;
    Scrollbar _bar = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeConfig { EchoLog = false, StartTime = new DateTime(2024, 12, 31, 9, 0, 0) });
        VeridanApp.RegisterScenes(_rt);
        _rt.LoadSceneNow(Scenes.HomeScene.Name);
        for (int i = 0; i < 5; i++) _rt.Step(1 / 300f);
        _bar = _rt.FindObjectOfType<Home>()!.scrollbar!.GetComponent<Scrollbar>()!;
    }

    [Benchmark(Description = "home frame, carousel at rest")]
    public void Resting() => _rt.Step(1 / 300f);

    [Benchmark(Description = "home frame, finger dragging the carousel")]
    public void Dragging()
    {
        // The finger sweeps the row back and forth, crossing items (and colour variants) as it goes.
        _frame++;
        _bar.Value = 0.5f + 0.5f * MathF.Sin(_frame * 0.01f);
        _rt.Input.FeedPointer(new Vector2(-10, -10), true);
        _rt.Step(1 / 300f);
    }
}
