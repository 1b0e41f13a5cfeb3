/*
 * Loads the Bible XML and the book names from the data folder beside the test binaries and builds
 * the concordance index from both, all in the constructor, so a missing file fails as soon as the
 * fixture is created.
 */
using System.Globalization;
using System.Xml;
using Veridan.Concordancia;
using Xunit;

namespace Veridan.Tests.Concordancia;

/// <summary>The shipped Scripture document and book names, loaded once for the tests that share it.</summary>
public sealed class BibliaData
{
    public static readonly CultureInfo Culture = new("pt-BR");

    public BibliaData()
    {
        string data = Path.Combine(AppContext.BaseDirectory, "data");
        Document = new XmlDocument();
        Document.Load(Path.Combine(data, "biblia.xml"));
        // Skips the heading line and blank lines, then takes the second column; a line without a
        // tab would throw.
        BookNames = File.ReadLines(Path.Combine(data, "livros.tsv"))
            .Skip(1)
            .Where(line => line.Length > 0)
            .Select(line => line.Split('\t')[1])
            .ToArray();
        Index = ConcordanciaIndex.Build(Document, BookNames, Culture);
    }

    public XmlDocument Document { get; }
    public IReadOnlyList<string> BookNames { get; }
    public ConcordanciaIndex Index { get; }
}
