using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Toolkit;

/// <summary>A screen's header: the back button (reads "Voltar"), the title and a right-hand area for action buttons.</summary>
public sealed record ScreenHeader(GameObject Root, Button Back, Label Title, GameObject Actions);

/// <summary>A search field with its magnifier and a clear button that shows only while there is text.</summary>
public sealed record SearchBox(GameObject Root, InputField Field, Button Clear);

/// <summary>A sheet that slides up from the bottom over a dimmed backdrop; put its rows under Body (a vertical stack).</summary>
public sealed record BottomSheet(GameObject Root, Animator Animator, GameObject Body);

/// <summary>A two-tab screen's pages under its header: the list (tab 0) and the detail (tab 1), and their animator.</summary>
public sealed record TwoTabs(GameObject Root, Animator Abas, GameObject Lista, GameObject Detalhe);

/// <summary>A centred message card over a dimmed backdrop, with one close button.</summary>
public sealed record DialogBox(GameObject Root, Animator Animator, Label Text, Button Close);

/// <summary>
/// The scene-building pieces the screens share, drawn from the design tokens. Every piece takes an optional palette
/// (day by default). Panels are shown and hidden through their animator's "On"; build them last so they lie on top.
/// </summary>
public static class Kit
{
    /// <summary>The integer parameter of a two-tab screen's tab animator: 0 the list, 1 the detail.</summary>
    public const string ParametroAba = "idAba";

    /// <summary>
    /// The pages of a two-tab screen below its header (<paramref name="top"/> units down), named
    /// <paramref name="lista"/> and <paramref name="detalhe"/>, switched by the animator's <see cref="ParametroAba"/>.
    /// </summary>
    public static TwoTabs TwoTabs(GameObject root, string lista, string detalhe, float top = Design.Shape.HeaderHeight)
    {
        var abas = root.Child("Abas");
        abas.Rect.Between(top, 0);
        var animator = abas.AddComponent<Animator>();
        var tabs = abas.AddComponent<Tabs>();
        tabs.Parameter = ParametroAba;
        var pagina0 = abas.Child(lista);
        pagina0.Rect.Stretch();
        var pagina1 = abas.Child(detalhe);
        pagina1.Rect.Stretch();
        tabs.Pages.Add(pagina0);
        tabs.Pages.Add(pagina1);
        return new TwoTabs(abas, animator, pagina0, pagina1);
    }

    /// <summary>The screen's root over the whole canvas, painted in the palette's paper colour.</summary>
    public static GameObject Screen(Scene scene, string name, Palette? palette = null, float column = Design.Layout.Column)
    {
        var p = palette ?? Palette.Day;
        var root = scene.Root(name);
        var bg = root.AddComponent<Image>();
        bg.Color = p.Paper;
        bg.RaycastTarget = false;
        // In a wide window the screen keeps a reading column's width, centred; its paper fills the window.
        if (float.IsFinite(column))
        {
            root.Rect.MaxWidth = column;
            bg.FillsCanvas = true;
        }
        return root;
    }

    /// <summary>A header band across the top of the parent: back button at the left (automation text "Voltar"), title beside it.</summary>
    public static ScreenHeader Header(GameObject parent, string title, Action onBack, Palette? palette = null)
    {
        var p = palette ?? Palette.Day;
        const float h = Design.Shape.HeaderHeight, icon = Design.Shape.IconButton;
        float top = (h - icon) / 2;
        var root = Ui.Box(parent, "Cabecalho", p.Paper);
        root.Rect.TopBand(0, h);
        var back = Ui.IconButton(root, "Voltar", Design.Icon.Back, "Voltar", p.Ink, _ => onBack(), 60,
            Color.Transparent, icon / 2);
        back.GameObject.Rect.TopLeft(Design.Space.M, top, icon, icon);
        var label = Ui.Text(root, "Titulo", title, Design.Type.Title, p.Ink, bold: true);
        label.Wrap = false;
        label.GameObject.Rect.Stretch(Design.Space.M + icon + Design.Space.S, 0, Design.Space.Margin, 0);
        var actions = root.Child("Acoes");
        actions.Rect.TopRight(Design.Space.M, top, 0, icon);
        var row = actions.AddComponent<HorizontalLayout>();
        row.Spacing = Design.Space.XS;
        row.FitWidth = true;
        return new ScreenHeader(root, back, label, actions);
    }

