/*
 * Tests the home screen by starting the app in the HomeScreen harness, with a chosen clock or
 * stored reading position, and looking at the home component's fields. Time moves on only when a
 * test runs frames, so delays and motion are checked by counting frames or by script waits. Other
 * tests go round the harness: one registers menu scenes on a bare Runtime to see the start
 * refused, and one calls the date formatter directly. The closing fault test shows that an
 * exception inside a component reaches the test that runs the frames.
 */
using System.Numerics;
using Veridan.Engine;
using Veridan.Engine.Widgets;
using Veridan.Scenes;

namespace Veridan.Tests.Home;

public class HomeScreenTests
{
    [Theory]
    [InlineData(2024, 1, 1, 1)]
    [InlineData(2023, 12, 31, 365)]
    [InlineData(2024, 12, 31, 366)]     // leap year
    [InlineData(2024, 2, 29, 60)]
    public void The_verse_of_the_day_is_the_entry_at_the_local_day_of_the_year(int y, int m, int d, int entry)
    {
        // One minute before midnight, a day taken from another time zone could already be the next
        // one. The index is the plain day of the year, so 29 February is 31 + 29 = 60, and 31
        // December of a leap year needs an entry at index 366.
        using var s = new HomeScreen(new DateTime(y, m, d, 23, 59, 0));
        // An entry holds the verse text and its reference, separated by a bar.
        var parts = s.Manager.Versiculos[entry].Split('|');
        Assert.Equal(parts[0], s.Home.VerseDay!.Text);
        Assert.Equal(parts[1], s.Home.ReffDay!.Text);
    }

    /// <summary>
    /// The stored form is a zero-based book index, a bar and a one-based chapter. Revelation, the
    /// last of the 66 books, is therefore 65, and 66 is the first index out of range.
    /// </summary>
    [Theory]
    [InlineData(null, "-")]
    [InlineData("0|3", "Gênesis 3")]
    [InlineData("65|22", "Apocalipse 22")]
    [InlineData("45|13", "1 Coríntios 13")]
    [InlineData("66|1", "-")]           // no such book
    [InlineData("abc", "-")]
    public void The_last_reading_shows_the_book_and_chapter_or_a_dash(string? stored, string shown)
    {
        using var s = new HomeScreen(ultimaLeitura: stored);
        Assert.Equal(shown, s.Home.UltimaLeitura!.Text);
    }

    [Fact]
    public void Opening_asks_for_300_frames_per_second_and_finds_the_manager()
    {
        using var s = new HomeScreen();
        Assert.Equal(300, s.Runtime.TargetFrameRate);
        Assert.Same(s.Manager, s.Home.manager);
    }

    [Fact]
    public void TrocarCor_with_id_2_paints_every_tagged_element_and_shows_its_titles()
    {
        using var s = new HomeScreen();
        var home = s.Home;
        // This element did not exist when the screen opened, so it gets its colour only if
        // TrocarCor looks the tags up again when called.
        var late = Ui.Box(home.GameObject, "Nova", Color.Black);   // added after the screen opened
        late.Tag = "Cor1";
        var lateText = Ui.Text(home.GameObject, "NovoTexto", "x", 40, Color.Black);
        lateText.GameObject.Tag = "Cor2";

        home.id = 2;
        home.TrocarCor();

        var v = home.Cores[2];
        Assert.Contains(late, home.MudaCor1);
        // The minimum count keeps the loop below from passing on a nearly empty list. The type
        // patterns inside it skip a component that an element lacks.
        Assert.True(home.MudaCor1.Count >= 4);
        foreach (var e in home.MudaCor1)
        {
            if (e.GetComponent<Image>() is { } img) Assert.Equal(v.Cor1, img.Color);
            if (e.GetComponent<Label>() is { } l) Assert.Equal(v.Cor1, l.Color);
        }
        Assert.Contains(lateText.GameObject, home.MudaCor2);
        foreach (var e in home.MudaCor2)
        {
            if (e.GetComponent<Image>() is { } img) Assert.Equal(v.Cor2, img.Color);
            if (e.GetComponent<Label>() is { } l) Assert.Equal(v.Cor2, l.Color);
        }
        Assert.Equal(home.titles[2].T1, home.Titulos[0].Text);
        Assert.Equal(home.titles[2].T2, home.Titulos[1].Text);
        Assert.Equal("Dicionário", home.titles[2].T1);
    }

    [Fact]
    public void Lifting_the_finger_in_the_middle_of_the_row_centres_the_third_item_and_takes_its_colours()
    {
        using var s = new HomeScreen();
        var home = s.Home;
        // Five items rest at 0, 0.25, 0.5, 0.75 and 1. The value 0.55 is 0.05 away from the third
        // and 0.2 from the fourth, so the row should settle on index 2.
        home.scrollbar!.GetComponent<Scrollbar>()!.Value = 0.55f;
        // The point lies outside the canvas, so the press is not aimed at an item. The frame
        // between press and release lets the screen see the finger down before it is lifted.
        s.Runtime.Input.FeedPointer(new Vector2(-10, -10), true);
        s.Frames(1);
        s.Runtime.Input.FeedPointer(new Vector2(-10, -10), false);
        // Two seconds at 60 frames a second give the row time to glide to 0.5, which is checked to
        // three decimals.
        s.Frames(120);
        Assert.Equal(2, home.id);
        Assert.Equal(0.5f, home.scrollbar.GetComponent<Scrollbar>()!.Value, 3);
        Assert.Equal(home.Cores[2].Cor2, home.GameObject.GetComponent<Image>()!.Color);
        Assert.Equal("Dicionário", home.Titulos[0].Text);
    }

