/*
 * Builds the object tree of the reader's screen in code and wires it to a Biblia component that
 * holds the behaviour. Build creates that component and a Tema first, then passes both to one
 * helper for each area. The helpers store controls in Biblia's fields, set its methods as handlers
 * and name the palette colours of their surfaces through Tema. Book, verse and chapter rows are
 * built in fixed numbers, ready to be reused. Build hands Tema's list to Biblia and calls
 * ConhecerCena at the very end, so new parts belong before that.
 */
using System.Numerics;
using Veridan.Engine;
using Veridan.Engine.Widgets;
using Veridan.Toolkit;

namespace Veridan.Scenes;

/// <summary>
/// The reader's layout: a header, the book list tab with its filter, the chapter tab with the verse row pool and the
/// chapter moves, the chapter picker and the verse options as bottom sheets.
/// </summary>
public static class BibliaScene
{
    /// <summary>
    /// A fixed pool: ListaDeLivros builds this many rows with empty names, so it is also the most
    /// books these rows can show at once.
    /// </summary>
    public const int LinhasDeLivro = 66;
    public const int BotoesDeCapitulo = 150;   // the most chapters of a book (Salmos)
    public const int LinhasDeVersiculo = 176;  // the longest chapter (Salmos 119)

    // Tokens of the reader's own that the shared design does not define.
    static readonly Color Selecionado = Color.Hex("#3F6FE0");          // reads on day and night paper alike
    static readonly Color MarcadoCor = Color.Hex("#C8553D");
    static readonly Color DestaqueLinha = new(0.25f, 0.44f, 0.88f, 0.13f); // a tint, so it sits on either paper
    static readonly Color Neutro = Color.Hex("#8A90A0");               // controls that hide and show: fine in both modes
    static readonly Color TrilhaBarra = new(0.5f, 0.5f, 0.55f, 0.16f);
    static readonly Color PreenchimentoBarra = Color.Hex("#4A78E0");
    static readonly Color Indicador = new(0.55f, 0.57f, 0.62f, 0.45f);   // scroll indicators, on either paper
    static readonly Color Transparente = Color.Transparent;
    /// <summary>
    /// Only Kit.TwoTabs is given this height. Kit.Header is not told it, so a change here moves the
    /// tabs and not the header.
    /// </summary>
    const float AlturaCabecalho = 200;
    /// <summary>
    /// Both the height of the bar with the chapter moves and the bottom inset of the text, so the
    /// text ends where the bar begins.
    /// </summary>
    const float AlturaBarraCapitulo = 176;
    /// <summary>
    /// Where the verse text starts, measured from the tab's side; the rows themselves begin 20
    /// before it.
    /// </summary>
    const float MargemLeitura = 72;
    /// <summary>
    /// Sizes the options sheet and is also stored in Biblia, so both work from the same number.
    /// </summary>
    const float AlturaOpcoes = 340;

    public static void Build(Scene scene)
    {
        scene.Root("GameController").AddComponent<Manager>();

        var root = Kit.Screen(scene, "Biblia");
        var b = root.AddComponent<Biblia>();
        var tema = new Tema();
        b.Select = Selecionado;
        b.Marcado = MarcadoCor;
        b.Destaque = DestaqueLinha;

        tema.Pintar(root, p => p.Paper);

        var (_, abas, livros, leitura) = Kit.TwoTabs(root, "Livros", "Leitura", AlturaCabecalho);
        b.Abas = abas;

        Cabecalho(root, b, tema);
        var listaLivros = ListaDeLivros(livros, b, tema);
        var texto = Capitulo(leitura, b, tema);
        SeletorDeCapitulos(root, b, tema);
        OpcoesDoVersiculo(root, b, tema);
        // The toast that confirms a copy from the share sheet.
        var kit = ScreenToolkit.On(root);
        // CloseToast is a method of the toolkit component, so that component has to be at hand
        // before the panel is built.
        kit.ToastAnim = Kit.ToastPanel(root, kit.CloseToast);
        b.ScrollLivros = listaLivros;
        Teclas(root, b);

        // ToArray takes a copy: an object listed in tema after this point would be missing from
        // the array Biblia keeps. ConhecerCena follows once the fields have been filled.
        b.ObjetosNoturno = tema.Listados.ToArray();
        b.ConhecerCena();
    }