    /// <summary>Adds an icon button at the right end of a header; `caption` is what automation and the title inset read.</summary>
    public static Button HeaderAction(ScreenHeader header, string name, string glyph, string caption, Action onClick, Palette? palette = null)
    {
        var p = palette ?? Palette.Day;
        var b = Ui.IconButton(header.Actions, name, glyph, caption, p.Ink, _ => onClick(), 56, Color.Transparent, Design.Shape.IconButton / 2);
        b.GameObject.Rect.SizeDelta = new(Design.Shape.IconButton, Design.Shape.IconButton);
        // Keep the title clear of the buttons.
        int n = header.Actions.ChildCount;
        header.Title.GameObject.Rect.Stretch(Design.Space.M + Design.Shape.IconButton + Design.Space.S, 0,
            Design.Space.M + n * (Design.Shape.IconButton + Design.Space.XS) + Design.Space.S, 0);
        return b;
    }

    /// <summary>
    /// A rounded search field (place it with its Root's rectangle, e.g. TopBand): magnifier, placeholder, and a clear
    /// button (automation text "Limpar") that empties the field, firing its OnValueChanged with "".
    /// </summary>
    public static SearchBox SearchField(GameObject parent, string name, string placeholder, Palette? palette = null)
    {
        var p = palette ?? Palette.Day;
        const float icon = 96;
        var field = Ui.Input(parent, name, placeholder, p.SurfaceSunk, p.Ink, p.InkMuted, Design.Type.Body, Design.Shape.FieldRadius);
        var root = field.GameObject;
        root.Rect.SizeDelta = new(root.Rect.SizeDelta.X, Design.Shape.FieldHeight);
        field.PlaceholderLabel!.GameObject.Rect.Stretch(icon, 0, icon, 0);
        field.TextLabel!.GameObject.Rect.Stretch(icon, 0, icon, 0);
        var lens = Ui.Text(root, "Lupa", Design.Icon.Search, 48, p.InkMuted, TextAlign.Center);
        lens.RichText = false;
        lens.Wrap = false;
        lens.GameObject.Rect.Stretch(0, 0, 0, 0);
        lens.GameObject.Rect.AnchorMax = new(0, 1);
        lens.GameObject.Rect.SizeDelta = new(icon, 0);
        lens.GameObject.Rect.AnchoredPosition = new(icon / 2, 0);
        var clear = Ui.IconButton(root, "Limpar", Design.Icon.Close, "Limpar", p.InkMuted, _ =>
        {
            field.Text = "";
            field.Focus();
        }, 40, Color.Transparent, icon / 2);
        clear.GameObject.Rect.RightStrip(icon);
        var follower = root.AddComponent<ClearButtonFollower>();
        follower.Field = field;
        follower.Clear = clear.GameObject;
        clear.GameObject.SetActive(false);
        return new SearchBox(root, field, clear);
    }

    /// <summary>A rounded surface card that stacks its children with padding (set the children's heights with LayoutElement).</summary>
    public static GameObject Card(GameObject parent, string name, Palette? palette = null, bool fitHeight = false)
    {
        var p = palette ?? Palette.Day;
        var card = Ui.Box(parent, name, p.Surface, Design.Shape.CardRadius);
        var v = card.AddComponent<VerticalLayout>();
        v.Padding(Design.Space.L);
        v.Spacing = Design.Space.S;
        v.FitHeight = fitHeight;
        return card;
    }

