/*
 * Checks that ShrinkToFit lowers a label's font size until the text fits a maximum height. Cartao
 * builds a card of a given width in a headless app, with a label allowed sizes from 20 to 60 and a
 * height of 300. The tests run a few frames and compare the font size with the height the label
 * asks for at that width.
 */
using Veridan.Engine;
using Veridan.Engine.Widgets;
using Veridan.Tests.Engine;
using Veridan.Toolkit;

namespace Veridan.Tests.Home;

public sealed class ShrinkToFitTests
{
    const string Longo = "E disse Deus: Haja luz; e houve luz. E viu Deus que era boa a luz; e fez Deus separação entre a luz e as trevas. " +
                         "E Deus chamou à luz Dia; e às trevas chamou Noite. E foi a tarde e a manhã, o dia primeiro.";

    static (Headless App, Label Texto) Cartao(string texto, float largura)
    {
        // Assigned inside the scene callback and returned with a null-forgiving mark, so the scene
        // has to be built before the method returns.
        Label? rotulo = null;
        var app = new Headless(s =>
        {
            var raiz = s.Root("Tela");
            raiz.Rect.Stretch();
            var cartao = raiz.Child("Cartao");
            // At 2000 units the card is far taller than the limit of 300, so it is MaxHeight and
            // not the card that makes the text shrink.
            cartao.Rect.TopLeft(0, 0, largura, 2000);
            cartao.AddComponent<VerticalLayout>();
            rotulo = Ui.Text(cartao, "Texto", texto, 60, Color.Black);
            rotulo.GameObject.AddComponent<LayoutElement>();
            var fit = rotulo.GameObject.AddComponent<ShrinkToFit>();
            fit.Max = 60;
            fit.Min = 20;
            fit.MaxHeight = 300;
        });
        return (app, rotulo!);
    }

    [Theory]
    [InlineData(Longo, 600, true)]      // too tall at the largest size: stepped down
    [InlineData("Amém.", 600, false)]   // fits as it is
    public void The_first_frame_shows_the_text_at_its_fitted_size_and_the_next_one_keeps_it(string texto, float largura, bool reduz)
    {
        var (app, rotulo) = Cartao(texto, largura);
        // A single frame, because the fitted size has to be there at the first drawing, without a
        // flash of the large text.
        app.Frames(1);
        float primeiro = rotulo.FontSize;
        float altura = rotulo.GameObject.Rect.Size.Y;

        Assert.Equal(reduz, primeiro < 60);
        // Text too long even for the smallest size is allowed to overflow at 20.
        Assert.True(rotulo.PreferredHeight(largura) <= 300 || primeiro == 20, $"{rotulo.PreferredHeight(largura)} at {primeiro}");
        app.Frames(2);
        // Exact equality catches a fit that starts over from its own result and drifts or
        // alternates between sizes.
        Assert.Equal(primeiro, rotulo.FontSize);
        Assert.Equal(altura, rotulo.GameObject.Rect.Size.Y);
        Assert.True(primeiro == 60 || rotulo.PreferredHeight(largura) <= 300);
    }

    [Fact]
    public void A_narrower_card_fits_the_text_again()
    {
        var (app, rotulo) = Cartao(Longo, 900);
        app.Frames(1);
        float largo = rotulo.FontSize;
        // Only the parent's width changes, from 900 to 450, so the label has to notice its new
        // width through the layout.
        rotulo.GameObject.Parent!.Rect.TopLeft(0, 0, 450, 2000);
        app.Frames(2);
        Assert.True(rotulo.FontSize < largo, $"{rotulo.FontSize} at 450 against {largo} at 900");
        Assert.True(rotulo.PreferredHeight(450) <= 300);
    }
}