    static void Cabecalho(GameObject root, Biblia b, Tema tema)
    {
        var topo = Kit.Header(root, Biblia.TituloLista, b.Voltar);
        tema.Pintar(topo.Root, p => p.Paper);
        tema.Pintar(Icone(topo.Back), p => p.Ink);

        // The title is the book's name on the chapter tab; tapping it goes back to the book list.
        b.Title = topo.Title;
        var voltarLista = b.Title.GameObject.AddComponent<Button>();
        voltarLista.OnClick = _ => b.ListaLivros();
        voltarLista.Interactable = false;      // the scene opens on the book list
        tema.Pintar(b.Title.GameObject, p => p.Ink);

        var noite = Kit.HeaderAction(topo, "ModoNoturno", Design.Icon.Moon, "Modo noturno", b.ModoNoturno);
        tema.Pintar(Icone(noite), p => p.Ink);
        b.IconeModoNoturno = Icone(noite).GetComponent<Label>();

        // Parts are built in a Design.Day colour, and Pintar names the palette entry they follow
        // when the mode changes. A new surface needs both, or it keeps its day colour at night.
        var linha = Ui.Box(topo.Root, "Linha", Design.Day.Line);
        linha.Rect.BottomBand(0, 2);
        tema.Pintar(linha, p => p.Line);
    }

    /// <summary>
    /// Builds the search field and, below it, the pool of book rows. The field only reports to
    /// Biblia: a change of text runs CheckPesquisa and the clear button runs Clear. The list is
    /// returned for Build to store in b.ScrollLivros.
    /// </summary>
    static ScrollView ListaDeLivros(GameObject aba, Biblia b, Tema tema)
    {
        var busca = Kit.SearchField(aba, "Busca", "Buscar livro");
        busca.Root.Rect.TopBand(32, Design.Shape.FieldHeight, Design.Space.Margin, Design.Space.Margin);
        busca.Field.OnValueChanged = _ => b.CheckPesquisa();
        busca.Field.CaretColor = PreenchimentoBarra;
        busca.Clear.OnClick = _ => b.Clear();
        b.Search = busca.Field;
        b.btnClear = busca.Clear.GameObject;
        tema.Pintar(busca.Root, p => p.SurfaceSunk);
        tema.Pintar(busca.Field.TextLabel!.GameObject, p => p.Ink);
        tema.Pintar(busca.Root.Find("Lupa")!, p => p.InkMuted);
        // These two hide and show with the text, so they take one colour that reads in both modes.
        busca.Field.PlaceholderLabel!.Color = Neutro;
        Icone(busca.Clear).GetComponent<Label>()!.Color = Neutro;

        var lista = Ui.VerticalList(aba, "ListaLivros", out var content);
        // The list starts 184 below the tab's top, leaving room for the search field that begins
        // at 32, and runs down to the bottom edge.
        lista.GameObject.Rect.Between(184, 0);
        lista.IndicatorColor = Indicador;
        // Space after the last row, so that it can be scrolled clear of the screen's bottom edge.
        content.GetComponent<VerticalLayout>()!.PaddingBottom = 96;
        b.parentL = content;
        for (int i = 0; i < LinhasDeLivro; i++)
        {
            var linha = Ui.Box(content, "", Design.Day.Paper, catchesTaps: true);
            linha.AddComponent<LayoutElement>().PreferredHeight = 132;
            // The rows share one handler, so the tapped object passed to it is what tells one book
            // from another.
            linha.AddComponent<Button>().OnClick = b.AbrirLivro;
            // Book rows and chapter buttons are painted through the static Tema.Linha, while the
            // verse rows and fixed surfaces go through this scene's tema instance.
            Tema.Linha(linha, p => p.Paper);

            var nome = Ui.Text(linha, "Nome", "", Design.Type.Body, Design.Day.Ink);
            // The 140 at the right stays free for the arrow, a right-aligned text that spans the
            // whole row. With wrapping off, a long name keeps to one line.
            nome.GameObject.Rect.Stretch(Design.Space.Margin + 8, 0, 140, 0);
            nome.Wrap = false;
            nome.RichText = false;
            Tema.Linha(nome.GameObject, p => p.Ink);

            var seta = Ui.Text(linha, "Seta", Design.Icon.Next, Design.Type.Headline, Design.Day.InkMuted, TextAlign.Right);
            seta.GameObject.Rect.Stretch(0, 0, Design.Space.Margin + 8, 0);
            seta.RichText = false;
            Tema.Linha(seta.GameObject, p => p.InkMuted);

            var separador = Ui.Box(linha, "Separador", Design.Day.Line);
            separador.Rect.BottomBand(0, 2, Design.Space.Margin + 8, Design.Space.Margin);
            Tema.Linha(separador, p => p.Line);
        }
        return lista;
    }