    /// <summary>A tappable list row: a rounded surface at least one row tall and nothing else, so a row's texts are the children the screen adds.</summary>
    public static Button Row(GameObject parent, string name, Action<GameObject>? onClick, Palette? palette = null)
    {
        var p = palette ?? Palette.Day;
        var go = Ui.Box(parent, name, p.Surface, Design.Shape.ButtonRadius, catchesTaps: true);
        go.AddComponent<LayoutElement>().MinHeight = Design.Shape.RowMinHeight;
        var b = go.AddComponent<Button>();
        b.OnClick = onClick;
        return b;
    }

    /// <summary>The screen's main action: accent fill, bold caption.</summary>
    public static Button PrimaryButton(GameObject parent, string name, string caption, Action onClick, Palette? palette = null)
    {
        var p = palette ?? Palette.Day;
        return Ui.Button(parent, name, caption, p.Accent, p.OnAccent, _ => onClick(), Design.Shape.ButtonRadius, Design.Type.Label);
    }

    /// <summary>A quieter action: soft accent fill, accent caption.</summary>
    public static Button SecondaryButton(GameObject parent, string name, string caption, Action onClick, Palette? palette = null)
    {
        var p = palette ?? Palette.Day;
        return Ui.Button(parent, name, caption, p.AccentSoft, p.Accent, _ => onClick(), Design.Shape.ButtonRadius, Design.Type.Label);
    }

    /// <summary>
    /// The toast: a dark pill near the bottom, hidden until its animator's "On". Child 0 is the close glyph (automation
    /// text "Fechar"), child 1 the text label; a tap anywhere on the pill calls `onClose` (bind the toolkit's CloseToast).
    /// </summary>
    public static Animator ToastPanel(GameObject parent, Action onClose, Palette? palette = null)
    {
        var pill = Ui.Box(parent, "Toast", Design.ToastFill, Design.Shape.ToastHeight / 2, catchesTaps: true);
        pill.Rect.BottomBand(Design.Space.Margin * 2 + Design.Shape.TopButton, Design.Shape.ToastHeight, Design.Space.Margin, Design.Space.Margin);
        pill.AddComponent<Button>().OnClick = _ => onClose();
        var anim = pill.AddComponent<Animator>();
        pill.AddComponent<Panel>().SlideFrom = new(0, 60);
        var close = Ui.Text(pill, "Fechar", Design.Icon.Close, 36, Design.ToastText.WithAlpha(0.75f), TextAlign.Center);
        close.RichText = false;
        close.Wrap = false;
        close.GameObject.AutomationText = "Fechar";
        close.GameObject.Rect.RightStrip(Design.Shape.ToastHeight);
        var text = Ui.Text(pill, "Texto", "", Design.Type.Label, Design.ToastText);
        text.GameObject.Rect.Stretch(Design.Space.L + Design.Space.S, 0, Design.Shape.ToastHeight, 0);
        return anim;
    }

    /// <summary>
    /// The loading overlay: a dimmed backdrop that takes every tap, and a card with a spinner. With `top` it leaves the
    /// band above it free, so a header's back and reload buttons stay usable while the screen waits.
    /// </summary>
    public static Animator LoadingOverlay(GameObject parent, Palette? palette = null, float top = 0)
    {
        var p = palette ?? Palette.Day;
        var (panel, anim) = Ui.Overlay(parent, "Carregando", Design.Scrim, ModalKind.Overlay);
        if (top > 0) panel.Rect.Between(top, 0);
        var card = Ui.Box(panel, "Cartao", p.Surface, Design.Shape.CardRadius + 12);
        card.Rect.Centered(Design.Shape.LoadingCard, Design.Shape.LoadingCard);
        var spin = card.Child("Roda");
        spin.Rect.Centered(140, 140);
        const int dots = 10;
        const float ring = 54, dot = 22;
        for (int i = 0; i < dots; i++)
        {
            double a = Math.PI * 2 * i / dots - Math.PI / 2;
            var d = Ui.Box(spin, i.ToString(System.Globalization.CultureInfo.InvariantCulture), p.Accent, dot / 2);
            d.Rect.Centered(dot, dot, ring * (float)Math.Cos(a), ring * (float)Math.Sin(a));
        }
        spin.AddComponent<Spinner>().Color = p.Accent;
        return anim;
    }

