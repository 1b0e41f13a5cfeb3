namespace Veridan.Tests.Teclado;

/// <summary>Copying a shared verse from the share sheet says so; closing the sheet says nothing.</summary>
public class CopiarTests
{
    /// <summary>Screen, reading position, and the steps that open a verse's share sheet.</summary>
    public static TheoryData<string, string?, string> Telas => new()
    {
        // The chapter's heading is the reader's first row, then the verses.
        { "Biblia", "0|1", "key Down\nkey Down\nkey Down\nkey Down\nkey Enter\ntap \"Compartilhar\"" },
        { "Favoritos", null, "tap \"Gênesis (30)\"\nwait 0.5\nkey Down\nkey Down\nkey Down\nkey Enter\ntap \"Compartilhar\"" },
    };

    [Theory]
    [MemberData(nameof(Telas))]
    public void Copiar_puts_the_verse_on_the_clipboard_and_shows_a_toast(string tela, string? posicao, string abrir)
    {
        using var app = new AppTeclado(tela, posicao);
        app.Rodar(abrir);
        app.Rodar("""
            expect "Copiar"
            expect-not "Versículo copiado"
            tap "Copiar"
            expect "Versículo copiado"
            expect-not "Copiar"
            wait 3.2
            expect-not "Versículo copiado"
            """);
        Assert.Contains("Palavra Gênesis 1:3 ", app.Runtime.Platform.Clipboard.GetText());
        Assert.Contains("(Gênesis 1:3)", app.Runtime.Platform.Clipboard.GetText());
    }

    [Theory]
    [MemberData(nameof(Telas))]
    public void Fechar_copies_nothing_and_shows_no_toast(string tela, string? posicao, string abrir)
    {
        using var app = new AppTeclado(tela, posicao);
        app.Rodar(abrir);
        app.Rodar("""
            tap "Fechar"
            expect-not "Copiar"
            expect-not "Versículo copiado"
            """);
        Assert.True(string.IsNullOrEmpty(app.Runtime.Platform.Clipboard.GetText()));
    }
}
