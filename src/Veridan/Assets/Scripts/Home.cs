using System.Globalization;
using Veridan.Engine;
using Veridan.Engine.Widgets;
using Veridan.Toolkit;

namespace Veridan;

/// <summary>
/// The home screen: the verse of the day, the last reading, the quick reference entry and the menu carousel, whose
/// centred item sets the screen's colours and its two title lines on every frame.
/// </summary>
public sealed class Home : Component
{
    public const string MensagemReferencia = "Por favor, verifique se você digitou o livro e o capítulo corretamente.";
    public const string TagCor1 = "Cor1";
    public const string TagCor2 = "Cor2";

    public Manager? manager;

    // The menu carousel, stepped as DynamicScaleScrollView steps it.
    public GameObject? scrollbar;
    public GameObject? Scroll;
    public float scroll_pos;
    public float[] pos = [];
    public int id;

    /// <summary>One colour variant and one pair of title lines per carousel item.</summary>
    public CoresMenu[] Cores = [];
    public Titles[] titles = [];

    /// <summary>The elements tagged "Cor1" and "Cor2" at the last colour update (kept, not reallocated, from frame to frame).</summary>
    public readonly List<GameObject> MudaCor1 = new();
    public readonly List<GameObject> MudaCor2 = new();

    public Animator? PopUp;
    public Animator? Load;
    public Label? VerseDay, ReffDay;
    public Label? TxtInfo;
    public Label[] Titulos = [];
    public Label? UltimaLeitura;
    public InputField? Search;

    /// <summary>The screen's toast, overlay and delayed scene change.</summary>
    public ScreenToolkit? Toolkit;

    float _wheel;

    protected override void Start()
    {
        manager = Runtime.FindObjectOfType<Manager>();
        Runtime.TargetFrameRate = Manager.QuadrosPorSegundo;
        if (manager == null)
        {
            Runtime.Log.Write("Home: nenhum Manager na cena");
            return;
        }

        var dia = manager.VersiculoDoDia(Runtime.Clock.Now).Split('|');
        if (VerseDay != null) VerseDay.Text = dia[0];
        if (ReffDay != null) ReffDay.Text = dia.Length > 1 ? dia[1] : "";

        if (UltimaLeitura != null) UltimaLeitura.Text = TextoUltimaLeitura(manager);
    }

    /// <summary>The last reading as "name chapter", or "-" when no position is stored.</summary>
    static string TextoUltimaLeitura(Manager m) =>
        m.TryLerPosicao(out var p)
            ? m.dadosLivros[p.Livro].name + " " + p.Capitulo.ToString(CultureInfo.InvariantCulture)
            : "-";

    protected override void Update()
    {
        if (Scroll != null && scrollbar?.GetComponent<Scrollbar>() is { } bar)
        {
            var input = Runtime.Input;
            DynamicScaleScrollView.Positions(Scroll.ChildCount, ref pos);
            bool teclas = !Runtime.KeysBlocked(GameObject);
            int nudge = teclas ? DynamicScaleScrollView.DesktopNudge(input, bar.Target, ref _wheel) : 0;
            if (nudge != 0 && !input.PointerHeld) DynamicScaleScrollView.Nudge(pos, ref scroll_pos, id, nudge);
            SeguirFoco();
            DynamicScaleScrollView.Step(Scroll, bar, input.PointerHeld, ref scroll_pos, ref pos, ref id);
            if (teclas && input.KeyPressed(Key.Enter)) AbrirCentrado(input);
        }
        TrocarCor();
    }

    /// <summary>Enter that nothing focused took opens the centred menu item, as a tap on it would.</summary>
    void AbrirCentrado(Input input)
    {
        if (Scroll == null || (uint)id >= (uint)Scroll.ChildCount) return;
        input.Consume(Key.Enter);
        Scroll.GetChild(id).GetComponent<Button>()?.Click();
    }

    /// <summary>A menu item that the keyboard focus reaches comes to the centre.</summary>
    void SeguirFoco()
    {
        var foco = Runtime.Focus.Current;
        if (Scroll == null || foco == null || foco.Parent != Scroll || !Runtime.Focus.RingShown) return;
        int i = foco.SiblingIndex;
        if (i >= 0 && i < pos.Length && i != id) scroll_pos = pos[i];
    }

