using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Toolkit;

/// <summary>
/// The keys every screen answers the same way. Escape: an open pop-up or sheet closes first (the panel takes the key),
/// else a non-empty search field in view is emptied, else the screen goes back. Ctrl+F puts the typing in the screen's
/// search field. PageUp, PageDown, Home and End scroll the screen's main list; Up and Down step through its rows (Enter
/// then opens the row through the keyboard focus). Nothing here acts while a sheet or dialog lies above the screen.
/// </summary>
public sealed class ScreenKeys : Component
{
    /// <summary>The screen's search field, or null where it has none.</summary>
    public Func<InputField?>? Search;

    /// <summary>Runs when Ctrl+F finds the search field out of view (a screen that shows it on another tab goes there).</summary>
    public Action? BeforeSearch;

    /// <summary>The screen's back operation; null on the first screen.</summary>
    public Action? Back;

    /// <summary>The list the paging keys scroll; by default the largest vertical list in view.</summary>
    public Func<ScrollView?>? List;

    /// <summary>While true, Escape waits (the screen is finishing something it must not leave half done).</summary>
    public Func<bool>? Busy;

    /// <summary>Units that Up and Down scroll a list without rows to step through.</summary>
    public const float LineStep = 120;

    protected override void Awake() =>
        Runtime.Focus.Style = new FocusRingStyle(Design.Focus.Ring, Design.Focus.Width, Design.Focus.Gap, Design.Focus.Halo);

    protected override void Update()
    {
        // The texts a size change left for later take their size before this frame's keys (a key may change it again).
        if (_troca is { Pendente: true }) _troca.Entregar(List != null ? List() : LargestList());
        var input = Runtime.Input;
        if (input.Ctrl && input.Wheel != 0 && !Runtime.KeysBlocked(GameObject)) TextSizeByWheel(input.Wheel);
        if (!input.AnyKey || Runtime.KeysBlocked(GameObject)) return;

        if (input.Ctrl)
        {
            int d = input.KeyPressed(Key.Equal) || input.KeyPressed(Key.Plus) ? 1
                : input.KeyPressed(Key.Minus) ? -1
                : input.KeyPressed(Key.Digit0) ? 0 : 2;
            if (d != 2)
            {
                input.Consume(Key.Equal); input.Consume(Key.Plus); input.Consume(Key.Minus); input.Consume(Key.Digit0);
                ChangeTextSize(d);
            }
        }

        if (input.KeyPressed(Key.Escape)) Escape(input);
        if (input.Ctrl && input.KeyPressed(Key.F)) FocusSearch(input);

        var list = List != null ? List() : LargestList();
        if (list == null || !Shown(list.GameObject)) return;
        float page = MathF.Max(LineStep, list.GameObject.Rect.Size.Y - 160);
        if (input.KeyPressed(Key.PageDown)) { input.Consume(Key.PageDown); list.ScrollBy(page); }
        if (input.KeyPressed(Key.PageUp)) { input.Consume(Key.PageUp); list.ScrollBy(-page); }
        if (input.KeyPressed(Key.Home)) { input.Consume(Key.Home); list.ScrollToTop(); }
        if (input.KeyPressed(Key.End)) { input.Consume(Key.End); list.ScrollToEnd(); }
        int step = input.KeyPressed(Key.Down) ? 1 : input.KeyPressed(Key.Up) ? -1 : 0;
        if (step != 0)
        {
            input.Consume(Key.Down);
            input.Consume(Key.Up);
            Runtime.Focus.StepInList(list, step);
        }
    }

    void Escape(Input input)
    {
        if (Busy?.Invoke() == true) { input.Consume(Key.Escape); return; }
        var field = Search?.Invoke();
        if (field != null && field.Text.Length > 0 && Shown(field.GameObject))
        {
            input.Consume(Key.Escape);
            field.Text = "";
            return;
        }
        if (Back == null) return;
        input.Consume(Key.Escape);
        Back();
    }

    void FocusSearch(Input input)
    {
        input.Consume(Key.F);
        var field = Search?.Invoke();
        if (field != null && !Shown(field.GameObject)) BeforeSearch?.Invoke();
        if (field == null || !field.GameObject.ActiveInHierarchy) return;
        Runtime.Focus.Set(field.GameObject);
    }

    readonly List<ScrollView> _views = new();
    TrocaDeTamanho? _troca;
    float _wheel;

    /// <summary>Units of wheel movement, with Ctrl held, that make one step of the text size.</summary>
    public const float WheelNotch = 120;

    void TextSizeByWheel(float wheel)
    {
        // Wheel up (content towards its start) makes the text larger, as in a browser.
        _wheel += wheel;
        while (_wheel <= -WheelNotch) { _wheel += WheelNotch; ChangeTextSize(1); }
        while (_wheel >= WheelNotch) { _wheel -= WheelNotch; ChangeTextSize(-1); }
    }

    /// <summary>
    /// One step of the reading text's size up (1), down (-1) or back to normal (0), saved; the line at the top of the
    /// main list stays where it was.
    /// </summary>
    public void ChangeTextSize(int direction)
    {
        int now = ReadingText.Percent(Runtime), next = ReadingText.Next(now, direction);
        if (next == now) return;
        _troca ??= new TrocaDeTamanho(Runtime);
        _troca.Mudar(now, next, List != null ? List() : LargestList());
        // Saved once the texts are sized: the store's write starts its worker, which then does not compete with them.
        Runtime.Prefs.SetInt(ReadingText.Chave, next);
    }

    ScrollView? LargestList()
    {
        if (_views.Count == 0) GameObject.GetComponentsInChildren(_views);
        ScrollView? best = null;
        float area = 0;
        foreach (var v in _views)
        {
            if (!v.Vertical || !v.Enabled || !Shown(v.GameObject)) continue;
            var s = v.GameObject.Rect.Size;
            if (s.X * s.Y > area) { area = s.X * s.Y; best = v; }
        }
        return best;
    }

    static bool Shown(GameObject go) => TrocaDeTamanho.Mostrado(go);
}
