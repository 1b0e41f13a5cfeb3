namespace Veridan;

/// <summary>One row of the book table. A book's book number is its index in the table.</summary>
[Serializable]
public class DadosLivros
{
    public string abbrev = "";
    public string name = "";
    public int qtdChapters;
}

/// <summary>The saved state: everything the app remembers between runs apart from the preference entries.</summary>
[Serializable]
public class Controller
{
    /// <summary>Recent concordance searches, newest first; a fixed number of slots, "" for an empty one.</summary>
    public List<string> UltimasBuscas = new();

    /// <summary>One entry per book of the table, indexed by book number.</summary>
    public List<VersosMarcados> Marcados = new();

    public bool ModoNoturno;
    public bool Notifications;
}

/// <summary>A book's marked verses, each as chapter "|" verse, kept sorted.</summary>
[Serializable]
public class VersosMarcados
{
    public string Livro = "";
    public List<string> Referencias = new();
}
