/*
 * Runs the concordance screen's controls through scripted user steps and checks what the user then
 * finds. Rows holds the cases, each with a label, a start state, a script and a check; the theory
 * at the end takes them one at a time and calls Run, which starts an app for that case alone,
 * plays the script and then runs the check. Search writes the script that many cases begin with,
 * while Listed and Concordance serve the checks. Since a check runs after its whole script, the
 * last wait of the script decides which moment is checked.
 */
using Veridan.Scenes;

namespace Veridan.Tests.Screens;

/// <summary>Every control of the concordance, reached as a user reaches it, with the effect the user sees.</summary>
public sealed class ChaveBiblicaControlsTests
{
    /// <summary>
    /// The position reads "book|chapter", with books counted from 0, so "0|1" is Gênesis 1.
    /// Starting there lets a case see the position move to another book.
    /// </summary>
    static readonly AppStart Screen = new() { Scene = ChaveBiblica.Cena, Position = "0|1" };
    /// <summary>
    /// Slot 1 is left unset between two filled ones, so the cases can tell a filled slot from an
    /// empty one.
    /// </summary>
    static readonly AppStart WithHistory = Screen with { Saved = s => { s.UltimasBuscas[0] = "Nicodemos"; s.UltimasBuscas[2] = "Graça"; } };

    /// <summary>
    /// Keeps the capital in "Deus" on purpose: the search is recorded as "Porque deus amou...",
    /// which shows that the stored form is not simply the typed one.
    /// </summary>
    const string John316 = "Porque Deus amou ao mundo de tal maneira";

    /// <summary>
    /// The steps focus the field, type the query, submit it by the step in `how`, and wait past the
    /// delay before results appear. The text ends without a line break, so a caller that adds steps
    /// must start them on a new line.
    /// </summary>
    static string Search(string query, string how = "tap \"Buscar\"") => $"""
        tap "{ChaveBiblicaScene.QueryPlaceholder}"
        type "{query}"
        {how}
        wait 2.1
        """;

    /// <summary>
    /// Looks the object up afresh at each call and finds it only while the concordance is the
    /// loaded scene.
    /// </summary>
    static ChaveBiblica Concordance(AppScreen app) => app.Runtime.FindObjectOfType<ChaveBiblica>()!;

    /// <summary>The result list shows "Resultados: N" and the rows of the first page; the search heads the recent ones.</summary>
    static void Listed(AppScreen app, string recorded, string firstReference)
    {
        Assert.Equal(ChaveBiblica.Cena, app.Scene);
        app.AssertShows("Resultados: ", firstReference);
        // `recorded` is the stored form of the query, with a capital first letter and the rest in
        // lower case: "nicodemos" is kept as "Nicodemos".
        Assert.Equal(recorded, app.Saved().UltimasBuscas[0]);
        // The lower bound rules out an empty list, the upper one a list that draws more than its
        // first page before any scrolling.
        Assert.InRange(Concordance(app).parent.ChildCount, 1, ChaveBiblica.TamanhoPagina);
    }

