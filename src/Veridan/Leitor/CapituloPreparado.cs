using System.Globalization;
using System.Xml;
using Veridan.Engine.Text;
using Veridan.Estado;

namespace Veridan.Leitor;

/// <summary>
/// A chapter read from the Scripture document with its verse rows' texts marked up, parsed and laid out, made on a
/// worker so that the frame that shows it only hands the results to the rows.
/// </summary>
public sealed class CapituloPreparado
{
    public const string MarcacaoAntes = "<size=32><color=#454558><b>";
    public const string MarcacaoDepois = "</b></color></size> ";

    CapituloPreparado(int livro, int capitulo, string[] textos, PreparedText[] rotulos)
    {
        Livro = livro;
        Capitulo = capitulo;
        Textos = textos;
        Rotulos = rotulos;
    }

    public int Livro { get; }
    public int Capitulo { get; }

    /// <summary>The verses' plain texts, in order.</summary>
    public string[] Textos { get; }

    /// <summary>The rows' texts, verse number markup included, laid out; no more than the rows there are.</summary>
    public PreparedText[] Rotulos { get; }

    /// <summary>
    /// Reads and prepares a chapter. Only reads the document, which nothing changes once it is loaded, and touches no
    /// scene object: a worker may call it while the frame thread reads the same document.
    /// </summary>
    public static CapituloPreparado Preparar(XmlDocument documento, int livro, int capitulo, int linhas, TextShape forma)
    {
        var versos = new List<XmlElement>();
        DocumentoBiblico.VersosDoCapitulo(documento, livro, capitulo, versos);
        var textos = new string[versos.Count];
        var rotulos = new PreparedText[Math.Min(versos.Count, linhas)];
        for (int i = 0; i < textos.Length; i++)
        {
            textos[i] = versos[i].InnerText;
            if (i < rotulos.Length) rotulos[i] = PreparedText.Prepare(Marcar(i + 1, textos[i]), forma);
        }
        return new CapituloPreparado(livro, capitulo, textos, rotulos);
    }

    /// <summary>Starts preparing a chapter on a worker; `pronto`, if given, is called on the worker once it is made.</summary>
    public static Task<CapituloPreparado> Comecar(XmlDocument documento, int livro, int capitulo, int linhas, TextShape forma,
        Action? pronto = null) =>
        Task.Run(() =>
        {
            var preparado = Preparar(documento, livro, capitulo, linhas, forma);
            pronto?.Invoke();
            return preparado;
        });

    /// <summary>
    /// Prepares the document's first verse once, on a worker, and forgets it: the types and code a chapter's preparation
    /// uses are set up then, when the screen opens, and not in the frame of the first tap on a chapter.
    /// </summary>
    /// <remarks>Handed over as the screen's own workers are: a first use of another way to a worker costs its frame a tenth of a millisecond.</remarks>
    public static void Aquecer(XmlDocument documento) =>
        Task.Run(() =>
        {
            // The reading text's sizes are read as a tap works out the rows' shape.
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Toolkit.ReadingText).TypeHandle);
            Comecar(documento, 0, 1, 1, default).Wait();
        });

    /// <summary>A verse row's text: the number in bold, small and muted, then the verse as written.</summary>
    public static string Marcar(int versiculo, string texto) =>
        // The document's text shows as written: escaped, it can not bring markup of its own.
        string.Concat(MarcacaoAntes, versiculo.ToString(CultureInfo.InvariantCulture), MarcacaoDepois, RichText.Escape(texto));
}
