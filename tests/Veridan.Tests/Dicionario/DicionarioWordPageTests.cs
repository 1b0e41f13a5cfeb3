using Veridan.Engine;
using Veridan.Tests.Engine;

namespace Veridan.Tests.Dicionario;

using Dicionario = global::Veridan.Dicionario;

/// <summary>The word page: what it shows for a word, and the word's mark.</summary>
public sealed class DicionarioWordPageTests : IDisposable
{
    private const string Open = "<color=#45CDD1><i>";
    private const string Close = "</i></color>";

    private readonly TempDir _files = new();
    private readonly DicionarioScreen _screen;

    public DicionarioWordPageTests()
    {
        _screen = new DicionarioScreen(DicionarioScreen.FileAddress(_files, "pequeno.txt", DicionarioListTests.Database));
        _screen.UntilLoaded();
    }

    public void Dispose()
    {
        _screen.Dispose();
        _files.Dispose();
    }

    private GameObject Page => _screen.Screen.WordTxt.GameObject.Parent!.Parent!;

    private bool IconShown => _screen.Screen.WordTxt.GameObject.Parent!.GetChild(2).GetChild(0).GetChild(0).ActiveInHierarchy;

    [Fact]
    public void Word_page_shows_the_word_its_description_and_each_cited_verse_with_the_word_marked()
    {
        _screen.Open("Abel");

        Dicionario dic = _screen.Screen;
        Assert.Equal(1, _screen.Tab);
        Assert.Equal(dic.ListWord.FindIndex(d => d.word == "Abel"), dic.idWord);
        Assert.Equal("Abel", dic.WordTxt.Text);
        Assert.Equal("Segundo filho de Adão.", dic.DescriptionTxt.Text);
        Assert.Equal(
            $"E {Open}Abel{Close} foi pastor; {Open}ABEL{Close}, o justo, e os {Open}abelianos{Close} ({Open}abel{Close})." +
            "\n(Gênesis 1:2)\n\n" +
            // A book that isn't in the table: the reference alone, and the page goes on.
            "\n(Livro 1:1)\n\n" +
            "No princípio criou Deus os céus e a terra.\n(Gênesis 1:1)\n\n",
            dic.ReffsTxt.Text);
    }

    [Fact]
    public void In_a_window_the_page_made_off_the_frame_shows_whole_or_not_at_all_and_the_last_tap_wins()
    {
        // As a window runs: the verses are looked up and marked on a worker.
        _screen.Runtime.Writes.WriteInBackground(_screen.Runtime.Post);
        _screen.Open("Abel");
        _screen.Until(() => _screen.Tab == 1);
        string abel = _screen.Screen.ReffsTxt.Text;
        Assert.Contains($"E {Open}Abel{Close} foi pastor", abel);
        _screen.Screen.Voltar();

        // A tap, and another before the first page is shown: from frame to frame the list stays, or the second
        // word's page shows with all its texts; never the first word's, never a page with texts of two words.
        _screen.Screen.OpenWord(_screen.Row("Abel"));
        _screen.Screen.OpenWord(_screen.Row("Acácia"));
        var seen = new List<string>();
        _screen.Until(() =>
        {
            Dicionario dic = _screen.Screen;
            if (_screen.Tab == 1) seen.Add($"{dic.WordTxt.Text}|{dic.ReffsTxt.Text}|{dic.ListWord[dic.idWord].word}");
            return _screen.Tab == 1;
        });
        Assert.Equal([$"Acácia|Fizeram a arca de madeira de {Open}acácia{Close}.\n(Êxodo 1:1)\n\n|Acácia"], seen);

        // A new download while a page is being made: the list it came from is gone, and no page comes after it.
        _screen.Screen.Voltar();
        _screen.Screen.OpenWord(_screen.Row("Caim"));
        _screen.Screen.Reload();
        _screen.UntilLoaded();
        // The page's worker has ended and handed its page over: the frames after it would show it.
        Assert.True(_screen.Runtime.Background.WaitAll(TimeSpan.FromSeconds(20)), "the page was never made");
        _screen.Frames(3);
        Assert.Equal(0, _screen.Tab);
        Assert.Equal("Acácia", _screen.Screen.WordTxt.Text);
    }

    [Fact]
    public void Each_opened_word_rebuilds_the_page_from_nothing()
    {
        _screen.Open("Abel");
        _screen.Screen.Voltar();

        _screen.Open("Acácia");

        Assert.Equal("Acácia", _screen.Screen.WordTxt.Text);
        Assert.Equal($"Fizeram a arca de madeira de {Open}acácia{Close}.\n(Êxodo 1:1)\n\n", _screen.Screen.ReffsTxt.Text);
    }

    [Fact]
    public void Mark_toggles_the_icon_and_saves_the_word_as_1_or_0()
    {
        _screen.Open("Caim");
        Assert.False(IconShown);
        Assert.False(_screen.Runtime.Prefs.HasKey("Caim"));

        var states = new List<(bool Icon, int Saved)>();
        for (int i = 0; i < 3; i++)
        {
            _screen.Screen.Mark(Page);
            states.Add((IconShown, _screen.Runtime.Prefs.GetInt("Caim", -1)));
        }

        Assert.Equal([(true, 1), (false, 0), (true, 1)], states);
    }

    [Fact]
    public void Saved_mark_shows_again_when_the_word_is_reopened_and_not_on_other_words()
    {
        _screen.Open("Caim");
        _screen.Screen.Mark(Page);
        _screen.Screen.Voltar();

        _screen.Open("Abel");
        bool onOtherWord = IconShown;
        _screen.Screen.Voltar();
        _screen.Open("Caim");

        Assert.False(onOtherWord);
        Assert.True(IconShown);
    }

    [Fact]
    public void Saved_mark_shows_again_after_the_screen_is_opened_anew()
    {
        _screen.Open("Caim");
        _screen.Screen.Mark(Page);

        _screen.Runtime.LoadScene("Dicionario");
        _screen.Frames(1);
        _screen.UntilLoaded();
        _screen.Open("Caim");

        Assert.True(IconShown);
    }

    [Fact]
    public void Mark_of_a_word_never_overwrites_a_text_entry_kept_under_the_same_key()
    {
        _screen.Runtime.Prefs.SetString("Caim", "0|1");
        _screen.Open("Caim");

        _screen.Screen.Mark(Page);

        Assert.Equal("0|1", _screen.Runtime.Prefs.GetString("Caim"));
        Assert.True(IconShown);
    }
}
