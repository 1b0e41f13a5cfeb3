using System.Globalization;

namespace Veridan;

/// <summary>The word counter's label text.</summary>
public static class WordCounter
{
    /// <summary>"Palavras: " and the count with the culture's group separators.</summary>
    public static string Text(int count, CultureInfo culture) => "Palavras: " + count.ToString("n0", culture);
}
