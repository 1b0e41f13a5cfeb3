using Veridan.Estado;

namespace Veridan.Tests.Estado;

/// <summary>States to test with, built on the shipped book table, and a comparison that names the first difference.</summary>
internal static class Estados
{
    public static readonly IReadOnlyList<DadosLivros> Livros =
        DadosConfigurados.LerLivros(DadosConfigurados.Caminho(DadosConfigurados.ArquivoLivros));

    /// <summary>A lived-in state: searches in some slots, marks in a few books, lists with spare capacity, shared strings.</summary>
    public static Controller Usado()
    {
        var c = EstadoInicial.Criar(Livros);
        c.UltimasBuscas[0] = "amor";
        c.UltimasBuscas[1] = "fé e obras";
        c.UltimasBuscas[3] = "ação de graças";
        c.ModoNoturno = true;
        c.Marcados[0].Referencias.AddRange(["1|1", "10|1", "2|1"]);          // capacity 4: one null slot
        c.Marcados[18].Referencias = new List<string>(300) { "119|105", "23|1" }; // a run of 298 nulls
        c.Marcados[42].Referencias.AddRange(["3|16", "3|17"]);                // two null slots
        c.Marcados[65].Referencias.Add("22|21");
        c.Marcados[64].Referencias.Add(c.Marcados[0].Referencias[0]);         // the same string object twice
        return c;
    }

    public static void AssertIguais(Controller expected, Controller actual)
    {
        Assert.Equal(expected.UltimasBuscas, actual.UltimasBuscas);
        Assert.Equal(expected.ModoNoturno, actual.ModoNoturno);
        Assert.Equal(expected.Notifications, actual.Notifications);
        Assert.Equal(expected.Marcados.Count, actual.Marcados.Count);
        for (int i = 0; i < expected.Marcados.Count; i++)
        {
            Assert.Equal(expected.Marcados[i].Livro, actual.Marcados[i].Livro);
            Assert.Equal(expected.Marcados[i].Referencias, actual.Marcados[i].Referencias);
        }
    }

    public static Controller Decodificar(byte[] bytes)
    {
        Assert.True(ControllerDecoder.TryDecode(bytes, out var c, out var error), error);
        return c!;
    }
}
