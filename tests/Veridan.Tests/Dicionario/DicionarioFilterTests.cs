using System.Globalization;
using Veridan.Engine;
using Veridan.Engine.Widgets;
using Veridan.Tests.Engine;

namespace Veridan.Tests.Dicionario;

/// <summary>
/// Typing in the search field of a list of a few hundred words, as the keyboard types: after every keystroke, Backspace
/// and Escape the rows shown are exactly the words that hold the text (case aside, accents counted) in list order, the
/// counter says how many, and the frame draws the first of them from the top of the list, each in its place.
/// </summary>
public sealed class DicionarioFilterTests
{
    static readonly string[] Stems = ["Abel", "Ábaco", "acácia", "Éden", "Êxodo", "Sião", "Ômega", "coração", "Israel", "Jerusalém"];

    /// <summary>300 words in shuffled order; descriptions long enough, when asked, to send the answer to a worker.</summary>
    static string Database(int descriptionLength)
    {
        var random = new Random(7);
        string description = new('d', descriptionLength);
        return "Base de teste\n" + string.Concat(Enumerable.Range(0, 300).Select(i =>
            $"@{Stems[random.Next(Stems.Length)]}{random.Next(150)}|{description}|Gênesis 1:1\n"));
    }

    public static TheoryData<int> Sizes => new()
    {
        10,      // read and folded in the frame the answer arrives, at the first keystroke
        1200,    // past the worker threshold: read, made into rows and folded on workers
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_keystroke_shows_exactly_the_matching_rows_drawn_from_the_top(int descriptionLength)
    {
        Assert.Equal(descriptionLength > 1000, Database(descriptionLength).Length > global::Veridan.Dicionario.WorkerAnswerChars);
        using var files = new TempDir();
        using var screen = new DicionarioScreen(DicionarioScreen.FileAddress(files, "filtro.txt", Database(descriptionLength)));
        screen.UntilLoaded();
        var words = screen.Rows.Select(Word).ToList();
        Assert.Equal(300, words.Count);
        screen.Screen.Search.Focus();

        // Narrowing, widening again, a text of other rows, nothing found, then Escape back to every row.
        (string key, string field)[] steps =
        [
            ("a", "a"), ("b", "ab"), ("e", "abe"), ("l", "abel"), ("1", "abel1"), ("Backspace", "abel"),
            ("Backspace", "abe"), ("Escape", ""), ("ã", "ã"), ("o", "ão"), ("Escape", ""), ("j", "j"), ("Backspace", ""),
            ("x", "x"), ("Escape", ""), ("É", "É"), ("Escape", ""),
        ];
        foreach (var (key, field) in steps)
        {
            if (key is "Backspace" or "Escape") screen.Runtime.Input.FeedKey(key == "Escape" ? Key.Escape : Key.Backspace);
            else screen.Runtime.Input.FeedText(key);
            screen.Frames(1);

            Assert.Equal(field, screen.Screen.Search.Text);
            var expected = words.Where(w => w.ToUpper(CultureInfo.CurrentCulture).Contains(field.ToUpper(CultureInfo.CurrentCulture), StringComparison.Ordinal)).ToList();
            Assert.Equal(expected, screen.ShownWords);
            Assert.Equal("Palavras: " + expected.Count, screen.CounterText);
            Assert.True(screen.CounterShown);
            Assert.Equal(field.Length > 0, screen.Screen.btnClear.GameObject.ActiveSelf);
            AssertDrawnFromTheTop(screen, expected, $"after {key} ({field})");
        }
    }

    [Fact]
    public void A_search_typed_far_down_the_list_shows_its_results_from_the_first()
    {
        using var files = new TempDir();
        using var screen = new DicionarioScreen(DicionarioScreen.FileAddress(files, "filtro.txt", Database(10)));
        screen.UntilLoaded();
        var words = screen.Rows.Select(Word).ToList();
        screen.Screen.Lista!.ScrollToEnd();
        screen.Frames(2);

        screen.Type("sião");
        var expected = words.Where(w => w.StartsWith("Sião", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected, screen.ShownWords);
        AssertDrawnFromTheTop(screen, expected, "after typing far down");
        screen.App.AssertShows(expected[0]);

        screen.Runtime.Input.FeedKey(Key.Escape);
        screen.Frames(1);
        Assert.Equal(words, screen.ShownWords);
        AssertDrawnFromTheTop(screen, words, "after Escape");
        screen.App.AssertShows(words[0]);
    }

    static string Word(GameObject row) => row.GetChild(0).GetComponent<Label>()!.Text;

    /// <summary>
    /// The rows this frame drew are the first matching rows, one after another from the top of the list, each laid out
    /// where a stack of the shown rows puts it: no row hidden, missed or left where it stood before the keystroke.
    /// </summary>
    static void AssertDrawnFromTheTop(DicionarioScreen screen, List<string> expected, string when)
    {
        var content = screen.Screen.parent;
        var stack = content.GetComponent<VerticalLayout>()!;
        var view = screen.Screen.Lista!.GameObject.Rect.WorldRect;
        var drawn = new List<GameObject>();
        for (int i = Math.Max(0, content.DrawFirst); i < Math.Min(content.ChildCount, content.DrawEnd); i++)
        {
            var row = content.GetChild(i);
            if (row.ActiveSelf && !row.Culled) drawn.Add(row);
        }
        var drawnWords = drawn.Select(Word).ToList();
        int onScreen = Math.Min(expected.Count, 5);
        Assert.True(drawnWords.Count >= onScreen, $"{when}: {drawnWords.Count} rows drawn, {onScreen} expected at least");
        Assert.Equal(expected.Take(drawnWords.Count), drawnWords);
        if (expected.Count == 0) return;

        float scale = content.Rect.WorldScale.Y;
        Assert.Equal(view.Y + stack.PaddingTop * scale, drawn[0].Rect.WorldRect.Y, 1);
        for (int k = 1; k < drawn.Count; k++)
        {
            var above = drawn[k - 1].Rect.WorldRect;
            Assert.Equal(above.Bottom + stack.Spacing * scale, drawn[k].Rect.WorldRect.Y, 1);
            Assert.True(drawn[k].Rect.WorldRect.Y < view.Bottom, $"{when}: row {k} drawn below the list's view");
        }
    }
}