    /// <summary>
    /// Builds the reading tab from top to bottom: a thin bar, the scrolling text and the chapter
    /// moves. The scrolling content holds two children, the chapter's heading and a container for
    /// the verse rows.
    /// </summary>
    static ScrollView Capitulo(GameObject aba, Biblia b, Tema tema)
    {
        var barra = aba.Child("Barra").AddComponent<Slider>();
        barra.GameObject.Rect.TopBand(0, 8);
        barra.TrackColor = TrilhaBarra;
        barra.FillColor = PreenchimentoBarra;
        barra.Radius = 0;
        b.Barra = barra;

        var texto = Ui.VerticalList(aba, "Texto", out var content);
        // The top inset of 8 equals the height of the bar above, so the two must change together.
        texto.GameObject.Rect.Between(8, AlturaBarraCapitulo);
        texto.WheelSpeed = 1.5f;
        texto.IndicatorColor = Indicador;
        var pilha = content.GetComponent<VerticalLayout>()!;
        // 72 - 20 = 52 here, plus the 20 of padding inside each row, puts the text 72 from the
        // side, while a row's background reaches 20 further out than its text.
        pilha.PaddingLeft = pilha.PaddingRight = MargemLeitura - 20;
        pilha.PaddingTop = 24;
        pilha.PaddingBottom = 160;
        b.ScrollView = texto;
        b.ContentV = content;

        // The chapter's heading: tapping it opens the picker of the book being read.
        var cabecalho = Ui.Box(content, "CabecalhoCapitulo", Transparente, catchesTaps: true);
        cabecalho.AddComponent<LayoutElement>().PreferredHeight = 150;
        cabecalho.AddComponent<Button>().OnClick = _ => b.AbrirCapitulos();
        b.CapituloAtual = Ui.Text(cabecalho, "Texto", "", Design.Type.Body, Design.Day.InkMuted, TextAlign.Center, family: FontFamily.Serif);
        b.CapituloAtual.Wrap = false;
        b.CapituloAtual.Italic = true;
        tema.Pintar(b.CapituloAtual.GameObject, p => p.InkMuted);

        // The rows get a container of their own, so that the children of parentV are verse rows
        // alone and the heading is not counted among them.
        var versos = content.Child("Versiculos");
        versos.AddComponent<VerticalLayout>().Spacing = 4;
        b.parentV = versos;
        for (int i = 0; i < LinhasDeVersiculo; i++)
        {
            // The box is see-through but catches taps, so touching the padding around the text
            // opens the verse too.
            var linha = Ui.Box(versos, "", Transparente, radius: 20, catchesTaps: true);
            linha.AddComponent<Button>().OnClick = b.OpenVerse;
            linha.AddComponent<VerticalLayout>().Padding(20, 14);
            // Rich text is not turned off here as it is for the book names: a verse's text carries
            // the markup that CapituloPreparado.Marcar puts around its number.
            var rotulo = ReadingText.Mark(Ui.Text(linha, "Texto", "", Design.Type.Reading, Design.Day.Ink, family: FontFamily.Serif));
            rotulo.VAlign = VerticalAlign.Top;
            rotulo.LineSpacing = 1.5f;
            tema.Pintar(rotulo.GameObject, p => p.Ink);
            // Built shown, so the rows wake with the screen (behind the loading overlay, a slice of each frame) and
            // not in the frame that first shows a chapter; the reader hides those it has no verse for before it shows.
        }

        var barraCapitulo = Ui.Box(aba, "Navegacao", Design.Day.Surface, catchesTaps: true);
        barraCapitulo.Rect.BottomBand(0, AlturaBarraCapitulo);
        tema.Pintar(barraCapitulo, p => p.Surface);
        var borda = Ui.Box(barraCapitulo, "Borda", Design.Day.Line);
        borda.Rect.TopBand(0, 2);
        tema.Pintar(borda, p => p.Line);
        var anterior = Movimento(barraCapitulo, "Anterior", Design.Icon.Prev + "  Anterior", "Capítulo anterior", _ => b.PrevChapter(), tema);
        // The anchors give the button the left half of the bar. The shift leaves its outer edge
        // Margin from the side and its inner edge 16 from the middle; Proximo mirrors this, so 32
        // lie between them.
        anterior.Rect.AnchorMin = new(0, 0.5f); anterior.Rect.AnchorMax = new(0.5f, 0.5f);
        anterior.Rect.AnchoredPosition = new(Design.Space.Margin / 2 - 8, 0);
        var proximo = Movimento(barraCapitulo, "Proximo", "Próximo  " + Design.Icon.Next, "Próximo capítulo", _ => b.NextChapter(), tema);
        proximo.Rect.AnchorMin = new(0.5f, 0.5f); proximo.Rect.AnchorMax = new(1, 0.5f);
        proximo.Rect.AnchoredPosition = new(-Design.Space.Margin / 2 + 8, 0);
        // Hidden at first because the scene opens on the book list. Arrow holds the whole bar, so
        // showing or hiding it takes both buttons along.
        barraCapitulo.SetActive(false);
        b.Arrow = barraCapitulo;
        return texto;
    }

