using Veridan.Engine;
using Veridan.Engine.Widgets;
using Veridan.Estado;
using Veridan.Toolkit;

namespace Veridan.Tests.Screens;

/// <summary>
/// A search result or a favourite opens the reader at its chapter scrolled to its verse, which shows the selection
/// look for a moment and fades back; every other way into a chapter still opens it at its top.
/// </summary>
public sealed class OpenAtVerseTests
{
    /// <summary>A verse row as the reader draws it: its number, a space, its text.</summary>
    static string Row(string book, int chapter, int verse) => verse + " " + AppScreen.Verse(book, chapter, verse);

    static Biblia Reader(AppScreen app) => app.Runtime.FindObjectOfType<Biblia>()!;

    /// <summary>The verse row (the label's parent) that shows `text`.</summary>
    static GameObject RowOf(AppScreen app, string text) => app.Seen(text).Parent!;

    static float TopOfView(AppScreen app) => Reader(app).ScrollView.GameObject.Rect.WorldRect.Y;

    static Color Fill(AppScreen app, string text) => RowOf(app, text).GetComponent<Image>()!.Color;

    /// <summary>Right after the hand-over: the verse in the selection look; then fading; gone within 1.5 s.</summary>
    static void AssertTheVerseFlashesAndFades(AppScreen app, string verse, string other)
    {
        var reader = Reader(app);
        app.Do($"expect-visible {AppScreen.Quote(verse)}");
        Assert.Equal(reader.Destaque, Fill(app, verse));
        Assert.Equal(reader.Select, app.TextColor(verse));

        app.Wait(0.8);
        float midway = Fill(app, verse).A;
        Assert.InRange(midway, 0.01f, reader.Destaque.A * 0.9f);

        app.Wait(0.7);
        Assert.Equal(0, Fill(app, verse).A);
        Assert.Equal(app.TextColor(other), app.TextColor(verse));
        app.Do($"expect-visible {AppScreen.Quote(verse)}");
    }

    [Fact]
    public void A_search_result_opens_its_chapter_with_the_verse_at_the_top_of_the_view_flashing()
    {
        using var app = new AppScreen(new AppStart { Scene = Cenas.ChaveBiblica });
        string v15 = Row("João", 3, 15), v16 = Row("João", 3, 16), v17 = Row("João", 3, 17);

        app.Tap("Palavra ou frase").Type("amou ao mundo de tal").Key("Enter").Wait(2.2)
            .Tap("João 3:16").Wait(2).Frames(1);

        Assert.Equal(Cenas.Biblia, app.Scene);
        Assert.Equal("João", Reader(app).Title.PlainText);   // its heading, "Capítulo 3", is scrolled away above
        Assert.Equal("42|3", app.Position);
        Assert.Null(app.StoredInt(PosicaoLeitura.ChaveVersiculo));   // read once, and gone
        Assert.InRange(RowOf(app, v16).Rect.WorldRect.Y - TopOfView(app), -1f, 1f);
        app.AssertHides(v15);
        AssertTheVerseFlashesAndFades(app, v16, v17);
    }

    [Theory]
    [InlineData("João", 3, 16, true)]        // mid-chapter: at the top of the view
    [InlineData("Salmos", 119, 176, false)]  // the chapter's last verse: the chapter scrolls to its end, the verse in view
    [InlineData("Gênesis", 1, 1, true)]
    public void A_favourite_opens_in_the_reader_at_its_verse(string book, int chapter, int verse, bool atTop)
    {
        string reference = $"{book} {chapter}:{verse}";
        using var app = new AppScreen(new AppStart { Scene = Cenas.Favoritos, Saved = AppScreen.Marked(reference) });

        app.Tap($"{book} (1)").Tap(reference).Tap("Abrir na Bíblia").Wait(2).Frames(1);

        Assert.Equal(Cenas.Biblia, app.Scene);
        string shown = Row(book, chapter, verse);
        app.Do($"expect-visible {AppScreen.Quote(shown)}");
        var reader = Reader(app);
        if (atTop) Assert.InRange(RowOf(app, shown).Rect.WorldRect.Y - TopOfView(app), -1f, 1f);
        else Assert.Equal(0, reader.ScrollView.VerticalNormalizedPosition);
        // A marked verse keeps its marked colour; only the row's background flashes.
        Assert.Equal(reader.Destaque, Fill(app, shown));
        Assert.Equal(reader.Marcado, app.TextColor(shown));
        app.Wait(1.5);
        Assert.Equal(0, Fill(app, shown).A);
        Assert.Equal(reader.Marcado, app.TextColor(shown));
    }

    [Fact]
    public void Other_ways_into_a_chapter_open_at_its_top_without_a_flash()
    {
        using var app = new AppScreen(new AppStart { Scene = Cenas.ChaveBiblica });
        string v1 = Row("João", 3, 1);
        app.Tap("Palavra ou frase").Type("amou ao mundo de tal").Key("Enter").Wait(2.2).Tap("João 3:16").Wait(2).Frames(1);
        Assert.True(Reader(app).ScrollView.Offset.Y > 0);

        void AssertAtTheTop()
        {
            Assert.Equal(Cenas.Biblia, app.Scene);
            Assert.Equal(0, Reader(app).ScrollView.Offset.Y);
            app.Do($"expect-visible {AppScreen.Quote(v1)}");
            app.AssertShows("Capítulo 3");
            Assert.All(Reader(app).parentV.Children, row => Assert.Equal(0, row.GetComponent<Image>()!.Color.A));
            Assert.Null(app.StoredInt(PosicaoLeitura.ChaveVersiculo));
        }

        // The quick entry of the home screen, then its menu's way to the last reading.
        app.Tap("Voltar").Tap("Voltar").Frames(1);
        Assert.Equal(Cenas.Home, app.Scene);
        app.Tap("Livro e capítulo").Type("João 3").Key("Enter").Wait(2).Frames(1);
        AssertAtTheTop();

        app.Tap("Voltar").Tap("Voltar").Frames(1).Tap("Bíblia").Wait(2.5);
        AssertAtTheTop();
    }

    [Fact]
    public void The_next_chapter_during_the_flash_opens_at_its_top_in_plain_colours()
    {
        using var app = new AppScreen(new AppStart { Scene = Cenas.ChaveBiblica });
        app.Tap("Palavra ou frase").Type("amou ao mundo de tal").Key("Enter").Wait(2.2).Tap("João 3:16").Wait(2).Frames(1);
        string v16 = Row("João", 3, 16);
        app.Do($"expect-visible {AppScreen.Quote(v16)}");

        app.Key("Right").Frames(1);

        app.AssertShows("Capítulo 4");
        Assert.Equal(0, Reader(app).ScrollView.Offset.Y);
        var reader = Reader(app);
        Assert.All(reader.parentV.Children, row => Assert.Equal(0, row.GetComponent<Image>()!.Color.A));
        Assert.Equal(app.TextColor(Row("João", 4, 2)), app.TextColor(Row("João", 4, 1)));
    }
}
