/*
 * Checks the reader's controls from a table: a row gives a name, a starting state, the automation
 * steps and a check on the app afterwards. A single theory takes the rows from Rows and calls Run
 * on them. Rows start on the book list (Books) or on a stored chapter (At), and the helpers build
 * verse texts from the shipped Scripture, so steps and checks use the same words. The checks look
 * at what is drawn and, where it matters, at the save file, the stored position, the clipboard and
 * the service log.
 */
using Veridan.Engine;
using Veridan.Toolkit;

namespace Veridan.Tests.Screens;

/// <summary>Every control of the reader, reached as a user reaches it, with the effect the user sees.</summary>
public sealed class BibliaControlsTests
{
    /// <summary>
    /// No stored position, so the scene opens on the book list.
    /// </summary>
    static readonly AppStart Books = new() { Scene = "Biblia" };
    /// <summary>
    /// The position is "book|chapter", with books counted from 0 and chapters from 1: "0|50" is
    /// Gênesis 50 and "42|3" is João 3. A null saved writes no save file.
    /// </summary>
    static AppStart At(string position, Action<Controller>? saved = null) => new() { Scene = "Biblia", Position = position, Saved = saved };

    const int Genesis = 0, Exodo = 1;

    /// <summary>A verse row as the reader draws it: the bold number, a space, the text.</summary>
    static string Row(string book, int chapter, int verse) => $"{verse} {AppScreen.Verse(book, chapter, verse)}";

    /// <summary>
    /// Taps the row by its full text, then gives the options time to open. There is no newline at
    /// the end, so a row that adds steps must begin them with one.
    /// </summary>
    static string TapVerse(string book, int chapter, int verse) => $"tap {AppScreen.Quote(Row(book, chapter, verse))}\nwait 0.5";

    /// <summary>The chapter tab shows this chapter: its title, its heading, its first verse, and the stored position.</summary>
    static void ShowsChapter(AppScreen app, string book, int chapter)
    {
        // For Êxodo 1 this wants "Capítulo 1", the row of verse 1, the title "Êxodo" and the
        // stored position "1|1".
        Assert.Equal("Biblia", app.Scene);
        app.AssertShows($"Capítulo {chapter}", Row(book, chapter, 1));
        // Compared with the title itself, since a search of the screen would also accept the
        // book's name inside another text.
        Assert.Equal(book, app.Runtime.FindObjectOfType<Biblia>()!.Title.Text);
        // Position is read afresh from the store on disk, so the chapter must already have been
        // written, not just held in memory.
        Assert.Equal($"{AppScreen.BookNumber(book)}|{chapter}", app.Position);
    }

    /// <summary>
    /// Text colours of a tapped and of a marked verse. They are literals here, so a change to these
    /// colours in the app has to be repeated.
    /// </summary>
    static readonly Color Selected = Color.Hex("#3F6FE0"), MarkedColour = Color.Hex("#C8553D");

