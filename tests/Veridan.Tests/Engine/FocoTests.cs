/*
 * Each test builds one scene through Tela, drives it with scripted keys on a headless host and
 * reads the focus back from the runtime. The buttons write their presses into a list the test
 * owns, which tells a moved focus from a pressed control. Focus lives in the runtime, so it
 * carries over from one script runner to the next on the same host.
 */
using Veridan.Engine;
using Veridan.Engine.Automation;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Engine;

/// <summary>The runtime's keyboard focus on a scene of its own: order, explicit places, text fields, overlays.</summary>
public class FocoTests
{
    /// <summary>
    /// Headless loads the scene in its constructor, so build has run when Tela returns and locals
    /// assigned inside it are ready to use.
    /// </summary>
    static Headless Tela(Action<GameObject> build) => new(s =>
    {
        var root = s.Root("R");
        root.Rect.Stretch();
        build(root);
    });

    /// <summary>
    /// The name is also the label and the entry added on a press, so focus names and presses
    /// compare against the same strings.
    /// </summary>
    static Button Botao(GameObject parent, string nome, float x, float y, List<string> toques) =>
        Ui.Button(parent, nome, nome, Color.White, Color.Black, _ => toques.Add(nome)).Also(b => b.GameObject.Rect.TopLeft(x, y, 200, 100));

    /// <summary>
    /// Starts from wherever the focus already is; a null entry means that Tab left nothing focused.
    /// </summary>
    static List<string?> Caminhada(Headless h, int n)
    {
        var r = new ScriptRunner(h.Host, TextWriter.Null);
        var vistos = new List<string?>();
        for (int i = 0; i < n; i++)
        {
            Assert.Null(r.Run("key Tab"));
            vistos.Add(h.Runtime.Focus.Current?.Name);
        }
        return vistos;
    }

    [Fact]
    public void Controls_go_by_lines_then_left_to_right_unless_given_a_place_or_left_out()
    {
        var toques = new List<string>();
        var h = Tela(root =>
        {
            // Built in the order C, B, A, so creation order cannot pass for the expected A, B, C.
            Botao(root, "C", 500, 400, toques);
            Botao(root, "B", 500, 100, toques);
            Botao(root, "A", 100, 104, toques);       // a few units lower: still the same line, and to the left
            // Lowest on the screen at y 800, yet -1 brings it before the controls with no place of
            // their own.
            Botao(root, "Primeiro", 800, 800, toques).GameObject.AddComponent<FocusOrder>().Order = -1;
            Botao(root, "Fora", 100, 600, toques).GameObject.AddComponent<FocusOrder>().Skip = true;
            var desligado = Botao(root, "Desligado", 100, 700, toques);
            desligado.Interactable = false;
        });
        // Four stops and five Tabs: the fifth wraps round to the first.
        Assert.Equal(["Primeiro", "A", "B", "C", "Primeiro"], Caminhada(h, 5));
        // The focus still rests on Primeiro after the walk; a single entry also proves that the
        // Tabs pressed nothing.
        Assert.Null(new ScriptRunner(h.Host, TextWriter.Null).Run("key Space"));
        Assert.Equal(["Primeiro"], toques);
    }

    [Fact]
    public void A_text_field_reached_by_Tab_takes_the_typing_and_Tab_takes_it_away_again()
    {
        InputField? campo = null;
        var h = Tela(root =>
        {
            campo = Ui.Input(root, "Campo", "Escreva", Color.White, Color.Black, Color.Black);
            campo.GameObject.Rect.TopLeft(0, 0, 600, 100);
            Botao(root, "Depois", 0, 200, new List<string>());
        });
        var r = new ScriptRunner(h.Host, TextWriter.Null);
        Assert.Null(r.Run("key Tab\ntype \"fé\"\nkey Space"));
        Assert.Equal("fé", campo!.Text);          // Space went to neither a button nor the field as a press
        Assert.True(campo.IsFocused);
        Assert.Null(r.Run("key Tab"));
        Assert.False(campo.IsFocused);
        Assert.Equal("Depois", h.Runtime.Focus.Current?.Name);
        Assert.NotNull(r.Run("type \"x\""));        // nothing takes typing now
    }

    [Fact]
    public void Controls_under_a_shown_overlay_are_no_stops_and_Enter_leaves_them_alone()
    {
        var toques = new List<string>();
        Animator? painel = null;
        var h = Tela(root =>
        {
            Botao(root, "Cabecalho", 0, 0, toques);
            Botao(root, "Lista", 0, 600, toques);
            var (p, anim) = Ui.Overlay(root, "Carregando", new Color(0, 0, 0, 0.5f), ModalKind.Overlay);
            p.Rect.Between(300, 0);               // the band above it stays free
            painel = anim;
        });
        var r = new ScriptRunner(h.Host, TextWriter.Null);
        Assert.Null(r.Run("key Tab\nkey Tab"));
        Assert.Equal("Lista", h.Runtime.Focus.Current?.Name);
        // Shown only once Lista has the focus, so Enter meets a focused control that is now
        // covered (y 600, under a panel starting at 300).
        painel!.SetBool("On", true);
        Assert.Null(r.Run("key Enter"));
        Assert.Empty(toques);
        // Cabecalho is the one stop left, so the second Tab comes back to it.
        Assert.Equal(["Cabecalho", "Cabecalho"], Caminhada(h, 2));
        Assert.False(h.Runtime.KeysBlocked(h.Runtime.CurrentScene!.Roots[0]));   // an overlay leaves the keys to the screen
    }
}

file static class Extensoes
{
    /// <summary>
    /// Hands back v itself, which lets Botao place the button and return it in one expression.
    /// </summary>
    public static T Also<T>(this T v, Action<T> a) { a(v); return v; }
}
