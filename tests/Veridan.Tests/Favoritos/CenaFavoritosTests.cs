/*
 * Checks where a selected verse row ends up relative to the options sheet, using the real scene
 * and its real layout. The manager is created in a first scene and marks the verses there; the
 * favourites scene loaded next must find that same manager. Clicks go through the Button
 * components, and layout is recomputed before positions are compared.
 */
using System.Globalization;
using Veridan.Engine.Widgets;
using Veridan.Estado;
using Veridan.Scenes;
using Veridan.Tests.Engine;

namespace Veridan.Tests.Favoritos;

/// <summary>The screen's own layout, opened after a scene whose manager survives into it, as the app opens it.</summary>
public class CenaFavoritosTests
{
    [Fact]
    public void A_row_tapped_low_on_the_list_rises_above_the_options_sheet_which_names_its_verse()
    {
        CultureInfo.CurrentCulture = new CultureInfo("pt-BR");
        using var dir = new TempDir();
        var h = new Headless(s => s.Root("GameController").AddComponent<Manager>(), dir.Path);
        var gerente = h.Runtime.FindObjectOfType<Manager>()!;
        // Twelve rows fill the list far enough for one to lie near the bottom of the canvas.
        for (int v = 1; v <= 12; v++) gerente.Marcar(18, 119, v);
        h.Runtime.RegisterScene(FavoritosScene.Name, FavoritosScene.Build);
        h.Runtime.LoadScene(FavoritosScene.Name);
        h.Frames(2);

        var fav = h.Runtime.FindObjectOfType<Veridan.Favoritos>()!;
        Assert.Same(gerente, fav._manager);
        fav.parentL.GetChild(18).GetComponent<Button>()!.Click();
        h.Seconds(0.5);
        h.Runtime.LayoutAll();
        // Y grows downwards, so this picks the lowest visible row that starts more than 200 above
        // the canvas bottom.
        var linha = fav.parentV.Children.Last(c => c.ActiveSelf && c.Rect.WorldRect.Y < h.Runtime.CanvasSize.Y - 200);
        linha.GetComponent<Button>()!.Click();
        h.Seconds(0.5);
        h.Runtime.LayoutAll();

        var folha = fav.Options.GameObject.Find("Folha")!;
        // The row's bottom edge may touch the sheet's top edge but not pass it.
        Assert.True(linha.Rect.WorldRect.Bottom <= folha.Rect.WorldRect.Y, $"row ends at {linha.Rect.WorldRect.Bottom}, sheet starts at {folha.Rect.WorldRect.Y}");
        var titulo = folha.Find("Referencia")!.GetComponent<Label>()!;
        Assert.Equal(linha.GetChild(1).GetComponent<Label>()!.Text, titulo.Text);
    }
}
