using System.Globalization;
using System.Xml;

namespace Veridan.Estado;

/// <summary>Parsing of the Scripture document and the path queries by which every screen addresses it.</summary>
public static class DocumentoBiblico
{
    // The document may come from the command line: no DTD, so no entity expansion and no external fetches.
    static readonly XmlReaderSettings Leitura = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
    };

    // A parse begun on a worker while the window opens, for the file the manager will ask for.
    static readonly object Trava = new();
    static (string Caminho, Task<(bool Ok, XmlDocument Documento, string? Erro)> Leitura)? _antecipada;

    /// <summary>
    /// Starts parsing the file on a worker thread: the next <see cref="TryCarregar"/> of the same file takes the
    /// result (waiting for the rest of it) instead of parsing on the frame thread.
    /// </summary>
    public static void Antecipar(string caminho)
    {
        var recurso = new RecursoTexto(caminho);
        lock (Trava) _antecipada = (caminho, Task.Run(() =>
        {
            bool ok = Ler(recurso, out var documento, out var erro);
            // The first path query compiles the query code: done here, the first chapter opens without that pause.
            if (ok) _ = documento.SelectNodes(VersosDoCapitulo(0, 1))?.Count;
            if (ok) VersosDoCapitulo(documento, 0, 1, new List<XmlElement>());
            return (ok, documento, erro);
        }));
    }

    /// <summary>Parses the resource's text into a new document; on failure gives an empty document and the reason.</summary>
    public static bool TryCarregar(RecursoTexto recurso, out XmlDocument documento, out string? erro)
    {
        Task<(bool Ok, XmlDocument Documento, string? Erro)>? leitura = null;
        lock (Trava)
        {
            if (_antecipada is { } a && a.Caminho == recurso.Caminho)
            {
                leitura = a.Leitura;
                _antecipada = null;
            }
        }
        if (leitura == null) return Ler(recurso, out documento, out erro);
        (bool ok, documento, erro) = leitura.GetAwaiter().GetResult();
        return ok;
    }

    static bool Ler(RecursoTexto recurso, out XmlDocument documento, out string? erro)
    {
        documento = new XmlDocument();
        // Never opened when it is not a regular file: a pipe would wait for a writer for good.
        if (Engine.StoreFile.KindOf(recurso.Caminho) == Engine.FileKind.Other)
        {
            erro = "não é um arquivo comum";
            return false;
        }
        try
        {
            using var texto = recurso.AbrirLeitor();
            using var leitor = XmlReader.Create(texto, Leitura);
            documento.Load(leitor);
            erro = null;
            return true;
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            documento = new XmlDocument();
            erro = e.Message;
            return false;
        }
    }

    // The paths start at the document element: "bible" is the root, so "/bible" selects what "//bible" does without
    // walking every node of the Bible before each query.

    /// <summary>All verses of a chapter, in order; B is the book number plus one.</summary>
    public static string VersosDoCapitulo(int livro, int capitulo) =>
        string.Create(CultureInfo.InvariantCulture, $"/bible/book[{livro + 1}]/chapter[{capitulo}]/verse");

    /// <summary>
    /// The verses <see cref="VersosDoCapitulo(int, int)"/> selects, in order, into `versos`, found by walking the
    /// document's elements: the path query takes about a millisecond of the frame that opens a chapter.
    /// </summary>
    public static void VersosDoCapitulo(XmlDocument documento, int livro, int capitulo, List<XmlElement> versos)
    {
        versos.Clear();
        var raiz = documento.DocumentElement;
        if (raiz == null || !Chamado(raiz, "bible")) return;
        var capituloNo = Filho(Filho(raiz, "book", livro + 1), "chapter", capitulo);
        if (capituloNo == null) return;
        for (var no = capituloNo.FirstChild; no != null; no = no.NextSibling)
            if (no is XmlElement e && Chamado(e, "verse")) versos.Add(e);
    }

    /// <summary>The verse <see cref="Verso(int, int, int)"/> selects first, found by walking the document's elements.</summary>
    public static XmlElement? Verso(XmlDocument documento, int livro, int capitulo, int versiculo) =>
        Verso(Livro(documento, livro), capitulo, versiculo);

    /// <summary>The element of book number <paramref name="livro"/>, as "/bible/book[livro + 1]" selects it.</summary>
    public static XmlElement? Livro(XmlDocument documento, int livro)
    {
        var raiz = documento.DocumentElement;
        if (raiz == null || !Chamado(raiz, "bible")) return null;
        return Filho(raiz, "book", livro + 1);
    }

    /// <summary>How many chapters <see cref="Capitulos(int)"/> selects, counted by walking the book's elements.</summary>
    public static int QuantosCapitulos(XmlDocument documento, int livro)
    {
        int quantos = 0;
        for (var no = Livro(documento, livro)?.FirstChild; no != null; no = no.NextSibling)
            if (no is XmlElement e && Chamado(e, "chapter")) quantos++;
        return quantos;
    }

    /// <summary>A verse of a book's element, as "chapter[capitulo]/verse[versiculo]" selects it from there.</summary>
    public static XmlElement? Verso(XmlElement? livro, int capitulo, int versiculo) =>
        Filho(Filho(livro, "chapter", capitulo), "verse", versiculo);

    // The element child of that name at that place, counted from 1 among the children of that name, as a path's [N].
    static XmlElement? Filho(XmlElement? pai, string nome, int posicao)
    {
        if (pai == null || posicao < 1) return null;
        for (var no = pai.FirstChild; no != null; no = no.NextSibling)
            if (no is XmlElement e && Chamado(e, nome) && --posicao == 0) return e;
        return null;
    }

    // A path's plain name matches an element of that local name in no namespace.
    static bool Chamado(XmlElement e, string nome) => e.NamespaceURI.Length == 0 && e.LocalName == nome;

    /// <summary>One verse; the caller takes the first node.</summary>
    public static string Verso(int livro, int capitulo, int versiculo) =>
        string.Create(CultureInfo.InvariantCulture, $"/bible/book[{livro + 1}]/chapter[{capitulo}]/verse[{versiculo}]");

    /// <summary>The chapters of a book; the caller takes the count.</summary>
    public static string Capitulos(int livro) =>
        string.Create(CultureInfo.InvariantCulture, $"/bible/book[{livro + 1}]/chapter");
}