    public static ControlTable Rows => new(
    [
        new("book row opens the chapter picker", Books, "tap \"Gênesis\"\nwait 0.5", app =>
        {
            app.AssertShows("50 capítulos");
            // Opening the picker stores nothing; a position appears once a chapter is chosen.
            Assert.Null(app.Position);
        }),
        new("book filter \"Buscar livro\"", Books, "tap \"Buscar livro\"\ntype \"corín\"", app =>
        {
            // The typed "corín" is lower case and still finds "Coríntios", so the filter ignores
            // case.
            app.AssertShows("1 Coríntios", "2 Coríntios", "Limpar");
            app.AssertHides("Gênesis", "Êxodo");
        }),
        new("filter's clear button \"Limpar\"", Books, "tap \"Buscar livro\"\ntype \"corín\"\ntap \"Limpar\"", app =>
        {
            // The prompt "Buscar livro" is back, which shows the field was emptied as well as the
            // list restored.
            app.AssertShows("Gênesis", "Buscar livro");
            app.AssertHides("Limpar");
        }),
        new("Escape with a filter clears it", Books, "tap \"Buscar livro\"\ntype \"corín\"\nkey Escape", app =>
        {
            // Escape is spent on the filter first; the scene must not change while there is text
            // to clear.
            Assert.Equal("Biblia", app.Scene);
            app.AssertShows("Gênesis");
            app.AssertHides("Limpar");
        }),
        new("chapter button in the picker", Books, "tap \"Salmos\"\nwait 0.5\ntap \"23\"\nwait 0.5", app =>
        {
            ShowsChapter(app, "Salmos", 23);
            app.AssertHides("150 capítulos");
        }),
        new("picker \"Fechar\"", Books, "tap \"Gênesis\"\nwait 0.5\ntap \"Fechar\"\nwait 0.5", app =>
        {
            app.AssertHides("50 capítulos");
            app.AssertShows("Êxodo");
        }),
        new("Escape closes the picker", Books, "tap \"Gênesis\"\nwait 0.5\nkey Escape\nwait 0.5", app =>
        {
            Assert.Equal("Biblia", app.Scene);
            app.AssertHides("50 capítulos");
        }),
        new("\"Próximo capítulo\" crosses into the next book", At($"{Genesis}|50"), "tap \"Próximo capítulo\"\nframes 1", app => ShowsChapter(app, "Êxodo", 1)),
        new("\"Próximo capítulo\" within a book", At($"{Genesis}|1"), "tap \"Próximo capítulo\"\nframes 1", app => ShowsChapter(app, "Gênesis", 2)),
        new("\"Capítulo anterior\" crosses into the previous book", At($"{Exodo}|1"), "tap \"Capítulo anterior\"\nframes 1", app => ShowsChapter(app, "Gênesis", 50)),
        new("\"Capítulo anterior\" within a book", At($"{Genesis}|3"), "tap \"Capítulo anterior\"\nframes 1", app => ShowsChapter(app, "Gênesis", 2)),
        new("Right key: next chapter", At($"{Genesis}|1"), "key Right\nframes 1", app => ShowsChapter(app, "Gênesis", 2)),
        new("Left key: previous chapter", At($"{Genesis}|3"), "key Left\nframes 1", app => ShowsChapter(app, "Gênesis", 2)),
        new("chapter heading opens the picker of the book being read", At("42|3"), "tap \"Capítulo 3\"\nwait 0.5", app =>
        {
            // João has 21 chapters, so the number shows that the picker belongs to the open book.
            app.AssertShows("21 capítulos");
        }),
        new("\"Modo noturno\"", At($"{Genesis}|1"), "tap \"Modo noturno\"", app =>
        {
            // Saved decodes the file on disk, so the tap itself must have saved the setting; no
            // step waits for it.
            Assert.True(app.Saved().ModoNoturno);
            Assert.Contains(Design.Icon.Sun, app.Texts());
            Assert.Equal(Design.Night.Paper, app.FillOf("Biblia"));
            Assert.Equal(Design.Night.Ink, app.TextColor(Row("Gênesis", 1, 1)));
        }),
        new("\"Modo noturno\" twice", At($"{Genesis}|1"), "tap \"Modo noturno\"\ntap \"Modo noturno\"", app =>
        {
            // The second tap has to undo the saved flag, the icon, the paper and the ink together.
            Assert.False(app.Saved().ModoNoturno);
            Assert.Contains(Design.Icon.Moon, app.Texts());
            Assert.Equal(Design.Day.Paper, app.FillOf("Biblia"));
            Assert.Equal(Design.Day.Ink, app.TextColor(Row("Gênesis", 1, 1)));
        }),
        new("verse row selects the verse and opens its options", At($"{Genesis}|1"), TapVerse("Gênesis", 1, 2), app =>
        {
            app.AssertShows("Marcar", "Compartilhar");
            Assert.Equal(Selected, app.TextColor(Row("Gênesis", 1, 2)));
            // Verse 1 was not tapped and serves as the control: the selection must colour one row,
            // not the page.
            Assert.Equal(Design.Day.Ink, app.TextColor(Row("Gênesis", 1, 1)));
        }),
        new("\"Marcar\" marks the verse", At($"{Genesis}|1"), TapVerse("Gênesis", 1, 2) + "\ntap \"Marcar\"\nwait 0.5", app =>
        {
            // A mark is stored as "chapter|verse" in the list of its book, so Gênesis 1:2 is "1|2"
            // at index 0.
            Assert.Equal(["1|2"], app.Saved().Marcados[Genesis].Referencias);
            Assert.Equal(MarkedColour, app.TextColor(Row("Gênesis", 1, 2)));
            app.AssertHides("Compartilhar");
        }),
        new("\"Marcar\" on a marked verse unmarks it", At($"{Genesis}|1", AppScreen.Marked("Gênesis 1:2")),
            TapVerse("Gênesis", 1, 2) + "\nexpect \"Versículo marcado\"\ntap \"Marcar\"\nwait 0.5", app =>
        {
            // The mark was in the save file before the start. The expect step confirms that it was
            // loaded before "Marcar" is tapped, so the tap is known to have removed it.
            Assert.Empty(app.Saved().Marcados[Genesis].Referencias);
            Assert.Equal(Design.Day.Ink, app.TextColor(Row("Gênesis", 1, 2)));
        }),
        new("options backdrop closes the options and gives the verse its colour back", At($"{Genesis}|1"),
            TapVerse("Gênesis", 1, 2) + "\nkey Escape\nwait 0.5", app =>
        {
            // These steps close the options with Escape; the tap on #Fundo has its own row below.
            app.AssertHides("Marcar");
            Assert.Equal(Design.Day.Ink, app.TextColor(Row("Gênesis", 1, 2)));
        }),
        new("\"Compartilhar\" hands the verse and its reference to the share sheet", At($"{Genesis}|1"),
            TapVerse("Gênesis", 1, 2) + "\ntap \"Compartilhar\"\nwait 0.5", app =>
        {
            // The verse without its row number, then the reference in brackets. The page draws "2
            // " and the verse with no reference, so this whole text can be found on the sheet but
            // not on the page behind it.
            string text = $"{AppScreen.Verse("Gênesis", 1, 2)} (Gênesis 1:2)";
            // The log names the verse by its reference only; the sheet shows the whole text.
            Assert.Equal("shared: Veridan | Gênesis 1:2", app.LastServiceCall("shared: "));
            app.AssertShows(text, "Copiar", "Fechar");
        }),
        new("share sheet \"Copiar\" copies and closes", At($"{Genesis}|1"),
            TapVerse("Gênesis", 1, 2) + "\ntap \"Compartilhar\"\nwait 0.5\ntap \"Copiar\"\nwait 0.5", app =>
        {
            string text = $"{AppScreen.Verse("Gênesis", 1, 2)} (Gênesis 1:2)";
            Assert.Equal(text, app.Clipboard);
            // The verse is still on the page; what must be gone is the text with its reference,
            // which belongs to the sheet.
            app.AssertHides(text, "Copiar");
            app.AssertShows(Biblia.VersiculoCopiado);
        }),
        new("share sheet \"Fechar\" closes without copying", At($"{Genesis}|1"),
            TapVerse("Gênesis", 1, 2) + "\ntap \"Compartilhar\"\nwait 0.5\ntap \"Fechar\"\nwait 0.5", app =>
        {
            Assert.True(string.IsNullOrEmpty(app.Clipboard));
            app.AssertHides(Biblia.VersiculoCopiado);
            app.AssertHides($"{AppScreen.Verse("Gênesis", 1, 2)} (Gênesis 1:2)", "Copiar");
            Assert.Equal("Biblia", app.Scene);
        }),
        new("the copy toast's close control", At($"{Genesis}|1"),
            TapVerse("Gênesis", 1, 2) + "\ntap \"Compartilhar\"\nwait 0.5\ntap \"Copiar\"\nwait 0.5\ntap \"Fechar\"\nwait 0.5", app =>
        {
            // The sheet has a "Fechar" too, but "Copiar" has already closed it, so the last tap
            // reaches the toast's control.
            app.AssertHides(Biblia.VersiculoCopiado);
            Assert.Equal("Biblia", app.Scene);
        }),
        new("a tap beside the share sheet closes it", At($"{Genesis}|1"),
            TapVerse("Gênesis", 1, 2) + "\ntap \"Compartilhar\"\nwait 0.5\ntap #Fundo\nwait 0.5", app =>
        {
            // The steps tap the backdrop by its object name, #Fundo, instead of by a text.
            app.AssertHides($"{AppScreen.Verse("Gênesis", 1, 2)} (Gênesis 1:2)", "Copiar");
            Assert.True(string.IsNullOrEmpty(app.Clipboard));
        }),
        new("share sheet: Escape closes it", At($"{Genesis}|1"),
            TapVerse("Gênesis", 1, 2) + "\ntap \"Compartilhar\"\nwait 0.5\nkey Escape\nwait 0.5", app =>
        {
            app.AssertHides($"{AppScreen.Verse("Gênesis", 1, 2)} (Gênesis 1:2)", "Copiar");
            Assert.Equal("Biblia", app.Scene);
            Assert.Equal(Design.Day.Ink, app.TextColor(Row("Gênesis", 1, 1)));
        }),
        new("a tap beside the verse options closes them", At($"{Genesis}|1"), TapVerse("Gênesis", 1, 2) + "\ntap #Fundo\nwait 0.5", app =>
        {
            app.AssertHides("Marcar");
            Assert.Equal(Design.Day.Ink, app.TextColor(Row("Gênesis", 1, 2)));
        }),
        new("a verse low on the page rises above its options", At($"{Genesis}|1"), TapVerse("Gênesis", 1, 8), app =>
        {
            app.AssertShows("Marcar");
            // Being drawn is not enough: the row must be whole and uncovered while the options are
            // open, so the page has to make room for them.
            app.ExpectVisible(Row("Gênesis", 1, 8));
        }),
        new("dragging the chapter moves the progress bar", At($"{Genesis}|1"), $"drag {AppScreen.Quote(Row("Gênesis", 1, 3))} -900\nwait 1", app =>
        {
            var bar = app.Runtime.FindObjectOfType<Biblia>()!.Barra;
            // A range, not an exact value, because how far 900 units move the bar depends on the
            // chapter's laid-out height. The lower bound rules out a bar that stayed at the start.
            Assert.InRange(bar.Value, 0.05f, 1f);
            app.AssertHides(Row("Gênesis", 1, 1));
        }),
        new("the chapter moves in a small window", At($"{Genesis}|1"), "resize 900 640\ntap \"Próximo capítulo\"\nframes 1", app =>
        {
            ShowsChapter(app, "Gênesis", 2);
            // The window is made small before the tap, so these demand that both buttons still fit
            // whole inside it.
            app.ExpectVisible("Próximo capítulo");
            app.ExpectVisible("Capítulo anterior");
        }),
        new("\"Voltar\" on a chapter returns to the book list", At("42|3"), "tap \"Voltar\"\nwait 0.5", app =>
        {
            app.AssertShows("Bíblia", "Gênesis", "Buscar livro");
            app.AssertHides("Capítulo 3", "Próximo capítulo");
        }),
        new("title on a chapter returns to the book list", At("42|3"), "tap \"João\"\nwait 0.5", app =>
        {
            app.AssertShows("Gênesis", "Buscar livro");
            app.AssertHides("Próximo capítulo");
        }),
        new("Escape on a chapter returns to the book list", At("42|3"), "key Escape\nwait 0.5", app =>
        {
            // Escape goes back one level, from the chapter to the book list, as "Voltar" and the
            // title do in the rows above.
            app.AssertShows("Gênesis");
            app.AssertHides("Próximo capítulo");
        }),
        new("\"Voltar\" on the book list goes home", Books, "tap \"Voltar\"\nwait 0.5", app => Assert.Equal("Home", app.Scene)),
    ]);

    /// <summary>
    /// MemberData needs Rows to stay public and static. A new control is covered by adding a row to
    /// the table; this method stays as it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_control_does_what_it_shows(ControlRow row) => row.Run();
}
