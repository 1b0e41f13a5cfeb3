using Veridan.Engine;
using Veridan.Engine.Widgets;
using Veridan.Toolkit;

namespace Veridan.Scenes;

/// <summary>
/// The dictionary's layout: a header with back and reload, the word list tab (search field, counter, rows, the
/// failure notice, the top button) and the word page tab (the headword with its mark, the description, the cited
/// verses), with the loading overlay over both. Escape goes back.
/// </summary>
public static class DicionarioScene
{
    public const string Name = Cenas.Dicionario;
    public const string Title = "Dicionário";
    public const string SearchPlaceholder = "Buscar palavra";
    public const string ReloadCaption = "Recarregar";
    public const string MarkCaption = "Marcar palavra";
    public const string NoDataText = "Não foi possível baixar o dicionário";
    public const string NoDataDetail = "Verifique a conexão e toque em Recarregar.";
    public const string VersesTitle = "Versículos citados";

    const float RowHeight = 132;
    const float CounterHeight = 72;
    const float MarkWidth = 480;
    const float MarkHeight = 96;
    static readonly Palette P = Palette.Day;

    public static void Build(Scene scene)
    {
        scene.Root("GameController").AddComponent<Manager>();

        var root = Kit.Screen(scene, Name);
        var toolkit = root.AddComponent<ScreenToolkit>();
        var dic = root.AddComponent<Dicionario>();
        toolkit.smoothScrollSpeed = dic.smoothScrollSpeed;

        var header = Kit.Header(root, Title, dic.Voltar);
        Kit.HeaderAction(header, "Recarregar", Design.Icon.Reload, ReloadCaption, dic.Reload);

        var (_, abas, lista, verbete) = Kit.TwoTabs(root, "Lista", "Verbete");
        dic.Abas = abas;

        var wordPage = WordPage(verbete, dic);
        WordList(lista, dic, wordPage);
        dic.Load = Kit.LoadingOverlay(root, top: Design.Shape.HeaderHeight);

        var keys = root.AddComponent<ScreenKeys>();
        keys.Search = () => dic.Search;
        keys.BeforeSearch = dic.Voltar;      // from the word page, back to the list that holds the field
        keys.Back = dic.Voltar;
    }

    static void WordList(GameObject page, Dicionario dic, ScrollView wordPage)
    {
        var search = Kit.SearchField(page, "Search", SearchPlaceholder);
        search.Root.Rect.TopBand(Design.Space.S, Design.Shape.FieldHeight, Design.Space.Margin, Design.Space.Margin);
        dic.Search = search.Field;
        dic.Search.OnValueChanged = _ => dic.CheckPesquisa();
        // The screen decides when its clear button shows: not while there is no list to filter.
        search.Root.GetComponent<ClearButtonFollower>()!.Enabled = false;
        dic.btnClear = search.Clear;
        dic.btnClear.OnClick = _ => dic.Clear();

        // The counter's label is its first child's first child.
        float counterTop = Design.Space.S + Design.Shape.FieldHeight + Design.Space.S;
        dic.Result = page.Child("Result");
        dic.Result.Rect.TopBand(counterTop, CounterHeight, Design.Space.Margin + Design.Space.S, Design.Space.Margin);
        var counterLine = dic.Result.Child("Linha");
        counterLine.Rect.Stretch();
        var counter = Ui.Text(counterLine, "Texto", "", Design.Type.Caption, P.InkMuted);
        counter.Wrap = false;
        dic.Result.SetActive(false);

        float listTop = counterTop + CounterHeight;
        var list = Ui.VerticalList(page, "Palavras", out var content, spacing: Design.Space.S - 4);
        list.GameObject.Rect.Between(listTop, 0);
        var layout = content.GetComponent<VerticalLayout>()!;
        layout.Padding(Design.Space.Margin, Design.Space.XS);
        layout.PaddingBottom = Design.Space.XL * 3;
        list.OnValueChanged = _ => dic.OnScrollbarValueChanged();
        dic.Lista = list;
        dic.content = content;
        dic.parent = content;

        // Row template: a word row whose first child is the word label; each copy is named with its index. It is
        // the shared row's look with three components and no layout element (its height is its own): a download
        // copies it thousands of times in one frame, and a fourth component makes each copy several times dearer.
        var templates = page.Child("Modelos");
        templates.SetActive(false);
        var row = Ui.Box(templates, "Palavra", P.Surface, Design.Shape.ButtonRadius, catchesTaps: true);
        row.Rect.SizeDelta = new(0, RowHeight);
        row.AddComponent<Button>().OnClick = dic.OpenWord;
        dic.PaginaPalavra = wordPage;
        var word = Ui.Text(row, "Texto", "", Design.Type.Body, P.Ink);
        word.GameObject.Rect.Stretch(Design.Space.L, 0, Design.Space.L, 0);
        word.Wrap = false;
        word.RichText = false;
        dic.box = row;

        // The notice's title runs over two lines, so its detail and the retry button sit further down than usual.
        dic.NoData = Kit.EmptyState(page, "NoData", "!", NoDataText);
        dic.NoData.Rect.Between(listTop, Design.Space.XL * 4, Design.Space.Margin, Design.Space.Margin);
        var detail = Ui.Text(dic.NoData, "Detalhe", NoDataDetail, Design.Type.Body, P.InkMuted, TextAlign.Center);
        detail.VAlign = VerticalAlign.Top;
        detail.GameObject.Rect.Centered(0, 120, 0, 150);
        detail.GameObject.Rect.AnchorMin = new(0, 0.5f);
        detail.GameObject.Rect.AnchorMax = new(1, 0.5f);
        var retry = Kit.SecondaryButton(dic.NoData, "Recarregar", ReloadCaption, dic.Reload);
        retry.GameObject.Rect.Centered(440, Design.Shape.FieldHeight, 0, 330);
        dic.NoData.SetActive(false);

        dic.TopButton = Kit.TopButton(page, dic.Topo);
    }

