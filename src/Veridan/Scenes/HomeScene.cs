/*
 * Builds the home screen and wires it to the Home component that runs it. Build first creates the
 * Manager object, then the screen root, and hands Home, ScreenToolkit and HomeLandscape the
 * objects they work on. BuildBand, BuildColumn and BuildCarousel each add one part under the root
 * and store its labels, field or scroll objects in Home, while taps call back into Home. The Menu
 * table feeds the carousel cards, the title lines and the colours, so its order ties these
 * together by index. HomeLandscape comes after the parts because it looks them up by name.
 */
using System.Globalization;
using Veridan.Engine;
using Veridan.Engine.Widgets;
using Veridan.Toolkit;

namespace Veridan.Scenes;

/// <summary>
/// The home scene: the persistent Manager object first, then the screen. A coloured band with the title lines and
/// the quick entry, the verse of the day and the last reading on cards below it, and the menu carousel at the bottom.
/// </summary>
public static class HomeScene
{
    public const string Name = Cenas.Home;

    /// <summary>A carousel item: its caption, the scene it opens, its icon and line of help, its colours and title lines.</summary>
    public sealed record MenuItem(string Caption, string Scene, string Glyph, string Detail, CoresMenu Cores, Titles Titles);

    /// <summary>
    /// The order matters: entry 0 supplies the title lines and colours the screen opens with, and
    /// its card is the one left at full size. Each entry's scene must also be registered, because
    /// VeridanApp.RequireMenuScenes reads this table at start and throws a StartupException naming
    /// the captions that have none.
    /// </summary>
    public static readonly MenuItem[] Menu =
    [
        new("Bíblia", Cenas.Biblia, Design.Icon.Cross, "Leia por livro e capítulo",
            Cor(Design.Menu.BibliaDeep, Design.Menu.BibliaTint), Titulo("Bíblia Sagrada", "Leia, marque e compartilhe")),
        new("Chave Bíblica", Cenas.ChaveBiblica, Design.Icon.Search, "Busca em toda a Bíblia",
            Cor(Design.Menu.ChaveDeep, Design.Menu.ChaveTint), Titulo("Chave Bíblica", "Encontre qualquer palavra")),
        new("Dicionário", Cenas.Dicionario, Design.Icon.Letters, "Nomes, lugares e termos",
            Cor(Design.Menu.DicionarioDeep, Design.Menu.DicionarioTint), Titulo("Dicionário", "O sentido das palavras bíblicas")),
        new("Favoritos", Cenas.Favoritos, Design.Icon.Star, "Versículos marcados",
            Cor(Design.Menu.FavoritosDeep, Design.Menu.FavoritosTint), Titulo("Favoritos", "Seus versículos guardados")),
        new("Opções", Cenas.Options, Design.Icon.Gear, "Lembrete diário e contato",
            Cor(Design.Menu.OpcoesDeep, Design.Menu.OpcoesTint), Titulo("Opções", "Ajuste o app ao seu jeito")),
    ];

    // The examples keep a book's name and its chapter on one line: no-break spaces inside them.
    public const string TextoAjuda =
        "Digite o nome de um livro e o número do capítulo, como “João\u00A03” ou “1\u00A0Coríntios\u00A013”, e toque na seta para abrir a leitura.";

    /// <summary>
    /// Widths and heights are in canvas units; the carousel's padding is worked out against a
    /// canvas 1080 wide.
    /// </summary>
    const float ItemWidth = 560, ItemHeight = 424, ItemGap = 24;
    /// <summary>
    /// ColumnTop is less than BandHeight on purpose: 640 - 548 lets the cards overlap the band's
    /// last 92 units. CarouselBottom is the strip kept under the carousel for the page dots.
    /// </summary>
    const float BandHeight = 640, ColumnTop = 548, CarouselBottom = 100;

