using Veridan.Engine;
using Veridan.Engine.Widgets;
using Veridan.Engine.Text;

namespace Veridan.Toolkit;

/// <summary>
/// A label of reading text (a verse, a word's page, a result, a favourite) whose size follows the reader's chosen text
/// size: a share of the size it was designed with, from 80 % to 200 %, kept in the preference store.
/// </summary>
public sealed class ReadingText : Component
{
    /// <summary>The preference entry: the text size in percent of the designed size.</summary>
    public const string Chave = "TamanhoTexto";

    /// <summary>The sizes Ctrl+Plus and Ctrl+Minus step through, in percent.</summary>
    public static readonly int[] Passos = [80, 90, 100, 110, 125, 150, 175, 200];

    public const int Normal = 100;

    /// <summary>The size the label was designed with, in units.</summary>
    public float BaseSize;

    // The awake reading texts of each runtime: a size change finds them here rather than walking the whole screen.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, HashSet<ReadingText>> s_vivos = new();

    /// <summary>The label this text sizes; null until it wakes, or when the object has none.</summary>
    public Label? Rotulo { get; private set; }

    protected override void Awake()
    {
        var label = Rotulo = GameObject.GetComponent<Label>();
        if (label == null) return;
        if (BaseSize <= 0) BaseSize = label.FontSize;
        Apply(Percent(Runtime));
        var vivos = s_vivos.GetOrCreateValue(Runtime);
        lock (vivos) vivos.Add(this);
    }

    protected override void OnDestroy()
    {
        if (GameObject.Runtime is not { } rt || !s_vivos.TryGetValue(rt, out var vivos)) return;
        lock (vivos) vivos.Remove(this);
    }

    /// <summary>
    /// Adds to `destino` the reading texts of the runtime that have woken: the screen's (one not woken yet takes the
    /// saved size as it wakes), and those of a screen being built ahead of its showing.
    /// </summary>
    public static void Vivos(Runtime rt, List<ReadingText> destino)
    {
        if (!s_vivos.TryGetValue(rt, out var vivos)) return;
        lock (vivos) destino.AddRange(vivos);
    }

    public void Apply(int percent)
    {
        var label = Rotulo ?? GameObject.GetComponent<Label>();
        if (label == null || BaseSize <= 0) return;
        label.FontSize = Tamanho(BaseSize, percent);
        label.SizeTagScale = Escala(percent);
    }

    /// <summary>
    /// How this text's label will lay text out at `width` once sized to `percent` (its text laid out ahead on a worker).
    /// </summary>
    public TextShape FormaEm(Label label, int percent, float width)
    {
        var forma = label.ShapeFor(width);
        return forma with { Settings = forma.Settings with { Size = Tamanho(BaseSize, percent), TagScale = Escala(percent) } };
    }

    /// <summary>The label's size at a text size in percent.</summary>
    public static float Tamanho(float baseSize, int percent) => baseSize * percent / 100f;

    /// <summary>The scale of the label's size tags at a text size in percent.</summary>
    public static float Escala(int percent) => percent / 100f;

    /// <summary>
    /// How a label of reading text will lay text out once it wakes, for text prepared before then: a label not yet woken
    /// still has its designed size, which waking changes to the reader's. `leitura` is the label's own, if it has one.
    /// </summary>
    public static TextShape FormaAoAcordar(Label label, ReadingText? leitura, float width, Runtime rt)
    {
        var forma = label.ShapeFor(width);
        if (leitura == null || leitura.BaseSize > 0) return forma;
        int percent = Percent(rt);
        return forma with { Settings = forma.Settings with { Size = Tamanho(label.FontSize, percent), TagScale = Escala(percent) } };
    }

    /// <summary>The saved size, brought onto the steps (a hand-edited store may hold anything).</summary>
    public static int Percent(Runtime rt)
    {
        int saved = rt.Prefs.GetInt(Chave, Normal);
        int best = Normal;
        foreach (var p in Passos) if (Math.Abs(p - saved) < Math.Abs(best - saved)) best = p;
        return best;
    }

    /// <summary>The next size one step up (direction 1) or down (-1), or the normal size (0), within the steps.</summary>
    public static int Next(int current, int direction)
    {
        if (direction == 0) return Normal;
        int i = Passo(current);
        if (i < 0) i = Passo(Normal);
        return Passos[Math.Clamp(i + direction, 0, Passos.Length - 1)];
    }

    // A loop, not Array.IndexOf: its code for an int array is compiled on first use, in the frame of the first key.
    static int Passo(int percent)
    {
        for (int i = 0; i < Passos.Length; i++) if (Passos[i] == percent) return i;
        return -1;
    }

    /// <summary>Marks a label as reading text.</summary>
    public static Label Mark(Label label)
    {
        label.GameObject.AddComponent<ReadingText>();
        return label;
    }
}
