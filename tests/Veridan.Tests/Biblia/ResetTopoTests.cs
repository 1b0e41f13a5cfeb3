/*
 * Flicks a list so that it keeps moving by itself, makes the screen show other content, and
 * expects the offset to be 0 after 30 further frames. Those frames are essential: resetting the
 * offset without stopping the motion would let the list drift off its top again. Rodar runs each
 * script and reports its failure together with its output.
 */
using Veridan.Engine.Automation;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Leitura;

/// <summary>A fling in progress stops when the screen puts a list back at its top.</summary>
public class ResetTopoTests
{
    static void Rodar(Leitor l, string roteiro)
    {
        var saida = new StringWriter();
        var falha = new ScriptRunner(l.Host, saida).Run(roteiro);
        Assert.True(falha == null, falha + "\n" + saida);
    }

    [Theory]
    [InlineData("key Right")]                 // the next chapter
    [InlineData("tap \"Próximo capítulo\"")]
    [InlineData("tap \"Capítulo anterior\"")]
    public void A_new_chapter_opens_at_its_top_while_the_last_one_was_still_coasting(string mudanca)
    {
        using var l = new Leitor(posicao: $"{Leitor.Salmos}|119");
        Rodar(l, "drag \"Capítulo 119\" -400 0.1");     // a quick flick up the chapter: it coasts on
        // Read after the drag has ended; with no input during the next two frames, a larger offset
        // can only come from the fling.
        var antes = l.B.ScrollView.Offset.Y;
        l.Frames(2);
        Assert.True(l.B.ScrollView.Offset.Y > antes, "the fling must still be moving");
        Rodar(l, mudanca);
        l.Frames(30);
        Assert.Equal(0, l.B.ScrollView.Offset.Y);
    }

    [Fact]
    public void The_picker_opened_on_another_book_shows_its_first_chapters_after_a_fling()
    {
        using var l = new Leitor();
        Rodar(l, """
            tap "Salmos"
            wait 0.5
            drag "40" -400 0.1
            frames 2
            """);
        // The same ScrollView is read before and after the change of book, so its old motion could
        // carry over.
        var grade = l.B.ContentC.Parent!.GetComponent<ScrollView>()!;
        Assert.True(grade.Offset.Y > 0);
        Rodar(l, """
            key Escape
            tap "Gênesis"
            frames 30
            """);
        Assert.Equal(0, grade.Offset.Y);
    }
}
