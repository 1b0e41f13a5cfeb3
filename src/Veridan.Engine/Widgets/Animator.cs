namespace Veridan.Engine.Widgets;

/// <summary>Named boolean and integer parameters that panels and tabs follow; the values are read back as set.</summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    List<Action>? _followers;

    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        Notify();
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetInteger(string name, int value)
    {
        _ints[name] = value;
        Notify();
    }

    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    /// <summary>Panels and tabs hear a change at once, so what closes stops showing and taking taps in the same frame.</summary>
    internal void Follow(Action onChange) => (_followers ??= new List<Action>(1)).Add(onChange);

    void Notify()
    {
        // What follows the parameter moves from the next frame on.
        GameObject?.Runtime?.RequestFrame();
        if (_followers == null) return;
        for (int i = 0; i < _followers.Count; i++) _followers[i]();
    }

    protected internal override Component CloneForCopy()
    {
        var c = (Animator)base.CloneForCopy();
        c._followers = null;
        typeof(Animator).GetField(nameof(_bools), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(c, new Dictionary<string, bool>(_bools, StringComparer.Ordinal));
        typeof(Animator).GetField(nameof(_ints), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(c, new Dictionary<string, int>(_ints, StringComparer.Ordinal));
        return c;
    }
}

/// <summary>
/// Shows its object while the animator's boolean (default "On") is true: fades and slides in, and out again.
/// While hidden it is neither drawn nor tapped.
/// </summary>
public sealed class Panel : Component
{
    public string Parameter = "On";

    /// <summary>What the panel covers while shown: nothing, the taps beneath it (an overlay), or taps and keys (a sheet, a dialog).</summary>
    public ModalKind Modal;
    public float Duration = 0.18f;
    /// <summary>Where the panel slides in from, in units (y downwards), e.g. (0, 120) for a bottom sheet.</summary>
    public System.Numerics.Vector2 SlideFrom;
    Animator? _animator;
    System.Numerics.Vector2 _home;
    float _t;   // 0 hidden .. 1 shown

    protected internal override void Awake()
    {
        _animator = GameObject.GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        _home = GameObject.Rect.AnchoredPosition;
        _t = _animator.GetBool(Parameter) ? 1 : 0;
        Apply();
        _animator.Follow(Changed);
        Runtime.Focus.AddModal(this);
    }

    protected internal override void OnDestroy()
    {
        GameObject.Runtime?.Focus.RemoveModal(this);
    }

    void Changed()
    {
        bool on = _animator!.GetBool(Parameter);
        if (!on && _t > 0) { _t = 0; Apply(); }
        else if (on && _t == 0) { _t = 0.001f; Apply(); }
    }

    public bool IsShown => _animator?.GetBool(Parameter) ?? false;

    /// <summary>Still on its way in: what it holds moves from frame to frame.</summary>
    public bool IsSliding => SlideFrom != default && _t > 0 && _t < 1;

    protected internal override void Update()
    {
        float target = _animator!.GetBool(Parameter) ? 1 : 0;
        if (_t == target) return;
        // Panels come in with a short fade and slide, and go at once, so what is closed no longer takes taps.
        float step = Duration <= 0 ? 1 : Runtime.Time.DeltaTime / Duration;
        _t = target > _t ? MathF.Min(target, _t + step) : 0;
        Apply();
    }

    void Apply()
    {
        float e = 1 - (1 - _t) * (1 - _t);
        GameObject.Alpha = _t <= 0 ? 0 : MathF.Max(0.02f, e);
        if (SlideFrom != default)
            GameObject.Rect.AnchoredPosition = _home + new System.Numerics.Vector2(SlideFrom.X, -SlideFrom.Y) * (1 - e);
    }
}

/// <summary>Shows page i of its pages while the animator's integer (default "page") is i, with a short cross-fade.</summary>
public sealed class Tabs : Component
{
    public string Parameter = "page";
    public List<GameObject> Pages = new();
    public float Duration = 0.15f;
    Animator? _animator;
    float[] _alpha = Array.Empty<float>();

    protected internal override void Awake()
    {
        _animator = GameObject.GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        _alpha = new float[Pages.Count];
        int current = _animator.GetInteger(Parameter);
        for (int i = 0; i < Pages.Count; i++) { _alpha[i] = i == current ? 1 : 0; Pages[i].Alpha = _alpha[i]; }
        _animator.Follow(Changed);
    }

    void Changed()
    {
        int current = _animator!.GetInteger(Parameter);
        for (int i = 0; i < Pages.Count; i++)
        {
            if (i == current && _alpha[i] == 0) { _alpha[i] = 0.001f; Pages[i].Alpha = 0.02f; }
            else if (i != current && _alpha[i] > 0) { _alpha[i] = 0; Pages[i].Alpha = 0; }
        }
    }

    protected internal override void Update()
    {
        int current = _animator!.GetInteger(Parameter);
        float step = Duration <= 0 ? 1 : Runtime.Time.DeltaTime / Duration;
        for (int i = 0; i < Pages.Count; i++)
        {
            float target = i == current ? 1 : 0;
            if (_alpha[i] == target) continue;
            // The page coming in fades in and is tappable at once; the one leaving goes at once.
            _alpha[i] = target > _alpha[i] ? MathF.Min(1, _alpha[i] + step) : 0;
            Pages[i].Alpha = target > 0 ? MathF.Max(0.02f, _alpha[i]) : 0;
        }
    }

    protected internal override void RemapAfterClone(CloneMap map)
    {
        Pages = Pages.Select(p => map.Map(p)!).ToList();
    }
}

/// <summary>Keyboard shortcuts of a screen: keys that a focused text field did not take, while no sheet or dialog lies above.</summary>
public sealed class Shortcuts : Component
{
    readonly List<(Key Key, KeyModifiers Modifiers, Action Action)> _bindings = new();

    /// <summary>The key pressed alone: Ctrl+Key or Shift+Key is another shortcut.</summary>
    public Shortcuts On(Key key, Action action) => On(key, KeyModifiers.None, action);

    public Shortcuts On(Key key, KeyModifiers modifiers, Action action)
    {
        _bindings.Add((key, modifiers, action));
        return this;
    }

    protected internal override void Update()
    {
        var input = Runtime.Input;
        if (!input.AnyKey || Runtime.KeysBlocked(GameObject)) return;
        for (int i = 0; i < _bindings.Count; i++)
            if (input.KeyPressed(_bindings[i].Key, _bindings[i].Modifiers)) _bindings[i].Action();
    }
}