    /// <summary>
    /// Makes one chapter move, leaving its anchors and position to the caller because they depend
    /// on the side. The caption `legenda` includes the arrow glyph, while `texto` is the plain
    /// wording set as AutomationText.
    /// </summary>
    static GameObject Movimento(GameObject barra, string nome, string legenda, string texto, Action<GameObject> acao, Tema tema)
    {
        var botao = Ui.Button(barra, nome, legenda, Design.Day.SurfaceSunk, Design.Day.Ink, acao,
            Design.Shape.ButtonRadius, Design.Type.Label, bold: true);
        var go = botao.GameObject;
        go.AutomationText = texto;
        go.Rect.Pivot = new(0.5f, 0.5f);
        // A negative width is taken off the anchored half: in a bar 1080 wide with a Margin of 48,
        // 540 - 48 - 16 = 476. The anchors do not stretch vertically, so 112 is the full height.
        go.Rect.SizeDelta = new(-Design.Space.Margin - 16, 112);
        tema.Pintar(go, p => p.SurfaceSunk);
        tema.Pintar(go.GetChild(0), p => p.Ink);
        return go;
    }

    /// <summary>
    /// Builds the chapter picker: a heading with the book's name and a close button, then a
    /// scrolling grid of buttons numbered from 1 to 150, whatever the book.
    /// </summary>
    static void SeletorDeCapitulos(GameObject root, Biblia b, Tema tema)
    {
        const float altura = 1180, topo = 150;
        var folha = Folha(root, "Capitulos", altura, b.FecharCapitulos, tema);
        b.Chapters = folha.Animator;

        var cabecalho = folha.Body.Child("Topo");
        cabecalho.AddComponent<LayoutElement>().PreferredHeight = topo;
        b.Livro = Ui.Text(cabecalho, "Livro", "", Design.Type.Title, Design.Day.Ink, bold: true);
        // Both lines of the heading stop short of the close button at the right. They take 0 to 84
        // and 86 to 138, inside the 150 kept for the heading.
        b.Livro.GameObject.Rect.TopBand(0, 84, 0, Design.Shape.IconButton + Design.Space.S);
        b.Livro.Wrap = false;
        tema.Pintar(b.Livro.GameObject, p => p.Ink);
        b.Capitulo = Ui.Text(cabecalho, "Capitulo", "", Design.Type.Caption, Design.Day.InkMuted);
        b.Capitulo.GameObject.Rect.TopBand(86, 52, 0, Design.Shape.IconButton + Design.Space.S);
        tema.Pintar(b.Capitulo.GameObject, p => p.InkMuted);

        var fechar = Ui.IconButton(cabecalho, "Fechar", Design.Icon.Close, "Fechar", Design.Day.Ink, _ => b.FecharCapitulos(), 48,
            Design.Day.SurfaceSunk, Design.Shape.IconButton / 2);
        fechar.GameObject.Rect.TopRight(0, 0, Design.Shape.IconButton, Design.Shape.IconButton);
        tema.Pintar(fechar.GameObject, p => p.SurfaceSunk);
        tema.Pintar(Icone(fechar), p => p.Ink);

        var grade = folha.Body.Child("Grade");
        // The grid takes what the heading leaves of the sheet: 1180 - 150 = 1030, less the XL and
        // S spaces.
        grade.AddComponent<LayoutElement>().PreferredHeight = altura - Design.Space.XL - topo - Design.Space.S;
        var sv = grade.AddComponent<ScrollView>();
        sv.IndicatorColor = Indicador;
        var content = grade.Child("Content");
        // Pinned to the top edge at full width with its pivot at the top left, so the content
        // grows downwards from the first row of numbers.
        content.Rect.AnchorMin = new(0, 1);
        content.Rect.AnchorMax = new(1, 1);
        content.Rect.Pivot = new(0, 1);
        content.Rect.SizeDelta = Vector2.Zero;
        var celulas = content.AddComponent<GridLayout>();
        celulas.PaddingTop = 8;
        celulas.PaddingBottom = 48;
        sv.Content = content;
        b.ContentC = content;
        b.parentC = content;
        for (int i = 0; i < BotoesDeCapitulo; i++)
        {
            var numero = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The number is both the object's name and its caption, so the shared handler can find
            // the chapter on the object it is given.
            var botao = Ui.Button(content, numero, numero, Design.Day.SurfaceSunk, Design.Day.Ink, b.AbrirCapitulo,
                Design.Shape.ButtonRadius, Design.Type.Body, bold: false);
            Tema.Linha(botao.GameObject, p => p.SurfaceSunk);
            Tema.Linha(botao.GameObject.GetChild(0), p => p.Ink);
        }
    }