    public static ControlTable Rows => new(
    [
        new("\"Buscar\" lists the matches", Screen, Search("nicodemos"), app =>
        {
            Listed(app, "Nicodemos", "João 3:1");
            // Two texts carry the count: "Resultados: 5" belongs to the list, "5 resultados" to
            // the toast, which can be closed on its own.
            app.AssertShows("Resultados: 5", "5 resultados");
        }),
        new("Enter in the query field searches", Screen, Search(John316, "key Enter"), app =>
        {
            Listed(app, "Porque deus amou ao mundo de tal maneira", "João 3:16");
            // One match must give the singular in the toast, while the list keeps its plural
            // label.
            app.AssertShows("Resultados: 1", "1 resultado");
        }),
        new("a search that finds nothing says so", Screen, Search("xyzzyq"), app =>
        {
            app.AssertShows(ChaveBiblicaScene.NoDataText);
            app.AssertHides("Resultados: ");
        }),
        new("query field's clear button \"Limpar\"", Screen, $"tap \"{ChaveBiblicaScene.QueryPlaceholder}\"\ntype \"amor\"\ntap \"Limpar\"", app =>
        {
            Assert.Equal("", Concordance(app).Pesquisa.Text);
            app.AssertShows(ChaveBiblicaScene.QueryPlaceholder);
            app.AssertHides("Limpar");
        }),
        new("result row opens the reader at its chapter, scrolled to its verse", Screen, Search(John316) + "\ntap \"João 3:16\"", app =>
        {
            // Checked before any further wait: the tap stores the position at once, while the
            // scene changes only after a delay.
            Assert.Equal("42|3", app.Position);
            Assert.Equal(ChaveBiblica.Cena, app.Scene);
            app.Wait(2.1);
            Assert.Equal("Biblia", app.Scene);
            app.AssertShows("João", AppScreen.Verse("João", 3, 16));
            // The chapter heading and verse 15 lie above verse 16, so their absence shows that the
            // reader has scrolled down to the verse.
            app.AssertHides("Capítulo 3", AppScreen.Verse("João", 3, 15));
        }),
        new("scrolling to the end of the results lists the next page", Screen, Search("senhor") + """

            scroll "Romanos 11:3" 100000
            frames 2
            """, app =>
        {
            // The scroll distance goes far beyond the first page, yet exactly one more page may be
            // added, not the whole result.
            Assert.Equal(2 * ChaveBiblica.TamanhoPagina, Concordance(app).parent.ChildCount);
        }),
        new("\"Topo\" shows past the threshold and scrolls back to the first result", Screen, Search("senhor") + """

            scroll "Romanos 11:3" 4000
            frames 2
            expect "Topo"
            tap "Topo"
            wait 3
            """, app =>
        {
            // The first result's text is read from the second child of the first row, so the case
            // needs no fixed reference for it.
            var first = Concordance(app).parent.GetChild(0).GetChild(1).GetComponent<Veridan.Engine.Widgets.Label>()!.Text;
            app.AssertShows(first);
            app.AssertHides("Topo");
        }),
        new("the toast's close control", Screen, Search("nicodemos") + "\ntap \"Fechar\"\nwait 0.5", app =>
        {
            app.AssertHides("5 resultados");
            app.AssertShows("Resultados: 5");
        }),
        new("recent searches are listed in their slots", WithHistory, "", app =>
        {
            app.AssertShows(ChaveBiblicaScene.RecentTitle, "Nicodemos", "Graça");
            var rows = Concordance(app).Buscas;
            Assert.True(rows[0].ActiveSelf && !rows[1].ActiveSelf && rows[2].ActiveSelf);
        }),
        new("recent search row runs it again", WithHistory, "tap \"Nicodemos\"\nwait 2.1", app =>
        {
            Assert.Equal("Nicodemos", Concordance(app).Pesquisa.Text);
            app.AssertShows("Resultados: 5", "João 3:1");
            // Running the search that already heads the list must leave the slots as they were: no
            // second "Nicodemos", and the gap in slot 1 stays.
            Assert.Equal(["Nicodemos", "", "Graça", "", ""], app.Saved().UltimasBuscas);
        }),
        new("\"Abrir a Bíblia\" opens the reader at the last reading", Screen with { Position = "42|3" },
            $"tap \"{ChaveBiblicaScene.OpenBibleCaption}\"\nwait 2.1", app =>
        {
            Assert.Equal("Biblia", app.Scene);
            Assert.Equal("42|3", app.Position);
            app.AssertShows("Capítulo 3", AppScreen.Verse("João", 3, 1));
        }),
        new("\"Voltar\" goes home at once", Screen, "tap \"Voltar\"\nframes 1", app => Assert.Equal("Home", app.Scene)),
        new("\"Voltar\" during a search's wait goes home at once", Screen,
            $"tap \"{ChaveBiblicaScene.QueryPlaceholder}\"\ntype \"amor\"\ntap \"Buscar\"\nwait 0.5\ntap \"Voltar\"\nframes 1",
            app => Assert.Equal("Home", app.Scene)),
        // Escape first empties the query, a second Escape leaves.
        new("Escape during a search's wait goes home at once", Screen,
            $"tap \"{ChaveBiblicaScene.QueryPlaceholder}\"\ntype \"amor\"\ntap \"Buscar\"\nwait 0.5\nkey Escape\nkey Escape\nframes 1",
            app => Assert.Equal("Home", app.Scene)),
        new("Escape goes home", Screen, "key Escape\nframes 1", app => Assert.Equal("Home", app.Scene)),
    ]);

    /// <summary>
    /// MemberData finds Rows by name, so it must stay public and static. Run disposes the app even
    /// when a check fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_control_does_what_it_shows(ControlRow row) => row.Run();
}
