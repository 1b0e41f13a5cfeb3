using Veridan.Engine;
using Veridan.Engine.Widgets;
using Veridan.Estado;
using Veridan.Toolkit;

namespace Veridan.Scenes;

/// <summary>
/// The concordance's layout: a header with the way back and the way to the reader, the query field with its search
/// button, then one body area that shows either the recent searches, the result count over the result list, or the
/// notice that nothing was found; the top button, the toast and the loading overlay lie over everything.
/// Escape goes back.
/// </summary>
public static class ChaveBiblicaScene
{
    public const string Title = "Chave Bíblica";
    public const string QueryPlaceholder = "Palavra ou frase";
    public const string SearchCaption = "Buscar";
    public const string OpenBibleCaption = "Abrir a Bíblia";
    public const string RecentTitle = "Buscas recentes";
    public const string NoDataText = "Nenhum versículo encontrado";
    public const string NoDataDetail = "Confira a grafia ou busque\napenas uma parte da palavra.";
    public const string HintText = "Busque em toda a Bíblia";
    public const string HintDetail = "Digite ao menos 3 caracteres de uma palavra ou frase e toque em Buscar.";

    const float SearchButtonWidth = 248;
    const float OpenBibleWidth = 330;
    const float OpenBibleHeight = 96;
    const float CounterHeight = 80;
    const float RecentRowHeight = 112;
    static readonly Palette P = Palette.Day;

    public static void Build(Scene scene)
    {
        scene.Root("GameController").AddComponent<Manager>();

        var root = Kit.Screen(scene, ChaveBiblica.Cena);
        root.AddComponent<ScreenToolkit>();
        var chave = root.AddComponent<ChaveBiblica>();

        Header(root, chave);
        QueryRow(root, chave);

        float bodyTop = Design.Shape.HeaderHeight + Design.Space.S + Design.Shape.FieldHeight + Design.Space.M;
        var body = root.Child("Corpo");
        body.Rect.Between(bodyTop, 0);
        var hint = Kit.EmptyState(body, "Dica", Design.Icon.Book, HintText, HintDetail, P);
        ResultList(root, body, chave);
        RecentSearches(body, chave);
        chave.noData = Kit.EmptyState(body, "noData", Design.Icon.Search, NoDataText, NoDataDetail, P);
        chave.noData.SetActive(false);
        var showHint = root.AddComponent<HintWhileEmpty>();
        showHint.Hint = hint;
        showHint.Screen = chave;

        chave.TopButton = Kit.TopButton(root, chave.Topo, P);
        chave.ToastAnim = Kit.ToastPanel(root, chave.CloseToast, P);
        chave.Load = Kit.LoadingOverlay(root, P, top: Design.Shape.HeaderHeight);

        var keys = root.AddComponent<ScreenKeys>();
        keys.Search = () => chave.Pesquisa;
        keys.Back = chave.Voltar;
    }

    static void Header(GameObject root, ChaveBiblica chave)
    {
        var header = Kit.Header(root, Title, chave.Voltar, P);
        var open = Kit.SecondaryButton(header.Actions, "AbrirBiblia", OpenBibleCaption, chave.AbrirBiblia, P);
        open.GameObject.Rect.SizeDelta = new(OpenBibleWidth, OpenBibleHeight);
        // A size below the header's title, so both fit on one line.
        open.GameObject.GetChild(0).GetComponent<Label>()!.FontSize = Design.Type.Caption;
        // The pill ends where the search button below it ends.
        var actions = header.Actions.Rect;
        actions.AnchoredPosition = new(-Design.Space.Margin, actions.AnchoredPosition.Y);
        header.Title.GameObject.Rect.Stretch(Design.Space.M + Design.Shape.IconButton + Design.Space.S, 0,
            Design.Space.Margin + OpenBibleWidth + Design.Space.S, 0);
    }

    static void QueryRow(GameObject root, ChaveBiblica chave)
    {
        float top = Design.Shape.HeaderHeight + Design.Space.S;
        var search = Kit.SearchField(root, "Pesquisa", QueryPlaceholder, P);
        search.Root.Rect.TopBand(top, Design.Shape.FieldHeight, Design.Space.Margin, Design.Space.Margin + SearchButtonWidth + Design.Space.S);
        chave.Pesquisa = search.Field;
        chave.Pesquisa.OnSubmit = _ => chave.Pesquisar();

        var go = Kit.PrimaryButton(root, "Buscar", SearchCaption, chave.Pesquisar, P);
        go.GameObject.Rect.TopRight(Design.Space.Margin, top, SearchButtonWidth, Design.Shape.FieldHeight);
    }

