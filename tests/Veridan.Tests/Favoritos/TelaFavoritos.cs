using System.Globalization;
using System.Text;
using Veridan.Engine;
using Veridan.Engine.Platform;
using Veridan.Engine.Widgets;
using Veridan.Estado;
using Veridan.Tests.Engine;

namespace Veridan.Tests.Favoritos;

/// <summary>
/// The favourites screen on virtual time, on a bare scene that wires every field of the component, over a small
/// Scripture document (every book with 12 chapters of 12 verses, "L b C c V v") and a data directory of its own.
/// </summary>
internal sealed class TelaFavoritos : IDisposable
{
    public readonly TempDir Dir = new();
    public readonly Headless H;
    public readonly Veridan.Favoritos F;
    public readonly Manager M;
    public readonly ShareGravado Compartilhados = new();

    public TelaFavoritos(Action<Controller>? marcar = null)
    {
        CultureInfo.CurrentCulture = new CultureInfo("pt-BR");
        var estado = EstadoInicial.Criar(Livros);
        marcar?.Invoke(estado);
        H = new Headless(s => Construir(s, estado), Dir.Path);
        H.Runtime.Platform.Share = Compartilhados;
        H.Runtime.RegisterScene("Home", s => s.Root("Home"));
        H.Runtime.RegisterScene("Biblia", s => s.Root("Biblia"));
        F = H.Runtime.FindObjectOfType<Veridan.Favoritos>()!;
        M = H.Runtime.FindObjectOfType<Manager>()!;
        H.Frames(1);
    }

    public void Dispose() => Dir.Dispose();

    public static readonly IReadOnlyList<DadosLivros> Livros =
        DadosConfigurados.LerLivros(DadosConfigurados.Caminho(DadosConfigurados.ArquivoLivros));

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
        var path = Path.Combine(Path.GetTempPath(), "veridan-fav-biblia-" + Guid.NewGuid().ToString("N") + ".xml");
        File.WriteAllText(path, sb.Append("</bible>").ToString());
        AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(path);
        return path;
    });

    // ---------------------------------------------------------------- what a test reads

    public GameObject LinhaLivro(int livro) => F.parentL.GetChild(livro);
    public string RotuloLivro(int livro) => LinhaLivro(livro).GetChild(0).GetComponent<Label>()!.Text;

    public int[] LivrosVisiveis() =>
        Enumerable.Range(0, F.parentL.ChildCount).Where(i => F.parentL.GetChild(i).ActiveSelf).ToArray();

    public List<GameObject> LinhasVerso() => F.parentV.Children.Where(c => c.ActiveSelf).ToList();

    public static Label Texto(GameObject linha) => linha.GetChild(0).GetComponent<Label>()!;
    public static Label Referencia(GameObject linha) => linha.GetChild(1).GetComponent<Label>()!;

    public int Aba => F.Abas.GetInteger("idAba");
    public bool PainelAberto => F.Options.GetBool("On");
    public bool Carregando => F.Load.GetBool("On");
    public bool ToastAberto => F.ToastAnim.GetBool("On");
    public string TextoToast => F.ToastAnim.GameObject.GetChild(1).GetComponent<Label>()!.Text;

    public void AbrirLivro(int livro)
    {
        F.AbrirLivro(LinhaLivro(livro));
        H.Frames(1);
    }

    public void Digitar(string texto) => F.Pesquisa.Text = texto;

    public Controller LerSalvo()
    {
        Assert.True(ControllerDecoder.TryDecode(File.ReadAllBytes(Path.Combine(Dir.Path, SaveFile.FileName)), out var c, out var erro), erro);
        return c!;
    }

    // ---------------------------------------------------------------- the bare scene

    static void Construir(Scene s, Controller estado)
    {
        var gerente = s.Root("GameController").AddComponent<Manager>();
        gerente.Biblia = new RecursoTexto(Documento.Value);
        gerente.controller = estado;

        var raiz = s.Root("Favoritos");
        var f = raiz.AddComponent<Veridan.Favoritos>();
        f.Select = Color.Hex("#FFD27A");
        f.DefaultReff = Color.Hex("#A9AEBD");

        f.TitleTop = Ui.Text(raiz, "Titulo", Veridan.Favoritos.Titulo, 60, Color.Black);
        f.Abas = raiz.AddComponent<Animator>();
        f.Load = raiz.Child("Load").AddComponent<Animator>();
        f.TopButton = raiz.Child("Topo").AddComponent<Animator>();
        f.Options = raiz.Child("Opcoes").AddComponent<Animator>();
        var toast = raiz.Child("Toast");
        f.ToastAnim = toast.AddComponent<Animator>();
        toast.Child("Fundo");
        Ui.Text(toast, "Texto", "", 40, Color.White);

        f.Pesquisa = Ui.Input(raiz, "Pesquisa", "Buscar livro", Color.White, Color.Black, Color.Black);
        f.Pesquisa.OnValueChanged = _ => f.CheckPesquisa();
        f.btnClear = Ui.Button(raiz, "Limpar", "Limpar", Color.White, Color.Black, _ => f.Clear());
        f.btnClear.GameObject.SetActive(false);
        f.NoData = raiz.Child("NoData");

        f.parentL = raiz.Child("Livros");
        for (int i = 0; i < Livros.Count; i++)
        {
            var linha = Ui.Button(f.parentL, i.ToString(CultureInfo.InvariantCulture), Livros[i].name, Color.White, Color.Black, r => f.AbrirLivro(r));
            linha.GameObject.SetActive(false);
        }

        Ui.VerticalList(raiz, "Versos", out var conteudo);
        f.contentV = f.parentV = conteudo;

        f.boxVerse = Ui.Box(raiz, "Verso", Color.Black, catchesTaps: true);
        f.boxVerse.AddComponent<Button>().OnClick = r => f.OpenVerse(r);
        Ui.Text(f.boxVerse, "Texto", "", 40, Veridan.Favoritos.CorVerso).RichText = false;
        Ui.Text(f.boxVerse, "Referencia", "", 32, f.DefaultReff).RichText = false;
        f.boxVerse.SetActive(false);
    }
}

internal sealed class ShareGravado : IShareSheet
{
    public readonly List<(string Titulo, string Texto)> Pedidos = new();
    public void Share(string title, string text) => Pedidos.Add((title, text));
}