    [Fact]
    public void The_menu_has_one_item_per_screen_with_its_colours_and_titles()
    {
        using var s = new HomeScreen();
        var home = s.Home;
        var captions = Enumerable.Range(0, home.Scroll!.ChildCount)
            .Select(i => home.Scroll.GetChild(i).Find("Nome")!.GetComponent<Label>()!.Text).ToArray();
        Assert.Equal(["Bíblia", "Chave Bíblica", "Dicionário", "Favoritos", "Opções"], captions);
        Assert.Equal(["Biblia", "ChaveBiblica", "Dicionario", "Favoritos", "Options"], HomeScene.Menu.Select(m => m.Scene));
        // The current id indexes the colours and the titles alike, so both arrays need one entry
        // per menu item.
        Assert.Equal(captions.Length, home.Cores.Length);
        Assert.Equal(captions.Length, home.titles.Length);
        Assert.All(HomeScene.Menu, m => Assert.True(s.Runtime.HasScene(m.Scene), m.Scene));
        Assert.Equal(captions.Length, home.Cores.Select(c => c.Cor1).Distinct().Count());
    }

    public static TheoryData<string> MenuCaptions => new(HomeScene.Menu.Select(m => m.Caption));

    [Theory]
    [MemberData(nameof(MenuCaptions))]
    public void A_menu_item_whose_scene_is_not_registered_stops_the_start(string caption)
    {
        var rt = new Runtime(new RuntimeConfig { EchoLog = false, RethrowFaults = true });
        // Registers the scenes of the other menu items, leaving exactly the one under test
        // missing.
        foreach (var m in HomeScene.Menu)
            if (m.Caption != caption) rt.RegisterScene(m.Scene, s => s.Root(m.Scene));
        var e = Assert.Throws<Veridan.Engine.Host.StartupException>(() => VeridanApp.RequireMenuScenes(rt));
        Assert.Contains($"\"{caption}\"", e.Message);
        // The quotes make the search match a whole caption. A message that also named a registered
        // item would send the reader to the wrong scene.
        Assert.DoesNotContain(HomeScene.Menu, m => m.Caption != caption && e.Message.Contains($"\"{m.Caption}\""));
    }

    [Theory]
    [InlineData("Bíblia", "Biblia")]
    [InlineData("Opções", "Options")]
    public void A_menu_item_opens_its_screen_after_the_overlay(string caption, string scene)
    {
        using var s = new HomeScreen();
        var runner = new Veridan.Engine.Automation.ScriptRunner(s.Host, TextWriter.Null);
        // Two seconds pass between tap and change: at 1.9 s Home is still there, and at 2.1 s the
        // new screen has to be. A null result from the runner means that no step failed.
        Assert.Null(runner.Run($"tap \"{caption}\"\nwait 1.9\nexpect-scene Home\nwait 0.2\nexpect-scene {scene}"));
    }

    [Fact]
    public void Reloading_home_keeps_the_first_manager_and_every_screen_finds_it()
    {
        using var s = new HomeScreen();
        var first = s.Manager;
        // Leaving and returning builds Home a second time. The first manager has to survive that,
        // and the tag count shows that no second one stays beside it.
        s.Runtime.LoadScene("Biblia");
        s.Frames(1);
        s.Runtime.LoadScene("Home");
        s.Frames(2);
        Assert.Same(first, s.Home.manager);
        Assert.Single(s.Runtime.FindGameObjectsWithTag(Manager.TagGerente));
    }

    [Fact]
    public void The_date_line_is_written_out_in_Portuguese()
    {
        // The weekday starts with a capital, the month stays in lower case and the year is left
        // out.
        Assert.Equal("Terça-feira, 31 de dezembro", HomeScene.DataPorExtenso(new DateTime(2024, 12, 31)));
    }
}

/// <summary>
/// Guards the harness itself: if a fault in Update were swallowed while frames run, the other
/// screen tests could pass over a broken component.
/// </summary>
public class HomeFaultTests
{
    sealed class Broken : Veridan.Engine.Component
    {
        protected internal override void Update() => throw new InvalidOperationException("Home quebrou");
    }

    [Fact]
    public void A_screen_component_that_throws_in_Update_fails_the_screen_test()
    {
        using var screen = new HomeScreen();
        screen.Home.GameObject.AddComponent<Broken>();
        // The engine wraps the exception, so the component's own message is found on the inner
        // one.
        var fault = Assert.Throws<Veridan.Engine.ComponentFaultException>(() => screen.Frames(2));
        Assert.Equal("Home quebrou", fault.InnerException!.Message);
    }
}
