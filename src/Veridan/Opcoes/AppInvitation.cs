namespace Veridan.Opcoes;

/// <summary>The invitation to download the app that the options screen hands to the share sheet.</summary>
public static class AppInvitation
{
    public const string Title = "Veridan";

    public static string Text(string storeLink) => "Baixe o app Veridan através do link: " + storeLink;
}
