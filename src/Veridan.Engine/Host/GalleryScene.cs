/*
 * Builds a demonstration scene in code: a title, a vertical list of cards holding sample widgets,
 * and an overlay panel beside that list under the same root. The host registers it with the app's
 * first scene as the way back. Building only creates objects and attaches handlers; what happens
 * later runs through those handlers, which capture labels and animators as locals. Several of them
 * write to the one counter label, so the latest tap replaces what an earlier one showed. The panel
 * and the tabs change through parameters set on their animators.
 */
using Veridan.Engine.Widgets;

namespace Veridan.Engine.Host;

/// <summary>The runtime's living example: every widget on one screen ("Galeria").</summary>
public static class GalleryScene
{
    /// <summary>
    /// AppHost.CreateRuntime registers the scene under this name, so it is also the value that
    /// --scene takes to open the gallery.
    /// </summary>
    public const string Name = "Galeria";

    static readonly Color Ink = Color.Hex("#1F2430"), Muted = Color.Hex("#5B6275"), Paper = Color.Hex("#F6F4EF"),
        Card = Color.White, Accent = Color.Hex("#3B6FD8"), Soft = Color.Hex("#E9E5DC");

    /// <summary>The gallery on its own, with nowhere to go back to.</summary>
    public static void Build(Scene scene) => Build(scene, null);