    /// <summary>
    /// Builds the sheet for a selected verse: a line saying that it is marked, then the two
    /// actions. b.OpenOptions is passed as the closing action, so a backdrop tap and Escape run it.
    /// </summary>
    static void OpcoesDoVersiculo(GameObject root, Biblia b, Tema tema)
    {
        var folha = Folha(root, "Opcoes", AlturaOpcoes, b.OpenOptions, tema);
        b.Options = folha.Animator;
        b.AlturaOpcoes = AlturaOpcoes;
        // No dimming: the selected verse stays in plain sight above the sheet; a tap beside it closes the options.
        folha.Root.GetChild(0).GetComponent<Image>()!.Color = Transparente;

        var linhaMarca = folha.Body.Child("LinhaMarca");
        // The height is set on this row and not on the label inside, so the label can hide and
        // show without moving the buttons below.
        linhaMarca.AddComponent<LayoutElement>().PreferredHeight = 56;
        var marca = Ui.Text(linhaMarca, "Marcado", Design.Icon.Star + "  Versículo marcado", Design.Type.Label, MarcadoCor, bold: true);
        marca.RichText = false;
        marca.Wrap = false;
        marca.GameObject.SetActive(false);
        b.Mark = marca.GameObject;

        var acoes = folha.Body.Child("Acoes");
        acoes.AddComponent<LayoutElement>().PreferredHeight = 128;
        var marcar = Kit.SecondaryButton(acoes, "Marcar", "Marcar", b.Marcar);
        Metade(marcar.GameObject, esquerda: true);
        tema.Pintar(marcar.GameObject, p => p.AccentSoft);
        tema.Pintar(marcar.GameObject.GetChild(0), p => p.Accent);
        var compartilhar = Kit.PrimaryButton(acoes, "Compartilhar", "Compartilhar", b.Share);
        Metade(compartilhar.GameObject, esquerda: false);
        tema.Pintar(compartilhar.GameObject, p => p.Accent);
        tema.Pintar(compartilhar.GameObject.GetChild(0), p => p.OnAccent);
    }

