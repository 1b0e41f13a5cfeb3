/*
 * Marks a verse in the reader, finds it among the favourites in the same run, then starts the app
 * again and looks for it once more.
 */
using Veridan.Scenes;

namespace Veridan.Tests.Screens;

/// <summary>Roads across screens, as a user takes them: what one screen keeps, the others show, also after a restart.</summary>
public sealed class RoadTests
{
    [Fact]
    public void A_verse_marked_in_the_reader_is_a_favourite_on_every_later_visit_and_after_a_restart()
    {
        using var app = new AppScreen();
        string verse = AppScreen.Verse("Gênesis", 1, 3);
        // The three Right keys turn the home menu to "Favoritos"; the count of one in "Gênesis
        // (1)" shows that just this verse was marked.
        app.Do($"""
            tap "Bíblia"
            wait 2.1
            tap "Gênesis"
            wait 0.5
            tap "1"
            wait 0.5
            tap {AppScreen.Quote("3 " + verse)}
            wait 0.5
            tap "Marcar"
            wait 0.5
            tap "Voltar"
            tap "Voltar"
            frames 2
            key Right
            key Right
            key Right
            wait 1
            tap "Favoritos"
            wait 2.1
            expect "Gênesis (1)"
            """);
        Assert.Equal("Favoritos", app.Scene);

        // Opens straight on the favourites, without passing through the reader, so the mark must
        // come from what the first run stored.
        using var again = app.Restart(s => s with { Scene = FavoritosScene.Name });
        again.Do($"""
            tap "Gênesis (1)"
            wait 0.5
            expect {AppScreen.Quote(verse)}
            expect "Gênesis 1:3"
            """);
    }
}
