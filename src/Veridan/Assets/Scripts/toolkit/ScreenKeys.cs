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
        var input = Runtime.Input;
        if (!input.AnyKey || Runtime.KeysBlocked(GameObject)) return;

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

    /// <summary>Active and not faded out: on the tab in view.</summary>
    static bool Shown(GameObject go)
    {
        if (!go.ActiveInHierarchy) return false;
        for (var o = go; o != null; o = o.Parent) if (o.Alpha <= 0.01f) return false;
        return true;
    }
}
