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
    /// Brings a loaded state back to the rules the app relies on: at least one <see cref="Controller.Marcados"/> entry
    /// per book, named as the table names it, each verse at most once in its book's list, and at least one search
    /// slot. Entries past the end of the table stay as they are, marks included, so a shorter book table never costs
    /// a mark at the next save. Returns what it changed, or null.
    /// </summary>
    public static string? Reparar(Controller controller, IReadOnlyList<DadosLivros> livros)
    {
        var mudancas = new List<string>(4);
        if (controller.UltimasBuscas.Count == 0)
        {
            for (int i = 0; i < QuantidadeBuscas; i++) controller.UltimasBuscas.Add("");
            mudancas.Add($"{QuantidadeBuscas} buscas vazias");
        }

        var marcados = controller.Marcados;
        if (marcados.Count != livros.Count)
        {
            int alem = 0;
            for (int i = livros.Count; i < marcados.Count; i++) alem += marcados[i].Referencias.Count;
            mudancas.Add($"Marcados com {marcados.Count} entradas para {livros.Count} livros"
                         + (alem > 0 ? $", {alem} referências além do último livro mantidas" : ""));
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

        int repetidas = 0;
        var vistas = new HashSet<string>(StringComparer.Ordinal);
        foreach (var livro in marcados)
        {
            vistas.Clear();
            // The first occurrence stays where it is, so the list keeps its order.
            repetidas += livro.Referencias.RemoveAll(r => !vistas.Add(r));
        }
        if (repetidas > 0) mudancas.Add($"{repetidas} referências repetidas removidas");

        return mudancas.Count == 0 ? null : string.Join("; ", mudancas);
    }
}
