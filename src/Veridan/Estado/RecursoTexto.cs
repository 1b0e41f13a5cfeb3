using System.Text;

namespace Veridan.Estado;

/// <summary>
/// A text resource that ships with the app, read from its file each time it is needed rather than kept in memory:
/// the Scripture document is parsed once at start-up and, rarely, once more.
/// </summary>
public sealed class RecursoTexto
{
    public RecursoTexto(string caminho) => Caminho = caminho;

    public string Caminho { get; }

    /// <summary>The whole text.</summary>
    public string Texto => File.ReadAllText(Caminho, Encoding.UTF8);

    public TextReader AbrirLeitor() => new StreamReader(Caminho, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
}