    static ScrollView WordPage(GameObject page, Dicionario dic)
    {
        var scroll = Ui.VerticalList(page, "Pagina", out var content, spacing: Design.Space.L);
        scroll.GameObject.Rect.Stretch();
        var layout = content.GetComponent<VerticalLayout>()!;
        layout.Padding(Design.Space.Margin, Design.Space.S);
        layout.PaddingBottom = Design.Space.XL * 2;

        // The mark control finds the word and its icon by position: the card's first child is the header, whose
        // first child is the word and whose third child is the mark control; the icon is that control's first
        // child's first child.
        var card = Kit.Card(content, "Verbete", fitHeight: false);
        var cardLayout = card.GetComponent<VerticalLayout>()!;
        cardLayout.Padding(Design.Space.XL, Design.Space.XL);
        cardLayout.Spacing = Design.Space.L;
        var top = card.Child("Cabecalho");
        var topLayout = top.AddComponent<VerticalLayout>();
        topLayout.Spacing = Design.Space.M;
        // Room at the bottom for the mark control, which keeps its own width instead of the stack's.
        topLayout.PaddingBottom = Design.Space.M + MarkHeight;
        dic.WordTxt = Ui.Text(top, "Palavra", "", Design.Type.Display, P.Ink, bold: true, family: FontFamily.Serif);
        dic.WordTxt.RichText = false;
        dic.WordTxt.VAlign = VerticalAlign.Top;
        dic.WordTxt.GameObject.AddComponent<LayoutElement>();
        var ruleRow = top.Child("Traco");
        ruleRow.AddComponent<LayoutElement>().PreferredHeight = 8;
        Ui.Box(ruleRow, "Barra", P.Accent, 4).Rect.TopLeft(0, 0, 120, 8);
        MarkControl(top, card, dic);

        dic.DescriptionTxt = ReadingText.Mark(Ui.Text(card, "Descricao", "", Design.Type.Body, P.Ink));
        dic.DescriptionTxt.RichText = false;
        dic.DescriptionTxt.VAlign = VerticalAlign.Top;
        dic.DescriptionTxt.GameObject.AddComponent<LayoutElement>();

        var versesTitle = Ui.Text(content, "TituloVersiculos", VersesTitle, Design.Type.Caption, P.InkMuted, bold: true);
        versesTitle.GameObject.AddComponent<LayoutElement>().PreferredHeight = Design.Type.Caption * 1.6f;

        var verses = Kit.Card(content, "Versiculos");
        dic.ReffsTxt = ReadingText.Mark(Ui.Text(verses, "Texto", "", Design.Type.Reading, P.Ink, family: FontFamily.Serif));
        dic.ReffsTxt.VAlign = VerticalAlign.Top;
        dic.ReffsTxt.GameObject.AddComponent<LayoutElement>();
        return scroll;
    }

    static void MarkControl(GameObject header, GameObject card, Dicionario dic)
    {
        // A pill with a star: the filled star is the mark icon; the outline under it shows while it is hidden.
        var control = Ui.Box(header, "Marcar", P.AccentSoft, MarkHeight / 2, catchesTaps: true);
        control.AddComponent<LayoutElement>().Ignore = true;
        control.Rect.AnchorMin = control.Rect.AnchorMax = control.Rect.Pivot = new(0, 0);
        control.Rect.SizeDelta = new(MarkWidth, MarkHeight);
        control.Rect.AnchoredPosition = new(0, 0);
        control.AddComponent<Button>().OnClick = _ => dic.Mark(card);
        var star = control.Child("Estrela");
        star.Rect.TopLeft(Design.Space.M, 0, MarkHeight, MarkHeight);
        var icon = Ui.Text(star, "Icone", Design.Icon.Star, 56, P.Accent, TextAlign.Center);
        icon.RichText = false;
        icon.Wrap = false;
        icon.GameObject.SetActive(false);
        var outline = Ui.Text(star, "Contorno", Design.Icon.StarOutline, 56, P.Accent, TextAlign.Center);
        outline.RichText = false;
        outline.Wrap = false;
        var caption = Ui.Text(control, "Texto", MarkCaption, Design.Type.Label, P.Accent, bold: true);
        caption.Wrap = false;
        caption.GameObject.Rect.Stretch(Design.Space.M + MarkHeight + Design.Space.XS, 0, Design.Space.M, 0);
    }
}
