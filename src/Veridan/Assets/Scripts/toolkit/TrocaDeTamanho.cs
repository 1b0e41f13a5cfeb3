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
    readonly List<ReadingText> _textos = new();

    // The list's texts in view, sized at once (the line at the top is among them in the next frame too), and those out
    // of view, waiting for their new size, with their texts as laid out in it on the worker.
    readonly List<ReadingText> _vistos = new();
    ReadingText[] _adiados = [];
    int _quantosAdiados;
    Task<PreparedText?[]>? _preparo;
    int _percentual;

    // Rows that grow smaller bring rows from below into view: the band sized now reaches as far as they may come from.
    const float Folga = 1.1f;

    public TrocaDeTamanho(Runtime rt) => _rt = rt;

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
        _percentual = percent;
        _textos.Clear();
        ReadingText.Vivos(_rt, _textos);
        // The places of the frame before, with whatever this frame changed so far.
        _rt.LayoutAll();
        if (list != null && !Mostrado(list.GameObject)) list = null;

        // One pass: texts outside the list, or hidden, and those in the band of the view are sized now; the anchor is
        // the first text that reaches below the view's top, read before anything is sized.
        var vista = list?.GameObject.Rect.WorldRect ?? default;
        float fundo = vista.Y + vista.Height * Folga * MathF.Max(1, (float)antes / percent);
        if (_adiados.Length < _textos.Count) _adiados = new ReadingText[_textos.Count];
        _quantosAdiados = 0;
        _vistos.Clear();
        GameObject? ancora = null;
        float topoAncora = float.MaxValue;
        foreach (var t in _textos)
        {
            var go = t.GameObject;
            if (list == null || !NaLista(go, list.GameObject))
            {
                t.Apply(percent);
                continue;
            }
            var r = go.Rect.WorldRect;
            if (r.Bottom > vista.Y && r.Y < vista.Bottom && r.Y < topoAncora)
            {
                topoAncora = r.Y;
                ancora = go;
            }
            if (r.Bottom > vista.Y && r.Y < fundo)
            {
                _vistos.Add(t);
                t.Apply(percent);
            }
            else _adiados[_quantosAdiados++] = t;
        }
        float parte = ancora != null ? Parte(ancora, list!) : 0;
        Preparar(percent);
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
        if (list != null && !Mostrado(list.GameObject)) list = null;
        var ancora = list != null ? LinhaDoTopo(list) : null;
        float parte = ancora != null ? Parte(ancora, list!) : 0;
        for (int i = 0; i < _quantosAdiados; i++)
        {
            var leitura = _adiados[i];
            _adiados[i] = null!;
            leitura.Apply(_percentual);
            if (prontos[i] is { } pronto) leitura.Rotulo?.TryAdoptLayout(pronto);
        }
        _quantosAdiados = 0;
        if (ancora == null || list == null) return;
        // Laid out whole: a pass of the view alone can leave rows moved in their stack at their old places.
        _rt.LayoutAll();
        Manter(ancora, parte, list);
    }

    /// <summary>Lays the waiting texts out in the new size on a worker; their labels are read here, on the frame thread.</summary>
    void Preparar(int percent)
    {
        if (_quantosAdiados == 0) return;
        var textos = new string[_quantosAdiados];
        var formas = new TextShape[_quantosAdiados];
        for (int i = 0; i < _quantosAdiados; i++)
        {
            var rotulo = _adiados[i].Rotulo;
            textos[i] = rotulo?.Text ?? "";
            // Laid out whole just now, its width is the one the next pass gives it: the size does not change widths.
            formas[i] = rotulo != null ? _adiados[i].FormaEm(rotulo, percent, rotulo.GameObject.Rect.Size.X) : default;
        }
        _preparo = Task.Run(() => Preparados(textos, formas));
        _rt.RequestFrame();
    }

    static PreparedText?[] Preparados(string[] textos, TextShape[] formas)
    {
        var prontos = new PreparedText?[textos.Length];
        for (int i = 0; i < textos.Length; i++)
            if (textos[i].Length > 0) prontos[i] = PreparedText.Prepare(textos[i], formas[i]);
        return prontos;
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

    /// <summary>
    /// The first text in view of the list that reaches below the top of its view: among those sized with the key, which
    /// the view showed, unless the list has been scrolled away from them since.
    /// </summary>
    GameObject? LinhaDoTopo(ScrollView list)
    {
        var view = list.GameObject.Rect.WorldRect;
        GameObject? best = null;
        float bestY = float.MaxValue;
        foreach (var t in _vistos) Considerar(t, list, view, ref best, ref bestY);
        if (best != null) return best;
        foreach (var t in _textos) Considerar(t, list, view, ref best, ref bestY);
        return best;
    }

    static void Considerar(ReadingText t, ScrollView list, RectF view, ref GameObject? best, ref float bestY)
    {
        var go = t.GameObject;
        if (go.Runtime == null || !NaLista(go, list.GameObject)) return;
        var r = go.Rect.WorldRect;
        if (r.Bottom <= view.Y || r.Y >= view.Bottom || r.Y >= bestY) return;
        bestY = r.Y;
        best = go;
    }

    /// <summary>Shown inside the list: every object from it up to the list active, in one walk up.</summary>
    static bool NaLista(GameObject go, GameObject lista)
    {
        bool dentro = false;
        for (var o = go; o != null; o = o.Parent)
        {
            if (!o.ActiveSelf) return false;
            if (o == lista) dentro = true;
        }
        return dentro;
    }

    /// <summary>Active and not faded out: on the tab in view.</summary>
    public static bool Mostrado(GameObject go)
    {
        if (!go.ActiveInHierarchy) return false;
        for (var o = go; o != null; o = o.Parent) if (o.Alpha <= 0.01f) return false;
        return true;
    }
}