    /// <summary>
    /// Menu passes the deep colour as Cor1 and the tint as Cor2. Objects tagged TagCor1 or TagCor2
    /// below start in the matching colour of entry 0, so tag and starting colour have to be changed
    /// together.
    /// </summary>
    static CoresMenu Cor(Color c1, Color c2) => new() { Cor1 = c1, Cor2 = c2 };
    static Titles Titulo(string t1, string t2) => new() { T1 = t1, T2 = t2 };

    public static void Build(Scene scene)
    {
        // The manager comes first so it has woken, loaded and survived before the screen's own code runs.
        var gerente = scene.Root("Manager");
        gerente.Tag = Manager.TagGerente;
        gerente.AddComponent<Manager>();

        var p = Palette.Day;
        var root = Kit.Screen(scene, Name, column: float.PositiveInfinity);
        root.Tag = Home.TagCor2;
        var home = root.AddComponent<Home>();
        var toolkit = root.AddComponent<ScreenToolkit>();
        home.Toolkit = toolkit;
        // Colours and titles become two arrays parallel to Menu: index i in either one belongs to
        // Menu[i] and to the carousel card named i.
        home.Cores = Menu.Select(m => m.Cores).ToArray();
        home.titles = Menu.Select(m => m.Titles).ToArray();

        BuildBand(root, home, scene.Runtime.Clock.Now, p);
        BuildColumn(root, home, p);
        BuildCarousel(root, home);

        var info = Kit.Dialog(root, "Info", "OK", home.CloseInfo, p);
        home.PopUp = info.Animator;
        home.TxtInfo = info.Text;
        toolkit.Load = Kit.LoadingOverlay(root, p);
        home.Load = toolkit.Load;
        // The field is fetched through a lambda, so the shortcut gets whatever Home.Search holds
        // when it is used, not a copy taken here.
        root.AddComponent<ScreenKeys>().Search = () => home.Search;

        // These lookups need the band, column and carousel to exist already, and they go by object
        // name: renaming "Faixa", "Coluna" or "Menu" where it is built means renaming it here too.
        var paisagem = root.AddComponent<HomeLandscape>();
        paisagem.Band = root.Find("Faixa");
        paisagem.Column = root.Find("Coluna");
        paisagem.Carousel = root.Find("Menu");
        paisagem.Dots = root.Find("Pontos");
        // Repeats the corner radius r of BuildBand, as CarouselHeight below repeats the 424 + 40 =
        // 464 of BuildCarousel; a change to one side needs the same change on the other.
        paisagem.BandRadius = 72;
        paisagem.ColumnTop = ColumnTop;
        paisagem.CarouselHeight = ItemHeight + 40;
    }