    /// <summary>The gallery with a way back (its back button and Escape) to the scene named `back`.</summary>
    public static void Build(Scene scene, string? back)
    {
        var root = scene.Root("Galeria");
        root.AddComponent<Image>().Color = Paper;

        var title = Ui.Text(root, "Titulo", "Galeria", 72, Ink, bold: true);
        // The left inset makes room for the back button: that one starts at 48 and is 96 wide, so
        // it ends at 144, and a title at 176 keeps a gap of 32.
        title.GameObject.Rect.TopBand(80, 100, back == null ? 64 : 176, 64);
        if (back != null)
        {
            var backButton = Ui.IconButton(root, "Voltar", "←", "Voltar", Ink, _ => scene.Runtime.LoadScene(back), 64, Soft, 48);
            backButton.GameObject.Rect.TopLeft(48, 82, 96, 96);
        }

        var list = Ui.VerticalList(root, "Lista", out var content, spacing: 28, padding: 48);
        list.GameObject.Rect.Between(200, 0);

        var rich = Card1(content, "Texto");
        var richLabel = Ui.Text(rich, "Rico", "<b>Negrito</b> e <i>itálico</i>, <color=#C0392B>cor própria</color>, " +
            "<size=64>tamanho</size> — “aspas” ‘simples’… ação, coração, João", 44, Ink);
        // No PreferredHeight here or on the serif text, unlike the plain labels below, so this
        // code fixes no height for the two rich texts.
        richLabel.GameObject.AddComponent<LayoutElement>();
        var serif = Ui.Text(rich, "Serifa", "<size=32><color=#454558><b>16</b></color></size> Porque Deus amou ao mundo de tal maneira…", 46, Ink, family: FontFamily.Serif);
        serif.GameObject.AddComponent<LayoutElement>();

        var controls = Card1(content, "Controles");
        var counter = Ui.Text(controls, "Contador", "Toques: 0", 40, Muted);
        counter.GameObject.AddComponent<LayoutElement>().PreferredHeight = 60;
        int taps = 0;
        // The count is a local captured by the handler, so it starts again from 0 with each build
        // of the scene; the increment comes first, so the first tap shows 1.
        var button = Ui.Button(controls, "Botao", "Tocar", Accent, Color.White, _ => counter.Text = $"Toques: {++taps}");
        button.GameObject.AddComponent<LayoutElement>().PreferredHeight = 110;

        var echo = Ui.Text(controls, "Eco", "Digitado: ", 40, Muted);
        echo.GameObject.AddComponent<LayoutElement>().PreferredHeight = 60;
        var field = Ui.Input(controls, "Campo", "Escreva aqui", Soft, Ink, Muted);
        field.GameObject.AddComponent<LayoutElement>().PreferredHeight = 110;
        field.OnValueChanged = t => echo.Text = "Digitado: " + t;
        // Shares the label with OnValueChanged: the submitted text stays there until the next
        // change to the field overwrites it.
        field.OnSubmit = t => echo.Text = "Enviado: " + t;

        var toggleRow = controls.Child("Interruptor");
        toggleRow.AddComponent<LayoutElement>().PreferredHeight = 90;
        var toggle = toggleRow.AddComponent<Toggle>();
        toggle.OnColor = Accent;
        Ui.Text(toggleRow, "Rotulo", "Interruptor", 40, Ink);

        var slider = controls.Child("Barra").AddComponent<Slider>();
        slider.GameObject.AddComponent<LayoutElement>().PreferredHeight = 16;
        slider.FillColor = Accent;
        slider.Value = 0.4f;

        var (panel, panelAnim) = Ui.Overlay(root, "Painel", new Color(0, 0, 0, 0.45f));
        var sheet = Ui.Box(panel, "Folha", Card, 40, catchesTaps: true);
        sheet.Rect.BottomBand(0, 520, 0, 0);
        panel.GetComponent<Panel>()!.SlideFrom = new(0, 200);
        // Escape closes the panel: it lies above the screen, so it hears the key first.
        panel.AddComponent<Shortcuts>().On(Key.Escape, () => panelAnim.SetBool("On", false));
        Ui.Text(sheet, "Mensagem", "Um painel desliza de baixo.", 44, Ink, TextAlign.Center).GameObject.Rect.TopBand(60, 120, 48, 48);
        Ui.Button(sheet, "Fechar", "Fechar", Accent, Color.White, _ => panelAnim.SetBool("On", false)).GameObject.Rect.BottomBand(80, 120, 120, 120);

        // Created after the overlay because its handler captures panelAnim, though the button
        // itself sits in the controls card.
        var open = Ui.Button(controls, "Abrir", "Abrir painel", Soft, Ink, _ => panelAnim.SetBool("On", true));
        open.GameObject.AddComponent<LayoutElement>().PreferredHeight = 110;

        // Shortcuts read the modifiers held with a key: Ctrl+F is not F, Shift+G is not G. (Tab moves the focus ring.)
        var shortcut = Ui.Text(controls, "Atalho", "Atalho: nenhum", 40, Muted);
        shortcut.GameObject.AddComponent<LayoutElement>().PreferredHeight = 60;
        var keys = root.AddComponent<Shortcuts>();
        foreach (var (key, mods, name) in new[]
                 {
                     (Key.F, KeyModifiers.Ctrl, "Ctrl+F"), (Key.G, KeyModifiers.Shift, "Shift+G"), (Key.G, KeyModifiers.None, "G"),
                     (Key.Equal, KeyModifiers.Ctrl, "Ctrl+Equal"), (Key.Minus, KeyModifiers.Ctrl, "Ctrl+Minus"),
                 })
            keys.On(key, mods, () => shortcut.Text = "Atalho: " + name);
        if (back != null) keys.On(Key.Escape, () => scene.Runtime.LoadScene(back));

        // A horizontal strip of chips, and two tabs switched by an integer parameter.
        var strip = Card1(content, "Faixa");
        var chips = Ui.HorizontalList(strip, "Chips", out var chipRow, spacing: 16);
        chips.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        foreach (var word in new[] { "Graça", "Fé", "Esperança", "Amor", "Paz", "Alegria", "Bondade" })
        {
            var chip = Ui.Button(chipRow, word, word, Soft, Ink, _ => counter.Text = "Chip: " + word, radius: 44, fontSize: 36, bold: false);
            // Width follows the number of letters: "Fé" gives 60 + 2 * 24 = 108 and "Esperança" 60
            // + 9 * 24 = 276. The height of 88 fits the strip's 100.
            chip.GameObject.Rect.SizeDelta = new(60 + word.Length * 24, 88);
        }

        var tabsCard = Card1(content, "Abas");
        var tabBar = tabsCard.Child("Botoes");
        tabBar.AddComponent<LayoutElement>().PreferredHeight = 100;
        var pages = tabsCard.Child("Paginas");
        pages.AddComponent<LayoutElement>().PreferredHeight = 90;
        var tabs = pages.AddComponent<Tabs>();
        var tabAnim = pages.AddComponent<Animator>();
        for (int i = 0; i < 2; i++)
        {
            // A copy for the handler to capture: the loop has a single i, which is 2 by the time
            // anyone taps, so both buttons would ask for page 2.
            int id = i;
            var b = Ui.Button(tabBar, "Aba" + i, i == 0 ? "Primeira" : "Segunda", Soft, Ink, _ => tabAnim.SetInteger(tabs.Parameter, id), radius: 20, fontSize: 36);
            // Tab 0 spans 0 to 0.5 of the bar and tab 1 spans 0.5 to 1. With a centred pivot,
            // taking 12 off the width and shifting by 6 outwards keeps the outer edges flush and
            // leaves 24 between the buttons.
            b.GameObject.Rect.AnchorMin = new(i * 0.5f, 0);
            b.GameObject.Rect.AnchorMax = new(i * 0.5f + 0.5f, 1);
            b.GameObject.Rect.SizeDelta = new(-12, 0);
            b.GameObject.Rect.AnchoredPosition = new(i == 0 ? -6 : 6, 0);
            var page = Ui.Text(pages, "Pagina" + i, i == 0 ? "Conteúdo da primeira aba" : "Conteúdo da segunda aba", 40, Muted, TextAlign.Center);
            // Pages go in by loop order, so a page's index equals the id its button sends; adding
            // them in another order would pair buttons with the wrong pages.
            tabs.Pages.Add(page.GameObject);
        }

        var rows = Card1(content, "Linhas");
        for (int i = 1; i <= 30; i++)
        {
            // The handler reads the number back from the tapped row's name instead of capturing i,
            // which would be 31 for all rows after the loop. Tapping row 7 shows "Linha 7 tocada".
            var row = Ui.Button(rows, i.ToString(System.Globalization.CultureInfo.InvariantCulture), $"Linha {i}", Soft, Ink,
                r => counter.Text = $"Linha {r.Name} tocada", radius: 16, bold: false);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 90;
        }
    }

    /// <summary>
    /// Adds a titled section's box to the list and returns it as the parent for the caller's
    /// widgets, which its vertical layout stacks in the order they are added.
    /// </summary>
    static GameObject Card1(GameObject content, string name)
    {
        var card = Ui.Box(content, name, Card, 32);
        var v = card.AddComponent<VerticalLayout>();
        v.Padding(40);
        v.Spacing = 20;
        return card;
    }
}
