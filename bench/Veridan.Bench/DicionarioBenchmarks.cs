using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Veridan.Bench;

/// <summary>Parse and sort of a downloaded dictionary: the work done within one step of the download task.</summary>
[MemoryDiagnoser]
public class DicionarioBenchmarks
{
    private static readonly CultureInfo PtBr = new("pt-BR");
    private string _body = "";

    [Params("sample", "generated-10000")]
    public string Database { get; set; } = "sample";

    [GlobalSetup]
    public void Setup()
    {
        _body = Database == "sample"
            ? File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "dicionario.txt"))
            : Generated(10_000);
    }

    [Benchmark]
    public int ParseAndSort() => DicDatabase.Parse(_body, PtBr).ListWord.Count;

    // Words in shuffled order with accents, mixed case and repeats, so the sort does real linguistic work.
    private static string Generated(int count)
    {
        string[] stems = ["Abel", "Ábaco", "acácia", "Éden", "Êxodo", "Sião", "Ômega", "coração", "Israel", "Jerusalém"];
        var random = new Random(1234);
        var text = new StringBuilder("Base gerada\n");
        for (int i = 0; i < count; i++)
        {
            string stem = stems[random.Next(stems.Length)];
            text.Append('@').Append(stem).Append(random.Next(count / 2))
                .Append("|Descrição da palavra ").Append(i).Append(", com vírgula: e dois pontos.\nSegunda linha.")
                .Append("|Gênesis 4:2,Êxodo 25:10,Mateus 23:35\n");
        }
        return text.ToString();
    }
}
