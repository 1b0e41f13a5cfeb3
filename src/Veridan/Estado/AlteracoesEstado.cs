using System.Globalization;

namespace Veridan.Estado;

/// <summary>The changes to the saved state that the app makes through <see cref="Manager"/>; saving is the caller's.</summary>
public static class AlteracoesEstado
{
    /// <summary>The reference of a verse within its book: chapter "|" verse.</summary>
    public static string Referencia(int capitulo, int versiculo) =>
        string.Create(CultureInfo.InvariantCulture, $"{capitulo}|{versiculo}");

    /// <summary>
    /// Marks the verse if it is not marked and unmarks it if it is, then sorts the book's references as text with the
    /// current culture's default comparison, the order in which the favourites list them ("10|1" before "2|1").
    /// </summary>
    public static void Marcar(Controller controller, int livro, int capitulo, int versiculo)
    {
        var referencias = controller.Marcados[livro].Referencias;
        var referencia = Referencia(capitulo, versiculo);
        int i = referencias.IndexOf(referencia); // ordinal equality
        if (i >= 0) referencias.RemoveAt(i);
        else referencias.Add(referencia);
        referencias.Sort(StringComparer.CurrentCulture);
    }

    /// <summary>Puts the search in front of the recent ones; the oldest falls off, the number of slots stays.</summary>
    public static void AdicionarBusca(Controller controller, string novaBusca)
    {
        var buscas = controller.UltimasBuscas;
        for (int i = buscas.Count - 1; i >= 1; i--) buscas[i] = buscas[i - 1];
        buscas[0] = novaBusca;
    }
}
