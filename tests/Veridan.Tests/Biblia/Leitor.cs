using System.Globalization;
using System.Xml;
using Veridan.Engine;
using Veridan.Engine.Host;
using Veridan.Engine.Platform;
using Veridan.Engine.Widgets;
using Veridan.Estado;
using Veridan.Scenes;
using Veridan.Tests.Engine;
using Veridan.Tests.Screens;

namespace Veridan.Tests.Leitura;

/// <summary>
/// The app opened on the reader through the screen harness, over the shipped data, with its own data directory and a
/// share sheet that records; the reader's parts for the tests that look at them.
/// </summary>
internal sealed class Leitor : IDisposable
{
    public readonly AppScreen App;
    public readonly ShareRecorder Shares = new();

    /// <param name="posicao">the stored reading position the reader opens at, or null for none</param>
    /// <param name="dataDir">a data directory to reuse (a restart); null for a fresh one</param>
    /// <param name="antesDoLeitor">preferences a screen of this run sets before the reader opens (the manager awake by then)</param>
    public Leitor(string? posicao = null, string? dataDir = null, IReadOnlyDictionary<string, string>? settings = null,
        Action<Preferences>? antesDoLeitor = null)
    {
        // The app starts on its home screen (the manager awake), then the reader opens, as from the menu.
        App = new AppScreen(new AppStart { Position = posicao, DataDirectory = dataDir, Settings = settings });
        Runtime.Platform.Share = Shares;
        antesDoLeitor?.Invoke(Runtime.Prefs);
        Runtime.LoadScene(Veridan.Biblia.Cena);
        Frames(2);
    }

    public Runtime Runtime => App.Runtime;
    public HeadlessHost Host => App.Host;
    public string DataDir => App.DataDirectory;

    public Veridan.Biblia B => Runtime.FindObjectOfType<Veridan.Biblia>()!;
    public Manager M => Runtime.FindObjectOfType<Manager>()!;

    public void Frames(int n) { for (int i = 0; i < n; i++) Host.RunFrame(); }

    public string? Posicao => Runtime.Prefs.HasKey(PosicaoLeitura.Chave) ? Runtime.Prefs.GetString(PosicaoLeitura.Chave) : null;

    /// <summary>Shows a chapter as the user does: a tap on the book's row, then on its chapter button.</summary>
    public void Abrir(int livro, int capitulo)
    {
        // From a chapter, the title goes back to the book list first, as a user would tap it.
        if (B.idAba == 1) App.TapNamed("Titulo");
        App.Tap(M.dadosLivros[livro].name);
        App.Tap(capitulo.ToString(CultureInfo.InvariantCulture));
        // The chapter is prepared off the frame and shows whole in the frame after the tap.
        Frames(1);
    }

    /// <summary>The chapter moves as the user makes them, with the bar's buttons; the chapter shows in the next frame.</summary>
    public void Proximo()
    {
        App.Tap("Próximo capítulo");
        Frames(1);
    }

    public void Anterior()
    {
        App.Tap("Capítulo anterior");
        Frames(1);
    }

    public GameObject Verso(int numero) => B.parentV.GetChild(numero - 1);
    public Color CorDoVerso(int numero) => Verso(numero).GetChild(0).GetComponent<Label>()!.Color;
    public ModoNoturno CoresDoVerso(int numero) => Verso(numero).GetChild(0).GetComponent<ModoNoturno>()!;

    public int VersosVisiveis() => B.parentV.Children.Count(c => c.ActiveSelf);

    /// <summary>The verses of a chapter as the shipped document has them.</summary>
    public List<string> TextosDoCapitulo(int livro, int capitulo) =>
        M.xmlDoc.SelectNodes(DocumentoBiblico.VersosDoCapitulo(livro, capitulo))!.Cast<XmlNode>().Select(n => n.InnerText).ToList();

    /// <summary>The state in the save file right now.</summary>
    public Controller Salvo()
    {
        var bytes = File.ReadAllBytes(Path.Combine(DataDir, SaveFile.FileName));
        Assert.True(ControllerDecoder.TryDecode(bytes, out var c, out var error), error);
        return c!;
    }

    public DateTime SalvoEm => File.GetLastWriteTimeUtc(Path.Combine(DataDir, SaveFile.FileName));

    public void Dispose() => App.Dispose();

    public const int Genesis = 0, Exodo = 1, Salmos = 18, Obadias = 30, Joao = 42, Apocalipse = 65;
}

internal sealed class ShareRecorder : IShareSheet
{
    public readonly List<(string Title, string Text)> Shared = new();
    public void Share(string title, string text) => Shared.Add((title, text));
}
