namespace Veridan;

/// <summary>One entry of the dictionary database.</summary>
public sealed class Dic
{
    /// <summary>The headword, shown in the word list and on the word page.</summary>
    public string word = "";

    /// <summary>Shown on the word page as it stands; may hold line breaks.</summary>
    public string description = "";

    /// <summary>The cited verses, each as the database writes it (untrimmed), in database order.</summary>
    public List<string> reffs = new();
}
