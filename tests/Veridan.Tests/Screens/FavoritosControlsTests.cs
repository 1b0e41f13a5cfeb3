/*
 * Tests the favourites screen on its two levels, the list of books with marks and the verses of
 * one book, together with the options opened by tapping a verse. The cases in Rows join a start
 * state, a script and a check, and the theory runs each in an app of its own. The script constants
 * build on one another, from opening João to selecting João 3:16, and cases append the step they
 * are about. BookList is the shared check for cases that must end on the first level. Several
 * cases act within the delays that follow a removal or the change to the reader, so their waits
 * are part of what they test.
 */
using Veridan.Scenes;

namespace Veridan.Tests.Screens;

/// <summary>Every control of the favourites, reached as a user reaches it, with the effect the user sees.</summary>
public sealed class FavoritosControlsTests
{
    /// <summary>
    /// João has two marks and Gênesis one, so a removal can be tried both where the book keeps a
    /// mark and where it loses its last.
    /// </summary>
    static readonly AppStart Screen = new()
    {
        Scene = FavoritosScene.Name,
        Saved = AppScreen.Marked("Gênesis 1:1", "João 3:16", "João 3:17"),
    };
    static readonly AppStart Nothing = new() { Scene = FavoritosScene.Name };
    /// <summary>
    /// Forty marks in one chapter, 119:1 to 119:40, make a list long enough to scroll past the
    /// point where "Topo" appears.
    /// </summary>
    static readonly AppStart ManyPsalms = new()
    {
        Scene = FavoritosScene.Name,
        Saved = AppScreen.Marked(Enumerable.Range(1, 40).Select(v => $"Salmos 119:{v}").ToArray()),
    };

    static readonly string John316 = AppScreen.Verse("João", 3, 16), John317 = AppScreen.Verse("João", 3, 17);
    /// <summary>
    /// The count is part of the row's text, so this step works only while João has exactly two
    /// marks, as in Screen.
    /// </summary>
    const string OpenJohn = "tap \"João (2)\"\nwait 0.5";
    /// <summary>
    /// Static fields are initialised in the order they are written, so this one must stay below
    /// John316, whose text it uses. Quote prepares the verse for use as one argument of a step.
    /// </summary>
    static readonly string SelectJohn316 = OpenJohn + $"\ntap {AppScreen.Quote(John316)}\nwait 0.5";

    static global::Veridan.Favoritos Favourites(AppScreen app) => app.Runtime.FindObjectOfType<global::Veridan.Favoritos>()!;

    /// <summary>The book list: the books with marks and their counts, the title "Favoritos".</summary>
    static void BookList(AppScreen app, params string[] rows)
    {
        Assert.Equal(FavoritosScene.Name, app.Scene);
        Assert.Equal(global::Veridan.Favoritos.Titulo, Favourites(app).TitleTop.Text);
        app.AssertShows(rows);
        app.AssertShows(FavoritosScene.SearchPlaceholder);
        // Êxodo has no mark and must not be listed, and a verse text on display would mean that
        // the second level is still open.
        app.AssertHides("Êxodo", John316);
    }