    /// <summary>
    /// The date comes from the runtime's clock, not the system's, and is turned into text once,
    /// when the scene is built.
    /// </summary>
    static void BuildBand(GameObject root, Home home, DateTime hoje, Palette p)
    {
        const float r = 72;
        var band = Ui.Box(root, "Faixa", Design.Menu.BibliaDeep, r);
        band.Tag = Home.TagCor1;
        // The top corners lie above the canvas: only the bottom ones show rounded.
        band.Rect.TopBand(-r, BandHeight + r);
        // The band box starts 72 units above the canvas, so this child is inset by the same 72 at
        // the top. Its own zero is then the canvas's top edge, and the offsets below can be read
        // as distances from there.
        var inner = band.Child("Conteudo");
        inner.Rect.Stretch(0, r, 0, 0);

        const float m = Design.Space.Margin;
        var onBand = Color.White;
        var quiet = Color.White.WithAlpha(0.82f);

        var marca = Ui.Text(inner, "Marca", "Veridan", Design.Type.Label, onBand, bold: true);
        marca.GameObject.Rect.TopBand(64, 56, m, 200);

        var ajuda = Ui.IconButton(inner, "Ajuda", Design.Icon.Info, "Ajuda", onBand, _ => home.OpenInfo(TextoAjuda), 52,
            Color.White.WithAlpha(0.16f), 48);
        ajuda.GameObject.Rect.TopRight(m - 12, 44, 96, 96);
        ajuda.GameObject.GetComponentInChildren<Label>()!.Bold = true;

        var data = Ui.Text(inner, "Data", DataPorExtenso(hoje), Design.Type.Small, quiet, bold: true);
        data.Wrap = false;
        data.GameObject.Rect.TopBand(150, 44, m, m);

        var t1 = Ui.Text(inner, "Titulo1", Menu[0].Titles.T1, Design.Type.Display, onBand, bold: true);
        t1.Wrap = false;
        t1.GameObject.Rect.TopBand(194, 112, m, m);
        var t2 = Ui.Text(inner, "Titulo2", Menu[0].Titles.T2, Design.Type.Body, quiet);
        t2.Wrap = false;
        t2.GameObject.Rect.TopBand(304, 60, m, m);
        // The order is the contract: element 0 is the large title and element 1 the quieter line
        // under it, both starting with entry 0's texts.
        home.Titulos = [t1, t2];

        const float fh = Design.Shape.FieldHeight, pad = 104;
        // A radius of half the height gives the field fully round ends. The left padding of 104
        // holds the magnifier, which spans from Space.S to exactly that edge.
        var search = Ui.Input(inner, "Entrada", "Livro e capítulo", p.Surface, p.Ink, p.InkMuted, Design.Type.Body, fh / 2, pad);
        search.GameObject.Rect.TopBand(396, fh, m, m);
        // The text and its placeholder get identical insets so that typing does not shift the
        // line. On the right they stop fh + Space.S from the edge; the button takes fh - 12 of
        // that (a 12 margin plus its fh - 24 side), which leaves 12 + Space.S between them.
        search.TextLabel!.GameObject.Rect.Stretch(pad, 0, fh + Design.Space.S, 0);
        search.PlaceholderLabel!.GameObject.Rect.Stretch(pad, 0, fh + Design.Space.S, 0);
        var lupa = Ui.Text(search.GameObject, "Lupa", Design.Icon.Search, 48, p.InkMuted, TextAlign.Center);
        // Icon labels turn rich text off so the glyph is drawn as it is and not read as markup.
        lupa.RichText = false;
        lupa.GameObject.Rect.TopLeft(Design.Space.S, 0, pad - Design.Space.S, fh);
        // Enter and the arrow button below both end in CheckPesquisa, so the two ways of opening a
        // reading behave alike.
        search.OnSubmit = _ => home.CheckPesquisa();
        home.Search = search;

        var ir = Ui.IconButton(search.GameObject, "Ir", Design.Icon.Forward, "Abrir", Color.White, _ => home.CheckPesquisa(), 52,
            Design.Menu.BibliaDeep, (fh - 24) / 2);
        ir.GameObject.Tag = Home.TagCor1;
        ir.GameObject.Rect.TopRight(12, 12, fh - 24, fh - 24);
    }

