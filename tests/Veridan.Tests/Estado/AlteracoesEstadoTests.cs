/*
 * Checks how the saved state is created, changed and repaired. EstadoInicial.Criar builds a
 * Controller from the book table, AlteracoesEstado then marks references and adds searches on it,
 * and EstadoInicial.Reparar brings a loaded one back into line with the table. Marks belong to a
 * book by its index in that table, not by its name, so the order of Marcados matters throughout.
 */
using System.Globalization;
using Veridan.Estado;

namespace Veridan.Tests.Estado;

public class AlteracoesEstadoTests
{
    [Fact]
    public void The_initial_state_has_one_empty_entry_per_book_five_empty_searches_and_both_switches_off()
    {
        var c = EstadoInicial.Criar(Estados.Livros);

        Assert.Equal(Estados.Livros.Select(l => l.name), c.Marcados.Select(m => m.Livro));
        Assert.All(c.Marcados, m => Assert.Empty(m.Referencias));
        Assert.Equal(["", "", "", "", ""], c.UltimasBuscas);
        Assert.False(c.ModoNoturno);
        Assert.False(c.Notifications);
    }

    [Fact]
    public void Marking_twice_restores_the_sorted_list()
    {
        // The order of the references depends on the current culture, so the test fixes it.
        CultureInfo.CurrentCulture = new CultureInfo("pt-BR");
        var c = EstadoInicial.Criar(Estados.Livros);
        AlteracoesEstado.Marcar(c, 0, 3, 1);
        AlteracoesEstado.Marcar(c, 0, 1, 1);
        // A copy, so that the comparison at the end is not made against the list being changed.
        var before = c.Marcados[0].Referencias.ToArray();

        AlteracoesEstado.Marcar(c, 0, 2, 5);
        Assert.Equal(["1|1", "2|5", "3|1"], c.Marcados[0].Referencias);
        // Marking the same reference again removes it.
        AlteracoesEstado.Marcar(c, 0, 2, 5);

        Assert.Equal(before, c.Marcados[0].Referencias);
        Assert.All(c.Marcados.Skip(1), m => Assert.Empty(m.Referencias));
    }

    /// <summary>
    /// The numbers come in pairs, one mark each. As text "10|1" comes before "2|1", because "1"
    /// sorts before "2", though 10 is the larger number.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 1, 10, 1 }, new[] { "10|1", "2|1" })]
    [InlineData(new[] { 2, 3, 2, 10 }, new[] { "2|10", "2|3" })]
    public void References_sort_as_text_in_the_current_culture(int[] marks, string[] expected)
    {
        CultureInfo.CurrentCulture = new CultureInfo("pt-BR");
        var c = EstadoInicial.Criar(Estados.Livros);
        // 65 is the last index of the table's 66 books.
        for (int i = 0; i < marks.Length; i += 2) AlteracoesEstado.Marcar(c, 65, marks[i], marks[i + 1]);
        Assert.Equal(expected, c.Marcados[65].Referencias);
    }

    [Fact]
    public void A_new_search_goes_in_front_and_the_oldest_falls_off()
    {
        var c = new Controller { UltimasBuscas = ["A", "B", "C", "D", ""] };
        AlteracoesEstado.AdicionarBusca(c, "E");
        Assert.Equal(["E", "A", "B", "C", "D"], c.UltimasBuscas);
        AlteracoesEstado.AdicionarBusca(c, "F");
        Assert.Equal(["F", "E", "A", "B", "C"], c.UltimasBuscas);

        // The list keeps the length it had, so with one slot only the newest search remains.
        var single = new Controller { UltimasBuscas = [""] };
        AlteracoesEstado.AdicionarBusca(single, "x");
        AlteracoesEstado.AdicionarBusca(single, "y");
        Assert.Equal(["y"], single.UltimasBuscas);
    }

    /// <summary>
    /// No entries, fewer than the 66 books, and more than them. The report must name the count that
    /// was found.
    /// </summary>
    public static TheoryData<int, string> Contagens => new() { { 0, "0 entradas" }, { 3, "3 entradas" }, { 70, "70 entradas" } };

    [Theory]
    [MemberData(nameof(Contagens))]
    public void A_loaded_state_is_repaired_to_one_entry_per_book_keeping_references_by_index_and_books_beyond_the_table(int entradas, string relato)
    {
        var c = new Controller { UltimasBuscas = ["amor"] };
        // Names that are not in the table, and a different reference in each entry, show that
        // names are replaced while references stay at their index.
        for (int i = 0; i < entradas; i++)
            c.Marcados.Add(new VersosMarcados { Livro = "velho " + i, Referencias = [$"{i + 1}|1"] });

        var reparo = EstadoInicial.Reparar(c, Estados.Livros);

        Assert.Contains(relato, reparo);
        Assert.Equal(Estados.Livros.Select(l => l.name), c.Marcados.Take(66).Select(m => m.Livro));
        // Repair adds missing entries but drops none: 3 become 66, and 70 stay 70.
        Assert.Equal(Math.Max(66, entradas), c.Marcados.Count);
        for (int i = 0; i < c.Marcados.Count; i++)
            Assert.Equal(i < entradas ? [$"{i + 1}|1"] : Array.Empty<string>(), c.Marcados[i].Referencias);
        // What the table does not list stays as the file had it, for a later run with a longer table.
        for (int i = 66; i < entradas; i++) Assert.Equal("velho " + i, c.Marcados[i].Livro);
        // A list with one search is not padded to five. Only an emptied one gets its five slots
        // back, as the next test checks.
        Assert.Equal(["amor"], c.UltimasBuscas);
    }

    [Fact]
    public void Repair_restores_search_slots_and_book_names_and_leaves_a_sound_state_alone()
    {
        var sound = Estados.Usado();
        // Null means that nothing needed repair; otherwise the result is a report.
        Assert.Null(EstadoInicial.Reparar(sound, Estados.Livros));

        var c = Estados.Usado();
        c.UltimasBuscas.Clear();
        c.Marcados[4].Livro = "";
        var reparo = EstadoInicial.Reparar(c, Estados.Livros);

        Assert.NotNull(reparo);
        Assert.Equal(["", "", "", "", ""], c.UltimasBuscas);
        Assert.Equal(Estados.Livros[4].name, c.Marcados[4].Livro);
        Assert.Equal(Estados.Usado().Marcados[0].Referencias, c.Marcados[0].Referencias);
    }
}
