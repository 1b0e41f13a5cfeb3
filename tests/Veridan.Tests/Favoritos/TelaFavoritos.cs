/*
 * Opens the favourites screen for a test and gives it short ways to act and to read. The
 * constructor starts the app with a generated Scripture document and the test's marks, then swaps
 * in a share sheet that records. Actions such as AbrirLivro and Digitar go through the harness as
 * taps and typing, while the read helpers walk the scene's objects by child position. They
 * therefore depend on the layout that the scene builds. LerSalvo reads the save file itself, so a
 * test can tell what is on disk from what is in memory.
 */
using System.Globalization;
using System.Text;
using Veridan.Engine;
using Veridan.Engine.Platform;
using Veridan.Engine.Widgets;
using Veridan.Estado;
using Veridan.Tests.Screens;

namespace Veridan.Tests.Favoritos;

/// <summary>
/// The app opened on the favourites screen through the screen harness, over a small Scripture document (every book with
/// 12 chapters of 12 verses, "L b C c V v"), with the marks of the test in its save file and a share sheet that records.
/// </summary>
internal sealed class TelaFavoritos : IDisposable
{
    public readonly AppScreen App;
    public readonly ShareGravado Compartilhados = new();

    /// <summary>
    /// The callback fills the controller that becomes the save file; with null the app starts
    /// without marks.
    /// </summary>
    public TelaFavoritos(Action<Controller>? marcar = null)
    {
        App = new AppScreen(new AppStart { Scene = Cenas.Favoritos, BibleXml = Documento.Value, Saved = marcar ?? (_ => { }) });
        // Has to follow the line above, because Runtime is reached through App.
        Runtime.Platform.Share = Compartilhados;
    }

    public Runtime Runtime => App.Runtime;
    public string DataDir => App.DataDirectory;
    /// <summary>
    /// Looked up on each access, not cached, so it follows scene changes. It is meant for use while
    /// the favourites scene is loaded.
    /// </summary>
    public Veridan.Favoritos F => Runtime.FindObjectOfType<Veridan.Favoritos>()!;
    public Manager M => Runtime.FindObjectOfType<Manager>()!;

    public void Frames(int n) => App.Frames(n);
    /// <summary>
    /// Counts 60 frames to a second. Rounding keeps a floating-point error from dropping a frame:
    /// 1.9 gives 114 and 0.2 gives 12.
    /// </summary>
    public void Seconds(double s) { for (int i = 0, n = (int)Math.Round(s * 60); i < n; i++) App.Host.RunFrame(); }

    public void Dispose() => App.Dispose();

    public static readonly IReadOnlyList<DadosLivros> Livros =
        DadosConfigurados.LerLivros(DadosConfigurados.Caminho(DadosConfigurados.ArquivoLivros));

    /// <summary>
    /// Built on first use and then shared by all tests. Waiting also means that Livros is already
    /// set, and its count decides how many books are written. Each verse's text states its own
    /// position, so a wrong lookup shows in the label.
    /// </summary>
    static readonly Lazy<string> Documento = new(() =>
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?><bible>");
        for (int b = 1; b <= Livros.Count; b++)
        {
            sb.Append("<book number=\"").Append(b).Append("\">");
            for (int c = 1; c <= 12; c++)
            {
                sb.Append("<chapter number=\"").Append(c).Append("\">");
                for (int v = 1; v <= 12; v++)
                    sb.Append("<verse number=\"").Append(v).Append("\">L ").Append(b).Append(" C ").Append(c).Append(" V ").Append(v).Append("</verse>");
                sb.Append("</chapter>");
            }
            sb.Append("</book>");
        }
        return sb.Append("</bible>").ToString();
    });

    // ---------------------------------------------------------------- what a test reads

    public GameObject LinhaLivro(int livro) => F.parentL.GetChild(livro);
    /// <summary>
    /// Returns the raw text with its colour tag, whereas AbrirLivro taps by the plain text.
    /// </summary>
    public string RotuloLivro(int livro) => LinhaLivro(livro).GetChild(0).GetComponent<Label>()!.Text;

    /// <summary>
    /// A row's child position is its book index, and hidden rows keep their place, so the positions
    /// can be returned as book numbers.
    /// </summary>
    public int[] LivrosVisiveis() =>
        Enumerable.Range(0, F.parentL.ChildCount).Where(i => F.parentL.GetChild(i).ActiveSelf).ToArray();

    /// <summary>
    /// Hidden children are left out, so tests see the rows a user would see.
    /// </summary>
    public List<GameObject> LinhasVerso() => F.parentV.Children.Where(c => c.ActiveSelf).ToList();

    public static Label Texto(GameObject linha) => linha.GetChild(0).GetComponent<Label>()!;
    public static Label Referencia(GameObject linha) => linha.GetChild(1).GetComponent<Label>()!;

    /// <summary>
    /// 0 is the book list and 1 the verse list.
    /// </summary>
    public int Aba => F.Abas.GetInteger("idAba");
    public bool PainelAberto => F.Options.GetBool("On");
    public bool Carregando => F.Load.GetBool("On");
    public bool ToastAberto => F.ToastAnim.GetBool("On");
    public string TextoToast => F.ToastAnim.GameObject.GetChild(1).GetComponent<Label>()!.Text;

    /// <summary>Taps the book's row, as the user does.</summary>
    public void AbrirLivro(int livro) => App.Tap(LinhaLivro(livro).GetChild(0).GetComponent<Label>()!.PlainText);

    /// <summary>Types into the search box as the user does: its clear button first when it holds text.</summary>
    public void Digitar(string texto)
    {
        // The box is found below by its placeholder, so it has to be empty first. With empty text
        // the method stops after clearing.
        if (F.Pesquisa.Text.Length > 0) App.TapNamed("Limpar");
        if (texto.Length == 0) return;
        App.Tap(Scenes.FavoritosScene.SearchPlaceholder).Type(texto);
    }

    public Controller LerSalvo()
    {
        // A file that does not decode fails the test here with the decoder's message.
        Assert.True(ControllerDecoder.TryDecode(File.ReadAllBytes(Path.Combine(DataDir, SaveFile.FileName)), out var c, out var erro), erro);
        return c!;
    }
}

internal sealed class ShareGravado : IShareSheet
{
    public readonly List<(string Titulo, string Texto)> Pedidos = new();
    public void Share(string title, string text) => Pedidos.Add((title, text));
}