    /// <summary>The round top button at the bottom right (automation text "Topo"), hidden until its animator's "On".</summary>
    public static Animator TopButton(GameObject parent, Action onClick, Palette? palette = null, float bottom = Design.Space.Margin)
    {
        var p = palette ?? Palette.Day;
        var b = Ui.IconButton(parent, "Topo", Design.Icon.Up, "Topo", p.OnAccent, _ => onClick(), 60, p.Accent, Design.Shape.TopButton / 2);
        b.GameObject.Rect.BottomRight(Design.Space.Margin, bottom, Design.Shape.TopButton, Design.Shape.TopButton);
        var anim = b.GameObject.AddComponent<Animator>();
        b.GameObject.AddComponent<Panel>().SlideFrom = new(0, 40);
        return anim;
    }

    /// <summary>A quiet notice for an empty list: a glyph in a soft circle, a title and an optional line of detail, centred in the parent. Show it with SetActive.</summary>
    public static GameObject EmptyState(GameObject parent, string name, string glyph, string title, string? detail = null, Palette? palette = null)
    {
        var p = palette ?? Palette.Day;
        var root = parent.Child(name);
        root.Rect.Stretch(Design.Space.Margin, 0, Design.Space.Margin, 0);
        var circle = Ui.Box(root, "Circulo", p.AccentSoft, 100);
        circle.Rect.Centered(200, 200, 0, -170);
        var icon = Ui.Text(circle, "Icone", glyph, 96, p.Accent, TextAlign.Center);
        icon.RichText = false;
        icon.Wrap = false;
        var t = Ui.Text(root, "Titulo", title, Design.Type.Headline, p.Ink, TextAlign.Center, bold: true);
        t.GameObject.Rect.Centered(0, 80, 0, 0);
        t.GameObject.Rect.AnchorMin = new(0, 0.5f);
        t.GameObject.Rect.AnchorMax = new(1, 0.5f);
        if (detail != null)
        {
            var d = Ui.Text(root, "Detalhe", detail, Design.Type.Body, p.InkMuted, TextAlign.Center);
            d.VAlign = VerticalAlign.Top;
            d.GameObject.Rect.Centered(0, 200, 0, 160);
            d.GameObject.Rect.AnchorMin = new(0, 0.5f);
            d.GameObject.Rect.AnchorMax = new(1, 0.5f);
        }
        return root;
    }

    /// <summary>
    /// A bottom sheet `height` units tall. Child 0 is the backdrop (a tap on it calls `onDismiss`, by default closing the
    /// sheet), child 1 the sheet; Escape closes it too. Rows go under Body, which stacks them.
    /// </summary>
    /// <summary>
    /// Scrolls <paramref name="lista"/> just enough to lift <paramref name="linha"/> above a bottom sheet
    /// <paramref name="alturaFolha"/> tall, never past the row's own top.
    /// </summary>
    public static void AcimaDaFolha(ScrollView lista, GameObject linha, float alturaFolha)
    {
        float limite = lista.Runtime.CanvasSize.Y - alturaFolha - Design.Space.M;
        var r = linha.Rect.WorldRect;
        float excesso = MathF.Min(r.Bottom - limite, r.Y - lista.GameObject.Rect.WorldRect.Y - Design.Space.M);
        if (excesso > 0) lista.ScrollBy(excesso);
    }

