using Veridan.Engine;
using Veridan.Engine.Text;
using Veridan.Engine.Widgets;

namespace Veridan.Toolkit;

/// <summary>
/// A change of the reading text's size on one screen, in two steps so that no frame lays out a whole long list. The
/// frame of the key sizes what the main list shows, from the line at its top to its bottom (and what lies outside the
/// list), keeping that line where it was; the list's other texts are laid out in the new size on a worker and take it in
/// a later frame, the line at the top kept in place again. Until then they are out of view in their old size.
/// </summary>
internal sealed class TrocaDeTamanho
{
    readonly Runtime _rt;
    readonly GameObject _tela;
    readonly List<ReadingText> _textos = new();

    // The list's texts out of view, waiting for their new size, and their texts as laid out in it on the worker.
    ReadingText[] _adiados = [];
    int _quantosAdiados;
    Task<PreparedText?[]>? _preparo;
    int _percentual;

    // Rows that grow smaller bring rows from below into view: the band sized now reaches as far as they may come from.
    const float Folga = 1.1f;

    public TrocaDeTamanho(Runtime rt, GameObject tela)
    {
        _rt = rt;
        _tela = tela;
    }

    /// <summary>Whether texts of the last change still wait for their size.</summary>
    public bool Pendente => _preparo != null;

    /// <summary>
    /// Sizes the screen's reading texts from `antes` to `percent` percent: what is in view of `list` now, the rest of
    /// the list in a later frame.
    /// </summary>
    public void Mudar(int antes, int percent, ScrollView? list)
    {
        // A change before the last one was handed over: its waiting texts are sized again with the others.
        _preparo = null;
        _textos.Clear();
        _tela.GetComponentsInChildren(_textos);
        _rt.LayoutAll();
        bool mostrada = list != null && Mostrado(list.GameObject);
        var ancora = mostrada ? LinhaDoTopo(list!) : null;
        float parte = ancora != null ? Parte(ancora, list!) : 0;

        Separar(antes, percent, mostrada ? list : null);
        if (ancora == null || list == null) return;
        _rt.LayoutInView();
        Manter(ancora, parte, list);
    }

    /// <summary>In a frame after the change: the waiting texts take their new size, with their texts laid out.</summary>
    public void Entregar(ScrollView? list)
    {
        var preparo = _preparo;
        if (preparo == null) return;
        // A window hands over once the worker is done (asking for frames until then); a headless run, on virtual time,
        // in the very next frame.
        if (!preparo.IsCompleted && _rt.WorksOffFrame)
        {
            _rt.RequestFrame();
            return;
        }
        _preparo = null;
        var prontos = preparo.GetAwaiter().GetResult();
        _rt.LayoutAll();
        bool mostrada = list != null && Mostrado(list.GameObject);
        var ancora = mostrada ? LinhaDoTopo(list!) : null;
        float parte = ancora != null ? Parte(ancora, list!) : 0;
        for (int i = 0; i < _quantosAdiados; i++)
        {
            var leitura = _adiados[i];
            _adiados[i] = null!;
            leitura.Apply(_percentual);
            if (prontos[i] is { } pronto) leitura.GameObject.GetComponent<Label>()?.TryAdoptLayout(pronto);
        }
        _quantosAdiados = 0;
        if (ancora == null || list == null) return;
        _rt.LayoutAll();
        Manter(ancora, parte, list);
    }

    /// <summary>
    /// Sizes at once the texts outside the list and those in the band the list shows; the others wait, their texts laid
    /// out in the new size on a worker.
    /// </summary>
    void Separar(int antes, int percent, ScrollView? list)
    {
        _percentual = percent;
        if (_adiados.Length < _textos.Count) _adiados = new ReadingText[_textos.Count];
        _quantosAdiados = 0;
        var vista = list?.GameObject.Rect.WorldRect ?? default;
        float fundo = vista.Y + vista.Height * Folga * MathF.Max(1, (float)antes / percent);
        foreach (var t in _textos)
        {
            var go = t.GameObject;
            if (list != null && go.ActiveInHierarchy && Dentro(go, list.GameObject) && !NaFaixa(go, vista.Y, fundo))
                _adiados[_quantosAdiados++] = t;
            else t.Apply(percent);
        }
        if (_quantosAdiados == 0) return;

        var textos = new string[_quantosAdiados];
        var formas = new TextShape[_quantosAdiados];
        for (int i = 0; i < _quantosAdiados; i++)
        {
            var rotulo = _adiados[i].GameObject.GetComponent<Label>();
            textos[i] = rotulo?.Text ?? "";
            formas[i] = rotulo != null ? _adiados[i].FormaEm(rotulo, percent) : default;
        }
        _preparo = Task.Run(() =>
        {
            var prontos = new PreparedText?[textos.Length];
            for (int i = 0; i < textos.Length; i++)
                if (textos[i].Length > 0) prontos[i] = PreparedText.Prepare(textos[i], formas[i]);
            return prontos;
        });
        _rt.RequestFrame();
    }

    static bool NaFaixa(GameObject go, float topo, float fundo)
    {
        var r = go.Rect.WorldRect;
        return r.Bottom > topo && r.Y < fundo;
    }

    /// <summary>Scrolls the list so the anchor's same share lies above the view's top as before.</summary>
    static void Manter(GameObject ancora, float parte, ScrollView list)
    {
        float topo = list.GameObject.Rect.WorldRect.Y;
        var depois = ancora.Rect.WorldRect;
        var size = list.GameObject.Rect.Size.Y;
        float scale = size > 0 ? list.GameObject.Rect.WorldRect.Height / size : 1;
        list.ScrollBy((depois.Y + parte * depois.Height - topo) / scale);
    }

    static float Parte(GameObject ancora, ScrollView list)
    {
        var r = ancora.Rect.WorldRect;
        return r.Height > 0 ? (list.GameObject.Rect.WorldRect.Y - r.Y) / r.Height : 0;
    }

    /// <summary>The first reading text in the list that reaches below the top of its view.</summary>
    GameObject? LinhaDoTopo(ScrollView list)
    {
        var view = list.GameObject.Rect.WorldRect;
        GameObject? best = null;
        float bestY = float.MaxValue;
        foreach (var t in _textos)
        {
            var go = t.GameObject;
            if (!go.ActiveInHierarchy || !Dentro(go, list.GameObject)) continue;
            var r = go.Rect.WorldRect;
            if (r.Bottom <= view.Y || r.Y >= view.Bottom) continue;
            if (r.Y < bestY) { bestY = r.Y; best = go; }
        }
        return best;
    }

    static bool Dentro(GameObject go, GameObject ancestor)
    {
        for (var o = go; o != null; o = o.Parent) if (o == ancestor) return true;
        return false;
    }

    /// <summary>Active and not faded out: on the tab in view.</summary>
    public static bool Mostrado(GameObject go)
    {
        if (!go.ActiveInHierarchy) return false;
        for (var o = go; o != null; o = o.Parent) if (o.Alpha <= 0.01f) return false;
        return true;
    }
}
