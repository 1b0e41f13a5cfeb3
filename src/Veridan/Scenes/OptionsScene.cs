using Veridan.Engine;
using Veridan.Engine.Widgets;
using Veridan.Opcoes;
using Veridan.Toolkit;

namespace Veridan.Scenes;

/// <summary>
/// The options screen's layout: the header with the way back, the search box over the screen's rows (about the app,
/// the Scripture text's credit and licence, the invitation, the e-mail, the daily reminder's switch, the store page),
/// a notice when the search leaves no row, and the toast.
/// </summary>
public static class OptionsScene
{
    public const string LicencaUrl = "https://creativecommons.org/licenses/by/3.0/br/";
    public const string Credito = "Bíblia Livre 1.0.1, © 2017 Diego Santos, Mário Sérgio e Marco Teles, CC BY 3.0 BR";

    const float Icone = 96;
    const float RecuoTexto = Design.Space.L + Icone + Design.Space.M;   // text starts right of the row's icon
    const float RecuoDireito = 176;                                     // room for the chevron or the switch

    public static void Build(Scene scene)
    {
        scene.Root("GameController").AddComponent<Manager>();

        var p = Palette.Day;
        var root = Kit.Screen(scene, Options.Cena, p, Design.Layout.NarrowColumn);
        var o = root.AddComponent<Options>();
        o.Kit = root.AddComponent<ScreenToolkit>();
        var settings = o.Configuracoes = scene.Runtime.DataDirectory.Length > 0
            ? OpcoesSettings.Load(scene.Runtime.DataDirectory, scene.Runtime.Log.Write)
            : OpcoesSettings.Defaults;

        Kit.Header(root, "Opções", o.Voltar, p);

        var search = Kit.SearchField(root, "Pesquisar", "Buscar", p);
        search.Root.Rect.TopBand(Design.Shape.HeaderHeight, Design.Shape.FieldHeight, Design.Space.Margin, Design.Space.Margin);
        search.Field.OnValueChanged = _ => o.CheckPesquisa();
        search.Clear.OnClick = _ => o.Clear();
        o.Pesquisar = search.Field;
        o.btnClear = search.Clear.GameObject;

        const float topoLista = Design.Shape.HeaderHeight + Design.Shape.FieldHeight + Design.Space.M;
        var lista = Ui.VerticalList(root, "Lista", out var linhas, spacing: Design.Space.S);
        lista.GameObject.Rect.Between(topoLista, 0);
        var pilha = linhas.GetComponent<VerticalLayout>()!;
        pilha.Padding(Design.Space.Margin, Design.Space.M);
        pilha.PaddingBottom = Design.Shape.ToastHeight + Design.Space.XL * 2;   // the last row clears the toast
        o.parent = linhas;

        var versao = typeof(Options).Assembly.GetName().Version ?? new Version(1, 0);
        string versaoTexto = $"{versao.Major}.{versao.Minor}";
        Linha(linhas, "Sobre", "Sobre o Veridan", $"Versão {versaoTexto} · a Bíblia para todo dia",
            Design.Icon.Info, _ => o.ToastAnim($"Veridan, versão {versaoTexto}"), p);
        var credito = Linha(linhas, "Credito", Credito, "Texto bíblico · toque para ver a licença", "©", _ => o.Link(LicencaUrl), p);
        // The credit reads as a sentence: the edition's name in bold, the rest in the body weight; the text stays the credit.
        credito.Bold = false;
        credito.RichText = true;
        credito.Text = "<b>Bíblia Livre 1.0.1</b>" + Credito["Bíblia Livre 1.0.1".Length..];
        Linha(linhas, "Compartilhar", "Compartilhar o app", "Envie o convite com o link da loja", Design.Icon.Share,
            _ => o.CompartilharApp(), p);
        Linha(linhas, "FaleConosco", "Fale conosco", settings.Contato, "✉", _ => o.EmailUs(), p);
        o.Notificacoes = Interruptor(linhas, "Lembrete", "Lembrete diário",
            "Todo dia às 10:00, o versículo do dia", Design.Icon.Sun, o, p);
        Linha(linhas, "Avaliar", "Avaliar o app", "Sua nota ajuda outros leitores", Design.Icon.Star,
            _ => o.Link(settings.LinkLoja), p);

        var vazio = Kit.EmptyState(root, "SemResultados", Design.Icon.Search, "Nada encontrado", "Tente outra palavra.", p);
        vazio.Rect.Between(topoLista, Design.Shape.ToastHeight, Design.Space.Margin, Design.Space.Margin);
        vazio.SetActive(false);
        o.SemResultados = vazio;

        o.Toast = Kit.ToastPanel(root, o.CloseToast, p);
        var keys = root.AddComponent<ScreenKeys>();
        keys.Search = () => o.Pesquisar;
        keys.Back = o.Voltar;
    }