    /// <summary>Places a button over the left or right half of its row, with a gap between the two.</summary>
    static void Metade(GameObject go, bool esquerda)
    {
        const float vao = Design.Space.S;
        var r = go.Rect;
        r.AnchorMin = new(esquerda ? 0 : 0.5f, 0);
        r.AnchorMax = new(esquerda ? 0.5f : 1, 1);
        r.Pivot = new(0.5f, 0.5f);
        // Each button gives up half the gap and moves a quarter of it outwards, which keeps its
        // outer edge flush with the row. With a gap of 16 each is 8 narrower and shifted by 4,
        // leaving 8 + 8 between them.
        r.SizeDelta = new(-vao / 2, 0);
        r.AnchoredPosition = new(esquerda ? -vao / 4 : vao / 4, 0);
    }

    /// <summary>The toolkit's bottom sheet, whose backdrop tap and Escape run `fechar`, with its surfaces following the mode.</summary>
    static BottomSheet Folha(GameObject root, string nome, float altura, Action fechar, Tema tema)
    {
        var folha = Kit.BottomSheet(root, nome, altura, fechar);
        // The sheet's children are taken by position: 0 is the backdrop, 1 the surface that
        // contains Alca. Another order in Kit.BottomSheet would paint the wrong object.
        var superficie = folha.Root.GetChild(1);
        tema.Pintar(superficie, p => p.Surface);
        tema.Pintar(superficie.Find("Alca")!, p => p.Line);
        return folha;
    }

    /// <summary>The keys every screen shares; the reader's own arrows live in the component.</summary>
    static void Teclas(GameObject root, Biblia b)
    {
        var teclas = root.AddComponent<ScreenKeys>();
        // Search and List are lambdas, so Biblia's current value is read when asked for and not
        // fixed at build time. BeforeSearch goes to the book list, the tab that holds the search
        // field.
        teclas.Search = () => b.Search;
        teclas.BeforeSearch = b.ListaLivros;
        teclas.Back = b.Voltar;
        teclas.List = () => b.ListaEmVista;
    }

    /// <summary>
    /// Relies on a button's icon being its first child; the callers that change the glyph's colour
    /// or keep it fetch the Label from there.
    /// </summary>
    static GameObject Icone(Button iconButton) => iconButton.GameObject.GetChild(0);
}
