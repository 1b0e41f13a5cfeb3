namespace Veridan.Engine.Text;

/// <summary>
/// Lays out a few lines of tagged text in every face on a worker thread, once, while the window opens, and fills a
/// throwaway draw list: the text and drawing code's first run (compiling it) then happens there and not in the frame
/// that first shows a chapter or a list.
/// </summary>
internal static class TextWarmUp
{
    const string Sample =
        "<size=32><color=#454558><b>12</b></color></size> E disse Deus: <i>Haja luz</i>; e houve luz. " +
        "Ação, coração — “citação”… 1 Coríntios 13:4-7 <b><i>fé</i></b> ‹ › → ★ ✓";

    public static Task Start(FontLibrary fonts) => Task.Run(() =>
    {
        var text = RichText.Parse(Sample);
        var plain = RichText.Literal(Sample);
        foreach (Widgets.FontFamily family in Enum.GetValues<Widgets.FontFamily>())
        for (int bold = 0; bold < 2; bold++)
        {
            var style = new FontStyle(family, bold == 1, false);
            TextLayout.Build(text, new TextSettings(44, style, Widgets.TextAlign.Left, Wrap: true, Width: 900), fonts);
            TextLayout.Build(plain, new TextSettings(44, style, Widgets.TextAlign.Center, Wrap: false), fonts);
        }
        // A narrow column grows a layout's store of lines, and a long list of steps the frame's draw list and its
        // record: each grows through code compiled on its first use, which would otherwise fall in the first frame of
        // a chapter or a list.
        var narrow = TextLayout.Build(text, new TextSettings(44, new FontStyle(Widgets.FontFamily.Serif, false, false), Widgets.TextAlign.Left, Wrap: true, Width: 200), fonts);
        // Drawing reads a layout's lines and glyphs as spans, and an empty label is the empty text: first uses too.
        _ = narrow.Lines.Length + narrow.Glyphs.Length + RichText.Empty.Plain.Length;
        var steps = new Rendering.DrawList();
        var record = new Rendering.DrawListHistory();
        for (int round = 0; round < 2; round++)
        {
            steps.Clear();
            for (int i = 0; i < 600; i++) steps.AddRect(new RectF(i, 0, 1, 1), Color.White);
            record.Record(steps);
        }
    });
}
