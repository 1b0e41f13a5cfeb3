using System.Globalization;
using Veridan.Engine;

namespace Veridan.Toolkit;

/// <summary>
/// List rows as every screen builds them: a row is named with its index in decimal, and a search box shows the rows whose
/// text holds what was typed, letter case aside (the culture's upper case); accents count.
/// </summary>
public static class Linhas
{
    /// <summary>The index a row's name carries; false for an object that is not a numbered row.</summary>
    public static bool TryIndice(GameObject linha, out int indice) =>
        int.TryParse(linha.Name, NumberStyles.None, CultureInfo.InvariantCulture, out indice);

    /// <summary>The index of a row the screen built itself; a row without one is a bug.</summary>
    public static int Indice(GameObject linha) =>
        TryIndice(linha, out int i) ? i : throw new InvalidOperationException($"'{linha.Name}' is not a numbered row");

    /// <summary>The search text as rows are compared with it.</summary>
    public static string Dobrar(string texto, CultureInfo cultura) => texto.ToUpper(cultura);

    /// <summary>Whether a row's text, folded with <see cref="Dobrar"/>, holds the folded search text.</summary>
    public static bool Contem(string textoDobrado, string buscaDobrada) =>
        textoDobrado.Contains(buscaDobrada, StringComparison.Ordinal);

    /// <summary>
    /// Shows each child of <paramref name="lista"/> whose text (<paramref name="texto"/> by index; null: never shown)
    /// holds <paramref name="busca"/>; an empty search shows every row that has a text. Returns how many show.
    /// </summary>
    public static int Filtrar(GameObject lista, string busca, Func<int, string?> texto)
    {
        var cultura = CultureInfo.CurrentCulture;
        var procurado = Dobrar(busca, cultura);
        int visiveis = 0;
        for (int i = 0; i < lista.ChildCount; i++)
        {
            var t = texto(i);
            bool mostra = t != null && (procurado.Length == 0 || Contem(Dobrar(t, cultura), procurado));
            lista.GetChild(i).SetActive(mostra);
            if (mostra) visiveis++;
        }
        return visiveis;
    }
}
