using Veridan.Engine;

namespace Veridan.Tests.Screens;

/// <summary>
/// The mouse moving over Home and a chapter at rest, as a reader's hand does: a frame only where the motion shows
/// something (a filled card or button coming under it), the cursor a hand over what takes a tap and an I-beam over a
/// text field either way.
/// </summary>
public sealed class PointerMotionTests
{
    static readonly AppStart Home = new();
    static readonly AppStart Chapter = new() { Scene = "Biblia", Position = "0|1" };

    public static TheoryData<string, string, bool, PointerCursor> Rows => new()
    {
        // screen, onto what, a frame?, cursor
        { "Home", "VERSÍCULO DO DIA", false, PointerCursor.Arrow },
        { "Home", "Veridan", false, PointerCursor.Arrow },
        { "Home", "Última leitura", true, PointerCursor.Hand },
        { "Home", "Bíblia Sagrada", false, PointerCursor.Arrow },
        { "Home", "Livro e capítulo", false, PointerCursor.Text },
        { "Home", "Leia por livro e capítulo", true, PointerCursor.Hand },
        { "chapter", "No princípio criou Deus", false, PointerCursor.Hand },   // a verse opens its actions; an unmarked one has no fill
        { "chapter", "Capítulo 1", false, PointerCursor.Hand },
        { "chapter", "Próximo capítulo", true, PointerCursor.Hand },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Motion_over_a_screen_at_rest_costs_a_frame_only_where_it_shows(string screen, string onto, bool frame, PointerCursor cursor)
    {
        using var app = new AppScreen(screen == "Home" ? Home : Chapter);
        app.Host.Rests = true;
        app.Do("hover-off\nwait 3");
        // At rest: nothing due before a timer of the screen's own, if it has one.
        double due = app.Runtime.NextFrameDue;
        Assert.True(due > app.Runtime.Time.Time + 1, "the screen did not come to rest");

        int before = app.Runtime.Time.FrameCount;
        app.Do($"hover {AppScreen.Quote(onto)}");
        var under = app.Runtime.HitTest(app.Runtime.Input.PointerPosition);
        Assert.True(cursor == app.Runtime.Cursor, $"{app.Runtime.Cursor} over \"{onto}\" ({under?.Name ?? "nothing"}{(under?.Parent is { } p ? " in " + p.Name : "")})");
        Assert.True(frame == app.Runtime.Time.FrameCount > before,
            frame ? $"coming onto \"{onto}\" drew nothing" : $"coming onto \"{onto}\" drew a frame for nothing");
        if (!frame) Assert.True(app.Runtime.NextFrameDue == due, "the motion asked for a frame");
    }
}
