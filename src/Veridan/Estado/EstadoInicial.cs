namespace Veridan.Estado;

/// <summary>The state the app starts from when there is no save file, and the repair of a loaded one to the book table.</summary>
public static class EstadoInicial
{
    /// <summary>How many recent searches the concordance remembers.</summary>
    public const int QuantidadeBuscas = 5;

    public static Controller Criar(IReadOnlyList<DadosLivros> livros)
    {
        var controller = new Controller
        {
            UltimasBuscas = new List<string>(QuantidadeBuscas),
            Marcados = new List<VersosMarcados>(livros.Count),
            ModoNoturno = false,
            Notifications = false,
        };
        for (int i = 0; i < QuantidadeBuscas; i++) controller.UltimasBuscas.Add("");
        foreach (var livro in livros) controller.Marcados.Add(new VersosMarcados { Livro = livro.name });
        return controller;
    }

    /// <summary>
    /// Brings a loaded state back to one <see cref="Controller.Marcados"/> entry per book, named as the table names it,
    /// keeping each book's references by index, and to at least one search slot. Returns what it changed, or null.
    /// </summary>
    public static string? Reparar(Controller controller, IReadOnlyList<DadosLivros> livros)
    {
        var mudancas = new List<string>(3);
        if (controller.UltimasBuscas.Count == 0)
        {
            for (int i = 0; i < QuantidadeBuscas; i++) controller.UltimasBuscas.Add("");
            mudancas.Add($"{QuantidadeBuscas} buscas vazias");
        }

        var marcados = controller.Marcados;
        if (marcados.Count != livros.Count)
        {
            int descartadas = 0;
            for (int i = livros.Count; i < marcados.Count; i++) descartadas += marcados[i].Referencias.Count;
            mudancas.Add($"Marcados com {marcados.Count} entradas para {livros.Count} livros"
                         + (descartadas > 0 ? $", {descartadas} referências além do último livro descartadas" : ""));
            if (marcados.Count > livros.Count) marcados.RemoveRange(livros.Count, marcados.Count - livros.Count);
            while (marcados.Count < livros.Count) marcados.Add(new VersosMarcados());
        }

        int renomeados = 0;
        for (int i = 0; i < livros.Count; i++)
        {
            if (string.Equals(marcados[i].Livro, livros[i].name, StringComparison.Ordinal)) continue;
            marcados[i].Livro = livros[i].name;
            renomeados++;
        }
        if (renomeados > 0) mudancas.Add($"{renomeados} nomes de livro tomados da tabela");

        return mudancas.Count == 0 ? null : string.Join("; ", mudancas);
    }
}
