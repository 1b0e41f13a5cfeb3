/*
 * Tests the dictionary screen: its word list and filter, the page of a single word, marking, and
 * recovery from a failed download. The cases in Rows pair a start state and a script with a check,
 * and the theory at the end runs them one by one, with a new app for each. Most start from Screen;
 * those about downloading start from DownThenUp, whose two answers are used up in order. FullList
 * is the shared check for cases that must end on the unfiltered list.
 */
using Veridan.Engine.Platform;
using Veridan.Scenes;
using Veridan.Toolkit;

namespace Veridan.Tests.Screens;

/// <summary>Every control of the dictionary, reached as a user reaches it, with the effect the user sees.</summary>
public sealed class DicionarioControlsTests
{
    /// <summary>
    /// Sets no download answers, so these cases run on the word list that AppStart supplies by
    /// default.
    /// </summary>
    static readonly AppStart Screen = new() { Scene = DicionarioScene.Name };

    /// <summary>A first download that fails, then a small database with one word.</summary>
    static readonly AppStart DownThenUp = Screen with
    {
        Dictionary = [DictionaryServer.Down, new HttpResult(true, 200, "Dicionário de teste\n@Zebedeu|Pai de Tiago e João, pescador.|Mateus 4:21\n", null)],
    };

    /// <summary>
    /// The global:: prefix starts the name lookup at the root, outside this test namespace.
    /// </summary>
    static global::Veridan.Dicionario Dictionary(AppScreen app) => app.Runtime.FindObjectOfType<global::Veridan.Dicionario>()!;
    /// <summary>
    /// Builds the expected text with the counter's own formatter and the current culture, so the
    /// comparison does not depend on the language settings of the machine.
    /// </summary>
    static string FullCount(AppScreen app) => WordCounter.Text(Dictionary(app).ListWord.Count, System.Globalization.CultureInfo.CurrentCulture);

    /// <summary>
    /// Needs "Abel" to be in view, so a filter typed before it must let that word through, as "abe"
    /// does.
    /// </summary>
    const string OpenAbel = "tap \"Abel\"\nwait 0.5";

    /// <summary>The word list with every word and the full count.</summary>
    static void FullList(AppScreen app)
    {
        Assert.Equal(DicionarioScene.Name, app.Scene);
        // FullCount is computed from this same list and would agree with a nearly empty one, so a
        // minimum size is checked separately.
        Assert.True(Dictionary(app).ListWord.Count > 50);
        app.AssertShows(FullCount(app), "Abel", "Abraão", DicionarioScene.SearchPlaceholder);
        // No clear button means that the filter is empty, and no verses title means that the word
        // page is closed.
        app.AssertHides("Limpar", DicionarioScene.VersesTitle);
    }

