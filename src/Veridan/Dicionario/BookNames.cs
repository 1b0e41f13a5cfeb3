namespace Veridan;

/// <summary>The names of the book table, read through in place: a book's index is its book number.</summary>
public sealed class BookNames(IReadOnlyList<DadosLivros> table) : IReadOnlyList<string>
{
    public int Count => table.Count;

    public string this[int index] => table[index].name;

    public IEnumerator<string> GetEnumerator()
    {
        for (int i = 0; i < table.Count; i++)
            yield return table[i].name;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
