using System.Globalization;
using System.Runtime.CompilerServices;
using System.Xml;

namespace Veridan.Concordancia;

/// <summary>
/// One concordance index per Scripture document, kept for as long as the document lives. The document is parsed
/// once and never changes, so an index prepared on the first visit of the concordance serves every later visit;
/// a document that is dropped takes its index with it.
/// </summary>
public static class ConcordanciaCache
{
    private sealed record Entry(CultureInfo Culture, ConcordanciaIndex Index);

    private static readonly ConditionalWeakTable<XmlDocument, Entry> Entries = new();

    /// <summary>
    /// The index of <paramref name="document"/> for <paramref name="culture"/>: the one already started, or a new one
    /// that is built by its <see cref="ConcordanciaIndex.BuildStep"/> calls or at its first search.
    /// <paramref name="bookNames"/> is asked only when a new index is started; with <paramref name="onWorker"/> a new
    /// index is built on a worker thread instead.
    /// </summary>
    public static ConcordanciaIndex For(XmlDocument document, Func<IReadOnlyList<string>> bookNames, CultureInfo culture, bool onWorker = false)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(bookNames);
        ArgumentNullException.ThrowIfNull(culture);
        if (Entries.TryGetValue(document, out Entry? entry) && entry.Culture.Equals(culture))
            return entry.Index;
        var index = onWorker
            ? ConcordanciaIndex.StartBuildOnWorker(document, bookNames(), culture)
            : ConcordanciaIndex.StartBuild(document, bookNames(), culture);
        entry = new Entry(culture, index);
        Entries.AddOrUpdate(document, entry);
        return entry.Index;
    }

    /// <summary>Makes <paramref name="index"/> the index of <paramref name="document"/> for <paramref name="culture"/>.</summary>
    internal static void Use(XmlDocument document, CultureInfo culture, ConcordanciaIndex index) =>
        Entries.AddOrUpdate(document, new Entry(culture, index));
}
