/*
 * Tests the home screen: the carousel leading to the other scenes, the help pop-up, the quick
 * entry of a chapter and the way back to the last reading. Menu and Centre are factories that turn
 * a few arguments into a complete case, for tapping an item and for moving the carousel; the
 * remaining cases are written out in Rows. The theory at the end runs each case in a new app.
 */
using Veridan.Scenes;
using Veridan.Toolkit;

namespace Veridan.Tests.Screens;

/// <summary>Every control of the home screen, reached as a user reaches it, with the effect the user sees.</summary>
public sealed class HomeControlsTests
{
    /// <summary>
    /// Starts with no saved reading, which a failed quick entry relies on when it checks that the
    /// position is still null.
    /// </summary>
    static readonly AppStart Home = new();
    static readonly AppStart AfterReading = new() { Position = "42|3" };   // João 3

    /// <summary>
    /// The `expect` right after the tap checks that the caption is still on screen, as the scene
    /// changes only after a delay. `shows` is a text that proves the new scene has drawn its
    /// content.
    /// </summary>
    static ControlRow Menu(string caption, string scene, string shows) =>
        new($"carousel \"{caption}\"", Home, $"""
            tap "{caption}"
            expect "{caption}"
            wait 2.1
            """, app =>
        {
            Assert.Equal(scene, app.Scene);
            app.AssertShows(shows);
        });

    /// <summary>The carousel's moves: the item that takes the centre gives the band its colour and the title its lines.</summary>
    static ControlRow Centre(string control, string steps, int item) =>
        new(control, Home, steps + "\nwait 1", app =>
        {
            // `item` is an index into the menu and must not be 0. The carousel opens on item 0,
            // whose second title line is checked to be gone, so 0 would ask for the same text to
            // be both shown and hidden.
            var m = HomeScene.Menu[item];
            app.AssertShows(m.Titles.T1, m.Titles.T2);
            app.AssertHides(HomeScene.Menu[0].Titles.T2);
            Assert.Equal(m.Cores.Cor1, app.FillOf("Faixa"));
        });

    /// <summary>
    /// The moves are counted from item 0: one Right gives 1, and Right, Right, Left goes 1, 2, 1.
    /// The last case thus shows that Left steps back by a single item.
    /// </summary>
    public static ControlTable Rows => new(
    [
        Menu("Bíblia", "Biblia", "Gênesis"),
        Menu("Chave Bíblica", "ChaveBiblica", ChaveBiblicaScene.HintText),
        Menu("Dicionário", "Dicionario", "Palavras: "),
        Menu("Favoritos", "Favoritos", FavoritosScene.NoDataText),
        Menu("Opções", "Options", "Lembrete diário"),

        Centre("carousel wheel over an item", "scroll \"Leia por livro e capítulo\" 120", 1),
        Centre("carousel Right key", "key Right", 1),
        Centre("carousel Left key after Right", "key Right\nkey Right\nkey Left", 1),

        new("\"Ajuda\" opens the help pop-up", Home, "tap \"Ajuda\"", app => app.AssertShows(HomeScene.TextoAjuda, "OK")),

        new("help pop-up \"OK\" closes it", Home, """
            tap "Ajuda"
            wait 0.5
            tap "OK"
            wait 0.5
            """, app => app.AssertHides(HomeScene.TextoAjuda)),

        new("Escape closes the help pop-up", Home, """
            tap "Ajuda"
            wait 0.5
            key Escape
            wait 0.5
            """, app =>
        {
            app.AssertHides(HomeScene.TextoAjuda);
            // Escape must be used up by the pop-up and not act on the screen behind it.
            Assert.Equal("Home", app.Scene);
        }),

        new("quick entry: Enter opens the typed chapter", Home, """
            tap "Livro e capítulo"
            type "joão 3"
            key Enter
            wait 2.1
            """, app =>
        {
            Assert.Equal("Biblia", app.Scene);
            // A book name in lower case is accepted: "joão 3" becomes book 42, chapter 3.
            Assert.Equal("42|3", app.Position);
            app.AssertShows("João", "Capítulo 3", AppScreen.Verse("João", 3, 1));
        }),

        new("quick entry: \"Abrir\" opens the typed chapter", Home, """
            tap "Livro e capítulo"
            type "1 Coríntios 13"
            tap "Abrir"
            wait 2.1
            """, app =>
        {
            Assert.Equal("Biblia", app.Scene);
            // The name begins with a digit, so the chapter must be taken from the 13 at the end
            // and not from the leading 1.
            Assert.Equal($"{AppScreen.BookNumber("1 Coríntios")}|13", app.Position);
            app.AssertShows("Capítulo 13", AppScreen.Verse("1 Coríntios", 13, 1));
        }),

        new("quick entry: a reference that names no chapter shows the pop-up", Home, """
            tap "Livro e capítulo"
            type "Joao 3"
            key Enter
            wait 2.1
            """, app =>
        {
            Assert.Equal("Home", app.Scene);
            // "Joao" without its accent matches no book here, so nothing may be stored and the
            // scene must stay, even after the time a change would take.
            Assert.Null(app.Position);
            app.AssertShows(Veridan.Home.MensagemReferencia);
        }),

        new("\"Última leitura\" opens the reader where it was left", AfterReading, """
            expect "João 3"
            tap "Última leitura"
            wait 2.1
            """, app =>
        {
            Assert.Equal("Biblia", app.Scene);
            // The script has already checked that the saved position is shown as "João 3" before
            // the tap; here the reader must open that same chapter.
            app.AssertShows("Capítulo 3", AppScreen.Verse("João", 3, 1));
        }),
    ]);

    /// <summary>
    /// Menu and Centre return ordinary rows, so their cases run and are reported like the ones
    /// written out in full.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_control_does_what_it_shows(ControlRow row) => row.Run();
}
