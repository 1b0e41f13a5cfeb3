/*
 * Builds the object tree of the dictionary screen in code and assigns its parts to the component's
 * fields, so a test has a screen to work with. Input, scroll and click callbacks lead to the
 * component's own methods. The order of children matters, because some objects are reached by
 * index rather than by name.
 */
using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Tests.Dicionario;

using Dicionario = global::Veridan.Dicionario;

/// <summary>The fewest objects the dictionary screen works with, bound as its layout binds them.</summary>
internal static class DicionarioTestScene
{
    public static void Build(Scene scene)
    {
        var root = scene.Root("Dicionario");
        var dic = root.AddComponent<Dicionario>();
        dic.Abas = root.Child("Abas").AddComponent<Animator>();
        dic.Load = root.Child("Load").AddComponent<Animator>();
        dic.TopButton = root.Child("TopButton").AddComponent<Animator>();

        dic.Search = Ui.Input(root, "Busca", "Buscar palavra", Color.White, Color.Black, Color.Black);
        dic.Search.OnValueChanged = _ => dic.CheckPesquisa();
        dic.btnClear = Ui.Button(root, "Limpar", "x", Color.White, Color.Black, _ => dic.Clear());
        dic.btnClear.GameObject.SetActive(false);

        dic.Result = root.Child("Result");
        Ui.Text(dic.Result.Child("Caixa"), "Texto", "", 40, Color.Black);
        dic.Result.SetActive(false);

        var list = Ui.VerticalList(root, "Lista", out var content);
        list.OnValueChanged = _ => dic.OnScrollbarValueChanged();
        dic.content = content;
        dic.parent = content;

        var templates = root.Child("Modelos");
        // With this parent inactive, the row template below it is never active in the hierarchy,
        // whatever its own state.
        templates.SetActive(false);
        dic.box = Ui.Button(templates, "Linha", "", Color.White, Color.Black, row => dic.OpenWord(row)).GameObject;

        dic.NoData = root.Child("NoData");
        dic.NoData.SetActive(false);

        var page = root.Child("Verbete");
        var header = page.Child("Cabecalho");
        dic.WordTxt = Ui.Text(header, "Palavra", "", 64, Color.Black);
        // Takes index 1 in the header, which puts the mark button at index 2, where the word page
        // tests look for the icon.
        header.Child("Espaco");
        var mark = Ui.Button(header, "Marcar", "Marcar palavra", Color.White, Color.Black, _ => dic.Mark(page));
        // Hidden from the start, so a word without a saved mark shows no icon.
        mark.GameObject.GetChild(0).Child("Icone").SetActive(false);
        dic.DescriptionTxt = Ui.Text(page, "Descricao", "", 40, Color.Black);
        dic.ReffsTxt = Ui.Text(page, "Versiculos", "", 40, Color.Black);
    }
}
