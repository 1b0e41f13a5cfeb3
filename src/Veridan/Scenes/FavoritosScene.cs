using System.Globalization;
using Veridan.Engine;
using Veridan.Engine.Widgets;
using Veridan.Estado;
using Veridan.Toolkit;

namespace Veridan.Scenes;

/// <summary>
/// The favourites layout: a header with back, the book list tab (search field, one row per book of the table, the
/// notice for no favourites) and the verse list tab (dark verse cards, the top button), the verse options sheet, the
/// toast and the loading overlay. Escape closes the sheet when it is open and otherwise goes back.
/// </summary>
public static class FavoritosScene
{
    public const string Name = Cenas.Favoritos;
    public const string SearchPlaceholder = "Buscar livro";
    public const string NoDataText = "Você ainda não marcou nenhum versículo";
    public const string NoDataDetail = "Os versículos que você marcar na Bíblia aparecem aqui.";
    public const string RemoveCaption = "Remover";
    public const string ShareCaption = "Compartilhar";
    public const string OpenCaption = "Abrir na Bíblia";

    const float BookRowHeight = 136;
    static readonly Palette P = Palette.Day;

    /// <summary>Verse cards are dark so the verse text reads in white; the reference sits under it, quieter.</summary>
    public static readonly Color VerseCard = Color.Hex("#1F2B47");
    public static readonly Color ReferenceColor = Color.Hex("#AEBBD9");
    public static readonly Color SelectedColor = Color.Hex("#F2C46D");

    public static void Build(Scene scene)
    {
        scene.Root("GameController").AddComponent<Manager>();

        var root = Kit.Screen(scene, Name);
        root.AddComponent<ScreenToolkit>();
        var fav = root.AddComponent<Favoritos>();
        fav.Select = SelectedColor;
        fav.DefaultReff = ReferenceColor;

        var header = Kit.Header(root, Favoritos.Titulo, fav.Voltar);
        fav.TitleTop = header.Title;

        var (_, abas, livros, versos) = Kit.TwoTabs(root, "Livros", "Versos");
        fav.Abas = abas;

        BookList(livros, fav);
        var (sheetTitle, sheetHeight) = OptionsSheet(root, fav);
        VerseList(versos, fav, sheetTitle, sheetHeight);
        fav.ToastAnim = Kit.ToastPanel(root, fav.CloseToast);
        // Below the header: "Voltar" stays in reach while the overlay waits.
        fav.Load = Kit.LoadingOverlay(root, top: Design.Shape.HeaderHeight);

        var keys = root.AddComponent<ScreenKeys>();
        keys.Search = () => fav.Pesquisa;
        keys.BeforeSearch = fav.Voltar;      // from a book's verses, back to the list that holds the field
        keys.Back = fav.Voltar;
    }

    static void BookList(GameObject page, Favoritos fav)
    {
        var search = Kit.SearchField(page, "Pesquisa", SearchPlaceholder);
        search.Root.Rect.TopBand(Design.Space.S, Design.Shape.FieldHeight, Design.Space.Margin, Design.Space.Margin);
        fav.Pesquisa = search.Field;
        fav.Pesquisa.OnValueChanged = _ => fav.CheckPesquisa();
        // The screen shows and hides its clear button itself, as it filters.
        search.Root.GetComponent<ClearButtonFollower>()!.Enabled = false;
        fav.btnClear = search.Clear;
        fav.btnClear.OnClick = _ => fav.Clear();

        float listTop = Design.Space.S + Design.Shape.FieldHeight + Design.Space.M;
        var list = Ui.VerticalList(page, "Lista", out var content, spacing: Design.Space.S - 4);
        list.GameObject.Rect.Between(listTop, 0);
        var layout = content.GetComponent<VerticalLayout>()!;
        layout.Padding(Design.Space.Margin, Design.Space.XS);
        layout.PaddingBottom = Design.Space.XL * 2;
        fav.parentL = content;

        // One row per book of the table, named with its book number; the first child is the label.
        var livros = DadosConfigurados.LerLivros(DadosConfigurados.Caminho(DadosConfigurados.ArquivoLivros));
        for (int i = 0; i < livros.Count; i++)
        {
            var row = Kit.Row(content, i.ToString(CultureInfo.InvariantCulture), fav.AbrirLivro);
            row.GameObject.GetComponent<LayoutElement>()!.PreferredHeight = BookRowHeight;
            var label = Ui.Text(row.GameObject, "Texto", livros[i].name, Design.Type.Body, P.Ink);
            label.GameObject.Rect.Stretch(Design.Space.L, 0, Design.Space.L + 64, 0);
            label.Wrap = false;
            var chevron = Ui.Text(row.GameObject, "Seta", Design.Icon.Next, 64, P.InkMuted, TextAlign.Right);
            chevron.GameObject.Rect.Stretch(0, 0, Design.Space.L, 0);
            chevron.RichText = false;
            chevron.Wrap = false;
            row.GameObject.SetActive(false);
        }

        fav.NoData = Kit.EmptyState(page, "NoData", Design.Icon.StarOutline, NoDataText, NoDataDetail);
        fav.NoData.Rect.Between(listTop, Design.Space.XL * 4, Design.Space.Margin, Design.Space.Margin);
        // The notice's title takes two lines: its detail moves down to clear it.
        if (fav.NoData.Find("Detalhe") is { } detail) detail.Rect.AnchoredPosition -= new System.Numerics.Vector2(0, Design.Space.L);
        fav.NoData.SetActive(false);
    }

