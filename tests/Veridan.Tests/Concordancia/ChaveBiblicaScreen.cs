using System.Globalization;
using System.Text;
using Veridan.Engine;
using Veridan.Engine.Host;
using Veridan.Engine.Widgets;
using Veridan.Estado;
using Veridan.Scenes;
using Veridan.Tests.Engine;
using Veridan.Tests.Screens;

namespace Veridan.Tests.Concordancia;

/// <summary>
/// The app opened on the concordance screen through the screen harness, from its home screen, whose manager may carry a
/// small Scripture document and book table of the test's own and a given list of recent searches.
/// </summary>
internal sealed class ChaveBiblicaScreen : IDisposable
{
    public readonly AppScreen App;

    /// <param name="biblia">the document's XML; null for the shipped Bible and book table</param>
    /// <param name="livros">the book table's names, in document order (with <paramref name="biblia"/>)</param>
    /// <param name="buscas">the recent searches the saved state starts with</param>
    /// <param name="antesDeAbrir">runs on the home screen, the manager set up, just before the concordance opens</param>
    public ChaveBiblicaScreen(string? biblia = null, string[]? livros = null, string[]? buscas = null, Action<Manager>? antesDeAbrir = null)
    {
        App = new AppScreen(new AppStart { BibleXml = biblia });
        // On the home screen the manager is awake: the test's book table and searches go in before the screen opens.
        if (livros != null)
            Manager.dadosLivros = livros.Select(n => new DadosLivros { abbrev = n[..2], name = n, qtdChapters = 1 }).ToList();
        if (buscas != null)
        {
            var slots = Manager.controller.UltimasBuscas;
            slots.Clear();
            slots.AddRange(buscas);
        }
        antesDeAbrir?.Invoke(Manager);
        Runtime.LoadScene(ChaveBiblica.Cena);
        Frames(2);
    }

    public Runtime Runtime => App.Runtime;
    public HeadlessHost Host => App.Host;

    public void Dispose() => App.Dispose();

    public Manager Manager => Runtime.FindObjectOfType<Manager>()!;
    public ChaveBiblica Chave => Runtime.FindObjectOfType<ChaveBiblica>()!;

    public void Frames(int n) { for (int i = 0; i < n; i++) Host.RunFrame(); }
    public void Seconds(double s) => Frames((int)Math.Round(s * 60));

    /// <summary>Types the query and runs the search through its wait; the rows and panels are as the user sees them after.</summary>
    public void Search(string query)
    {
        // As the user does: empty the field with its clear button, type, tap "Buscar".
        if (Chave.Pesquisa.Text.Length > 0) App.TapNamed("Limpar");
        App.Tap(ChaveBiblicaScene.QueryPlaceholder);
        if (query.Length > 0) App.Type(query);
        App.Tap(ChaveBiblicaScene.SearchCaption);
        Seconds(ChaveBiblica.EsperaBusca);
        Frames(2);
    }

    /// <summary>The result rows now shown in the list (rows made ahead, still hidden or transparent, aside): name, verse text, reference.</summary>
    public List<(string Name, string Text, string Reference)> Rows() =>
        Chave.parent.Children.Where(r => r.ActiveSelf && r.Alpha > 0).Select(r => (r.Name, LabelText(r, 0), LabelText(r, 1))).ToList();

    public List<string> References() => Rows().Select(r => r.Reference).ToList();

    /// <summary>Scrolls the result list to its end and lets the list react, as a user reaching the bottom does.</summary>
    public void ScrollToEnd()
    {
        Frames(1);  // lays out rows added last
        Chave.scrollRect.ScrollToEnd();
        Frames(2);
    }

    public GameObject Hint => Chave.GameObject.Find("Dica")!;
    public bool Overlay => Chave.Load.GetBool("On");
    public bool ToastOn => Chave.ToastAnim.GetBool("On");
    public string ToastText => LabelText(Chave.ToastAnim.GameObject, 1);
    public string CountText => LabelText(Chave.Result.GetChild(0), 0);
    public int LogCount(string line) => Runtime.Log.Lines.Count(l => l == line);

    /// <summary>What a label shows: its text without the markup (the verse rows mark the searched words).</summary>
    public static string LabelText(GameObject row, int child) => row.GetChild(child).GetComponent<Label>()!.PlainText;

    /// <summary>A document of books given as (book, chapter, verse, text); chapters and verses carry the numbers given.</summary>
    public static string Document(params (int Book, int Chapter, int Verse, string Text)[] verses)
    {
        var xml = new StringBuilder("<bible>");
        foreach (var book in verses.GroupBy(v => v.Book))
        {
            xml.Append(CultureInfo.InvariantCulture, $"<book number=\"{book.Key}\">");
            foreach (var chapter in book.GroupBy(v => v.Chapter))
            {
                xml.Append(CultureInfo.InvariantCulture, $"<chapter number=\"{chapter.Key}\">");
                foreach (var v in chapter)
                    xml.Append(CultureInfo.InvariantCulture, $"<verse number=\"{v.Verse}\">{System.Security.SecurityElement.Escape(v.Text)}</verse>");
                xml.Append("</chapter>");
            }
            xml.Append("</book>");
        }
        return xml.Append("</bible>").ToString();
    }
}