    /// <summary>Opens the reader at the typed book and chapter, or explains the expected form in the pop-up.</summary>
    public void CheckPesquisa()
    {
        if (Search == null || manager == null) return;
        var texto = Search.Text;
        if (texto.Length == 0) return;
        if (!TryLerReferencia(texto, manager.dadosLivros, out int livro, out int capitulo))
        {
            OpenInfo(MensagemReferencia);
            return;
        }
        manager.GravarPosicao(livro, capitulo);
        MudarCena(Cenas.Biblia);
    }

    /// <summary>
    /// Reads "book name" + " " + chapter: the pieces split at every single space (empty pieces kept), the last one a
    /// whole number, the rest joined back as the name, matched against the table ignoring letter case only (accents
    /// must match). The chapter must lie between 1 and the book's chapter count: a reader opened on chapter 0 shows nothing.
    /// </summary>
    public static bool TryLerReferencia(string texto, IReadOnlyList<DadosLivros> livros, out int livro, out int capitulo)
    {
        livro = -1;
        capitulo = 0;
        int ultimo = texto.LastIndexOf(' ');
        if (ultimo < 0) return false;
        var nomeLivro = texto.AsSpan(0, ultimo);
        if (!int.TryParse(texto.AsSpan(ultimo + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int numeroCapitulo))
            return false;
        if (numeroCapitulo < 1) return false;
        for (int i = 0; i < livros.Count; i++)
        {
            var l = livros[i];
            if (l.qtdChapters >= numeroCapitulo && nomeLivro.Equals(l.name, StringComparison.OrdinalIgnoreCase))
            {
                livro = i;
                capitulo = numeroCapitulo;
                return true;
            }
        }
        return false;
    }

    /// <summary>Changes to the named screen after the loading overlay's two seconds.</summary>
    public void MudarCena(string cena)
    {
        if (Toolkit != null) Toolkit.ChangeScene(cena);
        else Runtime.LoadScene(cena);
    }

    public void OpenInfo(string txt)
    {
        PopUp?.SetBool("On", true);
        if (TxtInfo != null) TxtInfo.Text = txt;
    }

    public void CloseInfo() => PopUp?.SetBool("On", false);

    public void LoadAnim(bool b) => Toolkit?.LoadAnim(b);

    /// <summary>Paints the tagged elements in the centred item's colours and shows its title lines. Elements are looked
    /// up on every call, so ones added later are painted too.</summary>
    public void TrocarCor()
    {
        if ((uint)id >= (uint)Cores.Length || (uint)id >= (uint)titles.Length) return;
        var v = Cores[id];
        var t = titles[id];
        var raiz = GameObject;
        while (raiz.Parent != null) raiz = raiz.Parent;

        MudaCor1.Clear();
        MudaCor2.Clear();
        Coletar(raiz);
        Pintar(MudaCor1, v.Cor1);
        Pintar(MudaCor2, v.Cor2);

        if (Titulos.Length > 0) Titulos[0].Text = t.T1;
        if (Titulos.Length > 1) Titulos[1].Text = t.T2;
    }

    void Coletar(GameObject go)
    {
        if (!go.ActiveSelf) return;
        if (go.Tag == TagCor1) MudaCor1.Add(go);
        else if (go.Tag == TagCor2) MudaCor2.Add(go);
        var filhos = go.Children;
        for (int i = 0; i < filhos.Count; i++) Coletar(filhos[i]);
    }

    static void Pintar(List<GameObject> elementos, Color cor)
    {
        foreach (var e in elementos)
        {
            if (e.GetComponent<Image>() is { } img) img.Color = cor;
            if (e.GetComponent<Label>() is { } label) label.Color = cor;
        }
    }
}

/// <summary>A carousel item's colour variant: Cor1 for the strong elements, Cor2 for the quiet ones.</summary>
[Serializable]
public class CoresMenu
{
    public Color Cor1;
    public Color Cor2;
}

/// <summary>A carousel item's two title lines.</summary>
[Serializable]
public class Titles
{
    public string T1 = "";
    public string T2 = "";
}