    static void BuildColumn(GameObject root, Home home, Palette p)
    {
        // Distance from the canvas's bottom to the carousel's top: 100 + 424 + 40 = 564. It has to
        // follow the BottomBand call in BuildCarousel, or the list would run under the carousel or
        // leave a gap above it.
        float carouselTop = CarouselBottom + ItemHeight + 40;
        var coluna = Ui.VerticalList(root, "Coluna", out var content, spacing: Design.Space.L - 8);
        coluna.GameObject.Rect.Between(ColumnTop, carouselTop);
        var v = content.GetComponent<VerticalLayout>()!;
        v.Padding(Design.Space.Margin, 0);
        v.PaddingBottom = Design.Space.XS;

        // Verse of the day.
        var card = Kit.Card(content, "Versiculo", p);
        card.GetComponent<Image>()!.Radius = Design.Shape.CardRadius + 12;
        var cv = card.GetComponent<VerticalLayout>()!;
        cv.Padding(Design.Space.Margin, Design.Space.L);
        cv.Spacing = Design.Space.M;
        var rotulo = Ui.Text(card, "Rotulo", "VERSÍCULO DO DIA", Design.Type.Small, Design.Menu.BibliaDeep, bold: true);
        rotulo.GameObject.Tag = Home.TagCor1;
        rotulo.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        var verso = Ui.Text(card, "Texto", "", Design.Type.Reading, p.Ink, family: FontFamily.Serif);
        verso.VAlign = VerticalAlign.Top;
        verso.LineSpacing = 1.4f;
        verso.GameObject.AddComponent<LayoutElement>();
        // The verse may shrink from Design.Type.Reading down to 38 to stay within MaxHeight, which
        // is five lines at full size. The 1.4 in that product is the label's LineSpacing and must
        // change with it.
        var fit = verso.GameObject.AddComponent<ShrinkToFit>();
        fit.Max = Design.Type.Reading;
        fit.Min = 38;
        fit.MaxHeight = 5 * Design.Type.Reading * 1.4f;
        home.VerseDay = verso;
        var refe = Ui.Text(card, "Referencia", "", Design.Type.Label, p.InkMuted, bold: true);
        refe.GameObject.AddComponent<LayoutElement>().PreferredHeight = 52;
        home.ReffDay = refe;

        // Last reading: a row that opens the reader where it was left.
        var leitura = Kit.Row(content, "Leitura", _ => home.MudarCena(Cenas.Biblia), p);
        leitura.GameObject.GetComponent<LayoutElement>()!.PreferredHeight = 168;
        leitura.GameObject.GetComponent<Image>()!.Radius = Design.Shape.CardRadius;
        var icone = Ui.Box(leitura.GameObject, "Icone", Design.Menu.BibliaTint, 48);
        icone.Tag = Home.TagCor2;
        // 36 above and below the 96 square add up to the row's 168, which centres the icon; the
        // arrow's height of 168 is tied to the same number.
        icone.Rect.TopLeft(Design.Space.L, 36, 96, 96);
        var glifo = Ui.Text(icone, "Glifo", Design.Icon.Reload, 48, Design.Menu.BibliaDeep, TextAlign.Center, bold: true);
        glifo.RichText = false;
        glifo.GameObject.Tag = Home.TagCor1;
        // Icon margin, icon width and one more margin: both text lines start here, clear of the
        // icon.
        const float textLeft = Design.Space.L + 96 + Design.Space.L;
        var lr = Ui.Text(leitura.GameObject, "Rotulo", "Última leitura", Design.Type.Small, p.InkMuted);
        lr.GameObject.Rect.TopBand(34, 44, textLeft, 96);
        var valor = Ui.Text(leitura.GameObject, "Valor", "-", Design.Type.Headline, p.Ink, bold: true);
        valor.Wrap = false;
        valor.GameObject.Rect.TopBand(76, 64, textLeft, 96);
        home.UltimaLeitura = valor;
        var seta = Ui.Text(leitura.GameObject, "Seta", Design.Icon.Next, 64, p.InkMuted, TextAlign.Center);
        seta.RichText = false;
        seta.GameObject.Rect.TopRight(Design.Space.M, 0, 80, 168);
    }

