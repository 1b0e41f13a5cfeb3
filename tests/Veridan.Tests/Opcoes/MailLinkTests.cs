/*
 * Pins the exact text of the mail link and the invitation, character for character. MyEscapeURL is
 * tested alone, then Compose and AppInvitation.Text as whole strings.
 */
using Xunit;
using Veridan.Opcoes;

namespace Veridan.Tests.Opcoes;

public class MailLinkTests
{
    /// <summary>
    /// The hex digits are lower case and ( ) * stay as they are, so Uri.EscapeDataString would not
    /// pass. The euro sign is three UTF-8 bytes and so gives three escapes.
    /// </summary>
    [Theory]
    [InlineData(" ", "%20")]
    [InlineData("í", "%c3%ad")]
    [InlineData("\n", "%0a")]
    [InlineData("+", "%2b")]
    [InlineData("a b+c", "a%20b%2bc")]
    [InlineData("AZaz09()*-._~", "AZaz09()*-._~")]
    [InlineData("/?&=#%:@!'", "%2f%3f%26%3d%23%25%3a%40%21%27")]
    [InlineData("€", "%e2%82%ac")]
    [InlineData("", "")]
    public void MyEscapeURL_escapes_each_utf8_byte_except_the_unreserved(string text, string escaped) =>
        Assert.Equal(escaped, MailLink.MyEscapeURL(text));

    [Fact]
    public void MyEscapeURL_handles_text_longer_than_the_stack_buffer()
    {
        // 800 characters make 1200 UTF-8 bytes and 3600 characters of output.
        var text = string.Concat(Enumerable.Repeat("í ", 400));
        Assert.Equal(string.Concat(Enumerable.Repeat("%c3%ad%20", 400)), MailLink.MyEscapeURL(text));
    }

    [Fact]
    public void Compose_writes_the_address_subject_and_a_one_line_body_with_nothing_between()
    {
        // The plus in the address stays as it is, though MyEscapeURL would turn it into %2b.
        Assert.Equal("mailto:fale+app@exemplo.com.br?subject=Veridan&body=%0a", MailLink.Compose("fale+app@exemplo.com.br"));
    }

    [Fact]
    public void Invitation_is_followed_directly_by_the_store_link()
    {
        Assert.Equal("Baixe o app Veridan através do link: https://play.google.com/store/apps/details?id=app.veridan",
            AppInvitation.Text(OpcoesSettings.Defaults.LinkLoja));
    }
}
