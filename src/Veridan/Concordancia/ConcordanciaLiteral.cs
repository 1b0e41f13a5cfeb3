using System.Globalization;
using System.Xml;

namespace Veridan.Concordancia;

/// <summary>
/// The concordance search done the plain way, every time from the document: lower-case each verse and the
/// query, keep the verses that contain it, sort the result strings linguistically. Slow, but obviously right;
/// <see cref="ConcordanciaIndex"/> is checked and measured against it.
/// </summary>
internal static class ConcordanciaLiteral
{
    /// <summary>Replaces the contents of <paramref name="values"/> with the sorted result strings of the query.</summary>
    public static void Search(XmlDocument document, IReadOnlyList<string> bookNames, CultureInfo culture,
        string query, List<string> values)
    {
        values.Clear();
        TextInfo textInfo = culture.TextInfo;
        foreach (XmlNode verse in document.GetElementsByTagName("verse"))
        {
            string text = verse.InnerText;
            if (!textInfo.ToLower(text).Contains(textInfo.ToLower(query), StringComparison.Ordinal))
                continue;

            if (!ConcordanciaResult.TryReadVerse(verse, bookNames, out string book, out string chapter, out string number))
                continue;
            values.Add(text + "@" + book + "|" + chapter + "|" + number);
        }
        values.Sort(StringComparer.Create(culture, ignoreCase: false));
    }
}
