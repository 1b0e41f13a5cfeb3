namespace Veridan;

/// <summary>The names of the app's scenes, as the runtime loads them and the home screen's menu opens them.</summary>
public static class Cenas
{
    public const string Home = "Home";
    public const string Biblia = "Biblia";
    public const string ChaveBiblica = "ChaveBiblica";
    public const string Dicionario = "Dicionario";
    public const string Favoritos = "Favoritos";
    public const string Options = "Options";
}