    static void VerseList(GameObject page, Favoritos fav, Label sheetTitle, float sheetHeight)
    {
        var list = Ui.VerticalList(page, "Lista", out var content, spacing: Design.Space.M);
        list.GameObject.Rect.Stretch();
        var layout = content.GetComponent<VerticalLayout>()!;
        layout.Padding(Design.Space.Margin, Design.Space.S);
        // Room at the end for the last row to rise above the options sheet.
        layout.PaddingBottom = 600;
        list.OnValueChanged = _ => fav.OnScrollbarValueChanged();
        fav.contentV = content;
        fav.parentV = content;

        // The verse row template: a dark card, the verse text (child 0) wrapped above its reference (child 1).
        var templates = page.Child("Modelos");
        templates.SetActive(false);
        var card = Ui.Box(templates, "Verso", VerseCard, Design.Shape.CardRadius, catchesTaps: true);
        card.AddComponent<Button>().OnClick = fav.OpenVerse;
        fav.TituloOpcoes = sheetTitle;
        fav.AlturaOpcoes = sheetHeight;
        fav.ListaVersos = list;
        var stack = card.AddComponent<VerticalLayout>();
        stack.Padding(Design.Space.XL - Design.Space.S, Design.Space.L);
        stack.Spacing = Design.Space.M;
        var text = ReadingText.Mark(Ui.Text(card, "Texto", "", Design.Type.Reading, Favoritos.CorVerso, family: FontFamily.Serif));
        text.RichText = false;
        text.VAlign = VerticalAlign.Top;
        text.GameObject.AddComponent<LayoutElement>();
        var reference = Ui.Text(card, "Referencia", "", Design.Type.Caption, ReferenceColor, bold: true);
        reference.RichText = false;
        reference.Wrap = false;
        reference.GameObject.AddComponent<LayoutElement>();
        fav.boxVerse = card;

        fav.TopButton = Kit.TopButton(page, fav.Topo);
    }

    static (Label Title, float Height) OptionsSheet(GameObject root, Favoritos fav)
    {
        const float rows = 3, titleHeight = 88;
        float height = titleHeight + rows * (Design.Shape.FieldHeight + Design.Space.S) + Design.Space.XL + Design.Space.Margin;
        // A tap beside the sheet and Escape close it as its close control does, giving the row its colours back.
        var sheet = Kit.BottomSheet(root, "Opcoes", height, fav.OpenOptions);
        fav.Options = sheet.Animator;
        var title = Ui.Text(sheet.Body, "Referencia", "", Design.Type.Body, P.Ink, TextAlign.Center, bold: true);
        title.RichText = false;
        title.Wrap = false;
        title.GameObject.AddComponent<LayoutElement>().PreferredHeight = titleHeight;
        Add(Kit.PrimaryButton(sheet.Body, "AbrirBiblia", OpenCaption, fav.AbrirBiblia));
        Add(Kit.SecondaryButton(sheet.Body, "Compartilhar", ShareCaption, fav.Share));
        var remove = Ui.Button(sheet.Body, "Remover", RemoveCaption, P.SurfaceSunk, P.Danger, _ => fav.Delete(),
            Design.Shape.ButtonRadius, Design.Type.Label);
        Add(remove);
        return (title, height);

        static void Add(Button b) => b.GameObject.AddComponent<LayoutElement>().PreferredHeight = Design.Shape.FieldHeight;
    }
}