    static void ResultList(GameObject root, GameObject body, ChaveBiblica chave)
    {
        // The count label is the header's first child's first child.
        chave.Result = body.Child("Result");
        chave.Result.Rect.TopBand(0, CounterHeight, Design.Space.Margin + Design.Space.S, Design.Space.Margin);
        var line = chave.Result.Child("Linha");
        line.Rect.Stretch();
        var count = Ui.Text(line, "Texto", "", Design.Type.Caption, P.InkMuted, bold: true);
        count.Wrap = false;
        count.RichText = false;
        chave.Result.SetActive(false);

        var list = Ui.VerticalList(body, "Lista", out var content, spacing: Design.Space.M);
        list.GameObject.Rect.Between(CounterHeight, 0);
        var stack = content.GetComponent<VerticalLayout>()!;
        stack.Padding(Design.Space.Margin, 0);
        stack.PaddingBottom = Design.Space.XL + Design.Shape.TopButton;
        chave.scrollRect = list;
        chave.content = content;
        chave.parent = content;
        list.OnValueChanged = _ => chave.OnScrollbarValueChanged();

        chave.box = ResultRow(root, chave);
    }

    /// <summary>The result row template: the verse text wrapped, then its reference; a tap opens the reader there.</summary>
    static GameObject ResultRow(GameObject root, ChaveBiblica chave)
    {
        var row = Kit.Row(root, "Linha", chave.OpenBox, P).GameObject;
        row.GetComponent<Image>()!.Radius = Design.Shape.CardRadius;
        var stack = row.AddComponent<VerticalLayout>();
        stack.Padding(Design.Space.L, Design.Space.L);
        stack.Spacing = Design.Space.S;

        // Rich text: the searched words are marked in it; the verse itself comes escaped.
        var text = ReadingText.Mark(Ui.Text(row, "Texto", "", Design.Type.Reading, P.Ink, family: FontFamily.Serif));
        chave.Destaque = P.Accent;
        text.VAlign = VerticalAlign.Top;
        text.GameObject.AddComponent<LayoutElement>();

        var reference = Ui.Text(row, "Referencia", "", Design.Type.Caption, P.Accent, bold: true);
        reference.RichText = false;
        reference.Wrap = false;
        reference.GameObject.AddComponent<LayoutElement>();

        row.SetActive(false);
        return row;
    }

    /// <summary>The recent searches: one row per saved slot, each reading its search; a tap runs it again.</summary>
    static void RecentSearches(GameObject body, ChaveBiblica chave)
    {
        var card = Kit.Card(body, "Historico", P, fitHeight: true);
        card.Rect.TopBand(0, 0, Design.Space.Margin, Design.Space.Margin);
        var title = Ui.Text(card, "Titulo", RecentTitle, Design.Type.Caption, P.InkMuted, bold: true);
        title.Wrap = false;
        title.GameObject.AddComponent<LayoutElement>().PreferredHeight = 72;

        chave.Buscas = new GameObject[EstadoInicial.QuantidadeBuscas];
        for (int i = 0; i < chave.Buscas.Length; i++)
        {
            var row = Ui.Box(card, i.ToString(System.Globalization.CultureInfo.InvariantCulture), P.SurfaceSunk,
                Design.Shape.ButtonRadius, catchesTaps: true);
            row.AddComponent<LayoutElement>().PreferredHeight = RecentRowHeight;
            row.AddComponent<Button>().OnClick = chave.AbrirBusca;
            var label = Ui.Text(row, "Texto", "", Design.Type.Body, P.Ink);
            label.RichText = false;
            label.Wrap = false;
            label.GameObject.Rect.Stretch(Design.Space.L, 0, Design.Shape.IconButton, 0);
            var go = Ui.Text(row, "Ir", Design.Icon.Next, Design.Type.Title, P.InkMuted, TextAlign.Center);
            go.RichText = false;
            go.Wrap = false;
            go.GameObject.Rect.RightStrip(Design.Shape.IconButton);
            row.SetActive(false);
            chave.Buscas[i] = row;
        }
        chave.Historico = card;
        card.SetActive(false);
    }

    /// <summary>The first-visit hint: shown while the body would otherwise be blank (no history, rows, notice or overlay).</summary>
    sealed class HintWhileEmpty : Component
    {
        public GameObject Hint = null!;
        public ChaveBiblica Screen = null!;

        protected override void Update()
        {
            bool blank = Screen.parent.ChildCount == 0 && !Screen.Historico.ActiveSelf && !Screen.noData.ActiveSelf
                         && !Screen.Load.GetBool("On");
            if (Hint.ActiveSelf != blank) Hint.SetActive(blank);
        }
    }
}