    static void BuildCarousel(GameObject root, Home home)
    {
        var view = Ui.HorizontalList(root, "Menu", out var content, ItemGap);
        view.Inertia = false;       // the carousel eases on its own once the finger lifts
        view.WheelSpeed = 0;        // the wheel steps it one item at a time instead
        view.GameObject.Rect.BottomBand(CarouselBottom, ItemHeight + 40);
        var row = content.GetComponent<HorizontalLayout>()!;
        // Half of what one item leaves free on a 1080 canvas: (1080 - 560) / 2 = 260 on each side.
        // Without it the first and last cards could not be scrolled to the middle.
        row.PaddingLeft = row.PaddingRight = (1080 - ItemWidth) / 2;
        var insets = view.GameObject.AddComponent<CarouselInsets>();
        insets.View = view;
        insets.ItemWidth = ItemWidth;
        var bar = view.GameObject.AddComponent<Scrollbar>();
        bar.Target = view;
        bar.HorizontalBar = true;

        for (int i = 0; i < Menu.Length; i++) BuildItem(content, home, Menu[i], i);

        // Home receives the view's object, which carries both the list and the Scrollbar, and in
        // Scroll the content object whose children are the cards.
        home.scrollbar = view.GameObject;
        home.Scroll = content;

        // The dots ask for home.id through a lambda, so they follow the current item instead of
        // keeping its value from build time.
        var dots = PageDots.Build(root, Menu.Length, () => home.id, Design.Day.Ink, Design.Day.Ink.WithAlpha(0.18f));
        // Puts the 18 high dots in the middle of the free strip: 100 / 2 - 9 = 41, so they span 41
        // to 59 around 50.
        dots.GameObject.Rect.BottomBand(CarouselBottom / 2 - 9, 18);
    }

    static void BuildItem(GameObject content, Home home, MenuItem item, int index)
    {
        // The object's name is the item's index in Menu, written with the invariant culture so
        // that it is plain digits under the app's pt-BR culture too.
        var card = Ui.Box(content, index.ToString(CultureInfo.InvariantCulture), item.Cores.Cor1, 56, catchesTaps: true);
        card.Rect.SizeDelta = new(ItemWidth, ItemHeight);
        // Only card 0 opens at full size; the others start at the scroll view's small scale, which
        // matches the screen opening on entry 0.
        if (index > 0) card.Rect.LocalScale = new(DynamicScaleScrollView.SmallScale);
        card.AddComponent<Button>().OnClick = _ => home.MudarCena(item.Scene);

        var circle = Ui.Box(card, "Circulo", Color.White.WithAlpha(0.16f), 64);
        circle.Rect.TopLeft(Design.Space.XL - 16, Design.Space.XL - 16, 128, 128);
        var glyph = Ui.Text(circle, "Icone", item.Glyph, 64, Color.White, TextAlign.Center, bold: true);
        glyph.RichText = false;
        glyph.Wrap = false;

        var seta = Ui.Text(card, "Seta", Design.Icon.Forward, 52, Color.White.WithAlpha(0.82f), TextAlign.Center);
        seta.RichText = false;
        seta.GameObject.Rect.TopRight(Design.Space.XL - 16, Design.Space.XL - 16, 96, 128);

        var name = Ui.Text(card, "Nome", item.Caption, Design.Type.Title, Color.White, bold: true);
        name.Wrap = false;
        // Stacked from the bottom: the detail line ends at Space.XL - 8 + 56 = Space.XL + 48, so
        // the name at Space.XL + 60 keeps a gap of 12 above it.
        name.GameObject.Rect.BottomBand(Design.Space.XL + 60, 84, Design.Space.XL - 8, Design.Space.L);
        var detail = Ui.Text(card, "Detalhe", item.Detail, Design.Type.Caption, Color.White.WithAlpha(0.85f));
        detail.Wrap = false;
        detail.GameObject.Rect.BottomBand(Design.Space.XL - 8, 56, Design.Space.XL - 8, Design.Space.L);
    }

    /// <summary>"Terça-feira, 31 de dezembro" in the app's Portuguese.</summary>
    internal static string DataPorExtenso(DateTime dia)
    {
        var pt = CultureInfo.GetCultureInfo("pt-BR");
        // The quotes keep "de" literal, since a bare d would be read as the day. A single d prints
        // the day without a leading zero.
        var s = dia.ToString("dddd, d 'de' MMMM", pt);
        // The culture's day names are lower case, so only the first letter is raised:
        // "quinta-feira" becomes "Quinta-feira" and the month stays as it is. The length check
        // keeps s[0] from throwing on an empty string.
        return s.Length == 0 ? s : char.ToUpper(s[0], pt) + s[1..];
    }
}