    /// <summary>A tappable row: title (the label the search reads), a line of detail, an icon and a chevron.</summary>
    static Label Linha(GameObject linhas, string nome, string titulo, string detalhe, string icone, Action<GameObject> acao, Palette p)
    {
        var row = Kit.Row(linhas, nome, acao, p).GameObject;
        var rotulo = Textos(row, titulo, detalhe, icone, p);
        var seta = Ui.Text(row, "Seta", Design.Icon.Next, 64, p.InkMuted, TextAlign.Center);
        seta.RichText = false;
        seta.Wrap = false;
        Lateral(seta.GameObject, alinharDireita: true, 120, Design.Space.M);
        return rotulo;
    }

    /// <summary>
    /// The reminder's row: a switch laid over the whole row (a tap anywhere flips it), drawn at the row's right and
    /// read by automation as the row's title. Its animator holds the position.
    /// </summary>
    static Animator Interruptor(GameObject linhas, string nome, string titulo, string detalhe, string icone, Options o, Palette p)
    {
        var row = Ui.Box(linhas, nome, p.Surface, Design.Shape.ButtonRadius);
        row.AddComponent<LayoutElement>().MinHeight = Design.Shape.RowMinHeight;
        Textos(row, titulo, detalhe, icone, p);
        o.DetalheLembrete = row.Find("Detalhe")?.GetComponent<Label>();

        var chave = row.Child("Interruptor");
        chave.AddComponent<LayoutElement>().Ignore = true;
        chave.Rect.Stretch(0, 0, Design.Space.L - 8, 0);   // the switch keeps the chevrons' margin from the edge
        chave.AutomationText = titulo;
        var toggle = chave.AddComponent<Toggle>();
        toggle.OnColor = p.Accent;
        toggle.OffColor = p.InkMuted.WithAlpha(0.3f);
        toggle.SwitchWidth = 120;
        toggle.SwitchHeight = 68;
        toggle.OnValueChanged = _ => o.SetNotification();
        return chave.AddComponent<Animator>();
    }

    /// <summary>Child 0 the title, child 1 the detail, then the icon in its soft circle (outside the stack).</summary>
    static Label Textos(GameObject row, string titulo, string detalhe, string icone, Palette p)
    {
        var pilha = row.AddComponent<VerticalLayout>();
        pilha.PaddingLeft = RecuoTexto;
        pilha.PaddingRight = RecuoDireito;
        pilha.PaddingTop = pilha.PaddingBottom = Design.Space.L;
        pilha.Spacing = Design.Space.XS;

        var t = Ui.Text(row, "Titulo", titulo, Design.Type.Body, p.Ink, bold: true);
        t.RichText = false;
        t.VAlign = VerticalAlign.Top;
        var d = Ui.Text(row, "Detalhe", detalhe, Design.Type.Small, p.InkMuted);
        d.RichText = false;
        d.VAlign = VerticalAlign.Top;

        var circulo = Ui.Box(row, "Icone", p.AccentSoft, Icone / 2);
        Lateral(circulo, alinharDireita: false, Icone, Design.Space.L);
        var glifo = Ui.Text(circulo, "Glifo", icone, 48, p.Accent, TextAlign.Center);
        glifo.RichText = false;
        glifo.Wrap = false;
        return t;
    }

    /// <summary>A square kept out of the row's stack, centred on the row's height at its left or right edge.</summary>
    static void Lateral(GameObject go, bool alinharDireita, float lado, float margem)
    {
        go.AddComponent<LayoutElement>().Ignore = true;
        var r = go.Rect;
        float x = alinharDireita ? 1 : 0;
        r.AnchorMin = r.AnchorMax = new(x, 0.5f);
        r.Pivot = new(x, 0.5f);
        r.SizeDelta = new(lado, lado);
        r.AnchoredPosition = new(alinharDireita ? -margem : margem, 0);
    }
}