    public static ControlTable Rows => new(
    [
        new("the book list on opening", Screen, "", app => BookList(app, "Gênesis (1)", "João (2)")),
        new("no marks: the notice", Nothing, "", app =>
        {
            app.AssertShows(FavoritosScene.NoDataText);
            app.AssertHides("Gênesis");
        }),
        new("filter \"Buscar livro\"", Screen, $"tap \"{FavoritosScene.SearchPlaceholder}\"\ntype \"jo\"", app =>
        {
            app.AssertShows("João (2)", "Limpar");
            // "jo" keeps João, typed without capital or accent, and drops Gênesis.
            app.AssertHides("Gênesis (1)");
        }),
        new("filter's clear button \"Limpar\"", Screen, $"tap \"{FavoritosScene.SearchPlaceholder}\"\ntype \"jo\"\ntap \"Limpar\"", app =>
        {
            BookList(app, "Gênesis (1)", "João (2)");
            app.AssertHides("Limpar");
        }),
        new("book row opens its verses", Screen, OpenJohn, app =>
        {
            app.AssertShows(John316, "João 3:16", John317, "João 3:17");
            app.AssertHides("Gênesis (1)", AppScreen.Verse("Gênesis", 1, 1));
            // The title carries the level: the book's name here, the general title on the book
            // list.
            Assert.Equal("João", Favourites(app).TitleTop.Text);
        }),
        new("verse row selects it and opens its options", Screen, SelectJohn316, app =>
        {
            app.AssertShows(FavoritosScene.OpenCaption, FavoritosScene.ShareCaption, FavoritosScene.RemoveCaption);
            Assert.Equal(FavoritosScene.SelectedColor, app.TextColor(John316));
            // The other verse of the same book keeps its normal colour, so the selection affects
            // the tapped row alone.
            Assert.Equal(global::Veridan.Favoritos.CorVerso, app.TextColor(John317));
        }),
        new("Escape closes the options and gives the row its colours back", Screen, SelectJohn316 + "\nkey Escape\nwait 0.5", app =>
        {
            app.AssertHides(FavoritosScene.RemoveCaption);
            Assert.Equal(global::Veridan.Favoritos.CorVerso, app.TextColor(John316));
            // The reference has a colour different from the verse's, so each of the two labels
            // must get its own back.
            Assert.Equal(FavoritosScene.ReferenceColor, app.TextColor("João 3:16"));
        }),
        new("a tap beside the options closes them", Screen, SelectJohn316 + "\ntap #Fundo\nwait 0.5", app =>
        {
            app.AssertHides(FavoritosScene.RemoveCaption);
            // Closing by a tap outside must undo the selection just as Escape does.
            Assert.Equal(global::Veridan.Favoritos.CorVerso, app.TextColor(John316));
        }),
        new("\"Compartilhar\" hands the verse and its reference to the share sheet", Screen,
            SelectJohn316 + $"\ntap \"{FavoritosScene.ShareCaption}\"\nwait 0.5", app =>
        {
            // The log names the verse by its reference only; the sheet shows the whole text.
            Assert.Equal("shared: Veridan | João 3:16", app.LastServiceCall("shared: "));
            // The sheet's text is the verse followed by its reference in brackets.
            app.AssertShows($"{John316} (João 3:16)", "Copiar");
        }),
        new("\"Abrir na Bíblia\" opens the reader at the verse's chapter, scrolled to the verse", Screen,
            SelectJohn316 + $"\ntap \"{FavoritosScene.OpenCaption}\"", app =>
        {
            // The position is stored at the tap, before the scene changes; the wait that follows
            // covers the change itself.
            Assert.Equal("42|3", app.Position);
            app.Wait(2.1);
            Assert.Equal("Biblia", app.Scene);
            app.AssertShows("João", AppScreen.Verse("João", 3, 16));
            // Verse 15 and the heading are above the target verse, so they must be out of view
            // once the reader has scrolled to it.
            app.AssertHides("Capítulo 3", AppScreen.Verse("João", 3, 15));
        }),
        new("\"Remover\" removes the mark, then tidies the list", Screen,
            SelectJohn316 + $"\ntap \"{FavoritosScene.RemoveCaption}\"", app =>
        {
            // The saved marks change at once, without a wait. An entry reads "chapter|verse", so
            // with 3:16 removed from 3:16 and 3:17, "3|17" is left.
            Assert.Equal(["3|17"], app.Saved().Marcados[AppScreen.BookNumber("João")].Referencias);
            // The row itself is cleared only after a delay, together with the message about the
            // removal.
            app.Wait(2.1);
            app.AssertShows(global::Veridan.Favoritos.TextoRemovido, John317);
            app.AssertHides(John316);
            app.Do("tap \"Voltar\"\nwait 0.5");
            // The book list must be rebuilt from the saved marks: João drops from 2 to 1 and
            // Gênesis is untouched.
            BookList(app, "Gênesis (1)", "João (1)");
        }),
        new("\"Voltar\" while a removal waits to be tidied tidies it and returns to the book list at once", Screen,
            SelectJohn316 + $"\ntap \"{FavoritosScene.RemoveCaption}\"\ntap \"Voltar\"\nwait 0.5", app =>
        {
            // "Voltar" follows the removal without a wait, so it arrives while the tidying is
            // still pending. The count must already be 1 after half a second.
            BookList(app, "Gênesis (1)", "João (1)");
            app.AssertShows(global::Veridan.Favoritos.TextoRemovido);
            app.Wait(2.1); // the delayed tidy finds the work done and leaves the screen as it is
            BookList(app, "Gênesis (1)", "João (1)");
            app.Do("tap \"João (1)\"\nwait 0.5");
            // Opening the book again shows that its verse list, too, was rebuilt without the
            // removed verse.
            app.AssertShows(John317);
            app.AssertHides(John316);
        }),
        new("\"Voltar\" during the change to the reader calls it off", Screen,
            SelectJohn316 + $"\ntap \"{FavoritosScene.OpenCaption}\"\nwait 0.5\ntap \"Voltar\"\nwait 2.5", app =>
        {
            // The script waits 3 seconds in all after "Abrir na Bíblia", longer than the change
            // takes when left alone, so still being here proves that it was cancelled and not
            // merely late.
            BookList(app, "Gênesis (1)", "João (2)");
            // The flag for the loading transition must be down again, or the screen would stay in
            // its leaving state.
            Assert.False(Favourites(app).Load.GetBool("On"));
        }),
        new("\"Remover\" on a book's last mark goes back to the book list", Screen,
            "tap \"Gênesis (1)\"\nwait 0.5\n" + $"tap {AppScreen.Quote(AppScreen.Verse("Gênesis", 1, 1))}\nwait 0.5\ntap \"{FavoritosScene.RemoveCaption}\"\nwait 2.1", app =>
        {
            // Gênesis is book 0. Its entry stays in the saved data with an empty list of
            // references.
            Assert.Empty(app.Saved().Marcados[0].Referencias);
            // With no verse left to show, the screen returns to the book list by itself; the
            // script never taps "Voltar".
            BookList(app, "João (2)");
            app.AssertHides("Gênesis");
        }),
        new("the toast's close control", Screen, SelectJohn316 + $"\ntap \"{FavoritosScene.RemoveCaption}\"\nwait 2.1\ntap \"Fechar\"\nwait 0.5",
            app => app.AssertHides(global::Veridan.Favoritos.TextoRemovido)),
        new("\"Voltar\" on the verses returns to the book list", Screen, OpenJohn + "\ntap \"Voltar\"\nwait 0.5",
            app => BookList(app, "Gênesis (1)", "João (2)")),
        new("Escape on the verses returns to the book list", Screen, OpenJohn + "\nkey Escape\nwait 0.5",
            app => BookList(app, "Gênesis (1)", "João (2)")),
        new("\"Voltar\" on the book list goes home", Screen, "tap \"Voltar\"\nframes 1", app => Assert.Equal("Home", app.Scene)),
        new("Escape on the book list goes home", Screen, "key Escape\nframes 1", app => Assert.Equal("Home", app.Scene)),
        new("\"Topo\" shows past the threshold and scrolls back to the first verse", ManyPsalms, $"""
            tap "Salmos (40)"
            wait 0.5
            scroll "Salmos 119:1" 3000
            frames 2
            expect "Topo"
            tap "Topo"
            wait 3
            """, app =>
        {
            // Both the reference and the text of the first verse must be in view again after the
            // scroll back.
            app.AssertShows("Salmos 119:1", AppScreen.Verse("Salmos", 119, 1));
            app.AssertHides("Topo");
        }),
    ]);

    /// <summary>
    /// The cases share the static start records but not an app, so marks removed in one are still
    /// there for the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_control_does_what_it_shows(ControlRow row) => row.Run();
}