    public static ControlTable Rows => new(
    [
        new("the list on opening", Screen, "", FullList),
        new("filter \"Buscar palavra\"", Screen, $"tap \"{DicionarioScene.SearchPlaceholder}\"\ntype \"abr\"", app =>
        {
            app.AssertShows("Abraão", "Limpar");
            // "Abel" shares the first two letters with "abr" but not the third, so it must go, and
            // the total must give way to the filtered count.
            app.AssertHides("Abel", FullCount(app));
            // The expected number comes from the rows still active, as rows that are filtered out
            // may stay in the parent as inactive children. It must equal the number in the counter
            // label.
            Assert.Equal(WordCounter.Text(Dictionary(app).parent.Children.Count(r => r.ActiveSelf), System.Globalization.CultureInfo.CurrentCulture),
                Dictionary(app).Result.GetChild(0).GetChild(0).GetComponent<Veridan.Engine.Widgets.Label>()!.Text);
        }),
        new("filter's clear button \"Limpar\"", Screen, $"tap \"{DicionarioScene.SearchPlaceholder}\"\ntype \"abr\"\ntap \"Limpar\"", FullList),
        new("word row opens the word page", Screen, OpenAbel, app =>
        {
            app.AssertShows(DicionarioScene.VersesTitle, "Segundo filho de Adão e Eva", "(Gênesis 4:2)", "(Hebreus 11:4)",
                DicionarioScene.MarkCaption, Design.Icon.StarOutline);
            // An unmarked word shows the outlined star alone; the filled one appears only once the
            // word is marked.
            app.AssertHides("Abraão", Design.Icon.Star + "");
            Assert.Equal("Abel", Dictionary(app).WordTxt.Text);
        }),
        new("\"Marcar palavra\" marks the word", Screen, OpenAbel + $"\ntap \"{DicionarioScene.MarkCaption}\"", app =>
        {
            // The mark is stored as an integer under the word itself, with 1 for marked.
            Assert.Equal(1, app.StoredInt("Abel"));
            Assert.Contains(Design.Icon.Star, app.Texts());
        }),
        new("\"Marcar palavra\" twice unmarks it", Screen, OpenAbel + $"\ntap \"{DicionarioScene.MarkCaption}\"\ntap \"{DicionarioScene.MarkCaption}\"", app =>
        {
            // Unmarking must write 0. A key that was never stored reads as null and would fail
            // here.
            Assert.Equal(0, app.StoredInt("Abel"));
            Assert.DoesNotContain(Design.Icon.Star, app.Texts());
        }),
        new("\"Voltar\" on the word page returns to the full list", Screen,
            $"tap \"{DicionarioScene.SearchPlaceholder}\"\ntype \"abe\"\n{OpenAbel}\ntap \"Voltar\"\nwait 0.5", app =>
        {
            // The script filtered by "abe" before opening the word, so finding the full list shows
            // that going back also clears the filter.
            FullList(app);
            Assert.Equal("", Dictionary(app).Search.Text);
        }),
        new("Escape on the word page returns to the list", Screen, OpenAbel + "\nkey Escape\nwait 0.5", FullList),
        new("\"Voltar\" on the list goes home", Screen, "tap \"Voltar\"\nframes 1", app => Assert.Equal("Home", app.Scene)),
        new("Escape on the list goes home", Screen, "key Escape\nframes 1", app => Assert.Equal("Home", app.Scene)),
        new("a failed download shows the notice", DownThenUp, "", app =>
        {
            app.AssertShows(DicionarioScene.NoDataText, DicionarioScene.NoDataDetail);
            // The counter must disappear along with the list, so that no count stands beside the
            // notice.
            app.AssertHides("Palavras: ");
        }),
        new("header \"Recarregar\" downloads again", DownThenUp, "tap #Recarregar\nframes 2", app =>
        {
            // One request comes from opening the screen and one from the tap; a third would mean
            // that a single tap downloads twice.
            Assert.Equal(2, app.DictionaryHttp.Requests.Count);
            // The second answer holds a title line and one "@" entry, and only the entry counts as
            // a word.
            app.AssertShows("Zebedeu", "Palavras: 1");
            app.AssertHides(DicionarioScene.NoDataText);
        }),
        new("the notice's \"Recarregar\" downloads again", DownThenUp, $"tap \"{DicionarioScene.ReloadCaption}\"\nframes 2", app =>
        {
            // The notice's button must have the same effect as the one in the header: one new
            // request, then the list in place of the notice.
            Assert.Equal(2, app.DictionaryHttp.Requests.Count);
            app.AssertShows("Zebedeu", "Palavras: 1");
            app.AssertHides(DicionarioScene.NoDataText);
        }),
        new("\"Topo\" shows past the threshold and scrolls back to the first word", Screen, """
            scroll "Abel" 3000
            frames 2
            expect "Topo"
            tap "Topo"
            wait 3
            """, app =>
        {
            // The script itself has already checked that "Topo" appeared after the scroll; what is
            // left is that the list is back at its start and the button gone.
            app.AssertShows("Abel");
            app.AssertHides("Topo");
        }),
    ]);

    /// <summary>
    /// A case is reported under its control's label, which ControlRow returns from ToString, so
    /// labels should stay distinct.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_control_does_what_it_shows(ControlRow row) => row.Run();
}