    public static BottomSheet BottomSheet(GameObject parent, string name, float height, Action? onDismiss = null, Palette? palette = null)
    {
        var p = palette ?? Palette.Day;
        var root = parent.Child(name);
        root.Rect.Stretch();
        var anim = root.AddComponent<Animator>();
        var panel = root.AddComponent<Panel>();
        panel.SlideFrom = new(0, 160);
        panel.Modal = ModalKind.Dialog;
        var dismiss = onDismiss ?? (() => anim.SetBool("On", false));
        // The backdrop reaches above the canvas so the slide never uncovers a strip at the top.
        var backdrop = Ui.Box(root, "Fundo", Design.Scrim, catchesTaps: true);
        backdrop.Rect.Stretch(0, -200, 0, 0);
        backdrop.GetComponent<Image>()!.FillsCanvas = true;
        backdrop.AddComponent<Button>().OnClick = _ => dismiss();
        backdrop.AddComponent<FocusOrder>().Skip = true;      // Escape does what a tap beside the sheet does
        const float r = Design.Shape.SheetRadius;
        var sheet = Ui.Box(root, "Folha", p.Surface, r, catchesTaps: true);
        sheet.Rect.BottomBand(-r, height + r);
        var handle = Ui.Box(sheet, "Alca", p.Line, 6);
        handle.Rect.TopBand(Design.Space.M, 12, 0, 0);
        handle.Rect.AnchorMin = handle.Rect.AnchorMax = new(0.5f, 1);
        handle.Rect.SizeDelta = new(120, 12);
        var body = sheet.Child("Corpo");
        body.Rect.Stretch(0, Design.Space.XL, 0, r);
        var v = body.AddComponent<VerticalLayout>();
        v.Padding(Design.Space.Margin, 0);
        v.Spacing = Design.Space.S;
        var esc = root.AddComponent<EscapeCloses>();
        esc.Animator = anim;
        esc.Close = dismiss;
        return new BottomSheet(root, anim, body);
    }

    /// <summary>
    /// A message card centred over a dimmed backdrop (which takes taps but does not close it): an info glyph, the text
    /// and one button reading `closeCaption` that calls `onClose`. Escape calls `onClose` too while it is shown.
    /// </summary>
    public static DialogBox Dialog(GameObject parent, string name, string closeCaption, Action onClose, Palette? palette = null)
    {
        var p = palette ?? Palette.Day;
        var (root, anim) = Ui.Overlay(parent, name, Design.Scrim);
        root.GetComponent<Panel>()!.SlideFrom = new(0, 40);
        var card = Ui.Box(root, "Cartao", p.Surface, Design.Shape.CardRadius + 12, catchesTaps: true);
        card.Rect.Centered(Design.Shape.DialogWidth, 400);
        var v = card.AddComponent<VerticalLayout>();
        v.Padding(Design.Space.XL, Design.Space.XL);
        v.Spacing = Design.Space.L;
        v.FitHeight = true;
        var iconRow = card.Child("Icone");
        iconRow.AddComponent<LayoutElement>().PreferredHeight = 112;
        var circle = Ui.Box(iconRow, "Circulo", p.AccentSoft, 56);
        circle.Rect.Centered(112, 112);
        var glyph = Ui.Text(circle, "Glifo", Design.Icon.Info, 64, p.Accent, TextAlign.Center, bold: true);
        glyph.RichText = false;
        glyph.Wrap = false;
        var text = Ui.Text(card, "Texto", "", Design.Type.Body, p.Ink, TextAlign.Center);
        text.GameObject.AddComponent<LayoutElement>().MinHeight = Design.Type.Body * 1.3f;
        var close = PrimaryButton(card, "Fechar", closeCaption, onClose, p);
        close.GameObject.AddComponent<LayoutElement>().PreferredHeight = Design.Shape.FieldHeight;
        var esc = root.AddComponent<EscapeCloses>();
        esc.Animator = anim;
        esc.Close = onClose;
        return new DialogBox(root, anim, text, close);
    }
}
