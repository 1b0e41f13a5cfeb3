using System.Numerics;
using Veridan.Engine;
using Veridan.Engine.Widgets;

namespace Veridan.Toolkit;

/// <summary>
/// The small behaviours every screen repeats: a toast, the loading overlay, a smooth scroll of the long list back to
/// its top, the top button past a threshold and a scene change after a short wait. Put one on the screen's object
/// and fill in the panels the screen has; a screen without a toast (or top button, or list) leaves that field null.
/// Its tasks belong to the screen and end with it.
/// </summary>
public sealed class ScreenToolkit : Component
{
    /// <summary>How long a toast stays up, in seconds.</summary>
    public const float ToastSeconds = 3f;

    /// <summary>How long the loading overlay shows before a delayed scene change loads the next screen, in seconds.</summary>
    public const float SceneChangeSeconds = 2f;

    /// <summary>Top-button thresholds of the screens that have one: how far down (units) the list must be.</summary>
    public static class Thresholds
    {
        public const float ChaveBiblica = 2000;
        public const float Dicionario = 1000;
        public const float Favoritos = 1000;
    }

    /// <summary>The loading overlay ("On" shows it).</summary>
    public Animator? Load;

    /// <summary>The toast panel ("On" shows it); its second child carries the toast's text label.</summary>
    public Animator? ToastAnim;

    /// <summary>The top button ("On" shows it).</summary>
    public Animator? TopButton;

    /// <summary>The scrolled content of the screen's long list: local y is 0 at the top and grows as the list scrolls down.</summary>
    public GameObject? content;

    /// <summary>The list's scroll view (only the concordance reads it).</summary>
    public ScrollView? scrollRect;

    /// <summary>The easing speed of the smooth scroll to the top.</summary>
    public float smoothScrollSpeed = 5f;

    /// <summary>The top button shows while the list is strictly further down than this.</summary>
    public float TopButtonThreshold = float.PositiveInfinity;

    readonly List<TaskHandle> _toasts = new(2);

    /// <summary>The toolkit on a screen's object, added the first time a screen asks.</summary>
    public static ScreenToolkit On(GameObject screen) => screen.GetComponent<ScreenToolkit>() ?? screen.AddComponent<ScreenToolkit>();

    /// <summary>Points the toolkit at a screen's panels and long list, with the screen's values.</summary>
    public ScreenToolkit Configure(Animator? load, Animator? toast, Animator? topButton, GameObject? list,
        float scrollSpeed, float topButtonThreshold, ScrollView? view = null)
    {
        Load = load;
        ToastAnim = toast;
        TopButton = topButton;
        content = list;
        smoothScrollSpeed = scrollSpeed;
        TopButtonThreshold = topButtonThreshold;
        scrollRect = view;
        return this;
    }

    /// <summary>Shows `txt` in the toast for three seconds. A second toast replaces the text at once but the panel
    /// still closes when the first one's time is up.</summary>
    public TaskHandle Toast(string txt)
    {
        ForgetEndedToasts();
        var routine = _toastReady is { } ready && _toastReadyText == txt ? ready : ToastRoutine(txt);
        _toastReady = null;
        _toastReadyText = null;
        var task = StartTask(routine);
        if (task.IsRunning) _toasts.Add(task);
        return task;
    }

    void ForgetEndedToasts() => _toasts.RemoveAll(static t => !t.IsRunning);

    // A toast made ready ahead of its showing, and its text.
    IEnumerator<object?>? _toastReady;
    string? _toastReadyText;

    IEnumerator<object?> ToastRoutine(string txt)
    {
        ToastAnim?.SetBool("On", true);
        if (ToastText is { } label) label.Text = txt;
        yield return Wait.Seconds(ToastSeconds);
        ToastAnim?.SetBool("On", false);
    }

    /// <summary>
    /// Makes ready, ahead, the toast that a later <see cref="Toast"/> of the same text shows: its text set if no toast
    /// is showing (one on screen keeps its own), so the frame that brings it in has no text to lay out, and the rest of
    /// what that frame would make or do for the first time made or done now.
    /// </summary>
    public void PrepareToast(string txt)
    {
        ForgetEndedToasts();
        _toastReady = ToastRoutine(txt);
        _toastReadyText = txt;
        if (ToastAnim is { } t && !t.GetBool("On") && ToastText is { } label) label.Text = txt;
    }

    Label? ToastText => ToastAnim is { } t && t.GameObject.ChildCount > 1 ? t.GameObject.GetChild(1).GetComponent<Label>() : null;

    /// <summary>Closes the toast at once. Only toast tasks stop: a search, scroll or scene change in progress goes on.</summary>
    public void CloseToast()
    {
        foreach (var t in _toasts) StopTask(t);
        _toasts.Clear();
        ToastAnim?.SetBool("On", false);
    }

    /// <summary>Shows or hides the loading overlay. Whoever shows it hides it; a scene change never does.</summary>
    public void LoadAnim(bool b) => Load?.SetBool("On", b);

    /// <summary>Starts a smooth scroll of the list to its top (the top button's action).</summary>
    public void Topo()
    {
        if (content == null) return;
        StartTask(SmoothScrollToTopCoroutine());
    }

    /// <summary>
    /// Eases the content towards the top, removing a fraction of the remaining distance each frame, until it is within
    /// one unit of it; the last position written stays (between 0 and 1, not snapped to 0). The start position is read
    /// once, so a drag during the motion is overwritten by the next step.
    /// </summary>
    public IEnumerator<object?> SmoothScrollToTopCoroutine()
    {
        if (content == null) yield break;
        // A fling still coasting would otherwise carry on once the motion ends.
        content.Parent?.GetComponent<ScrollView>()?.ScrollBy(0);
        float currentYPosition = content.Rect.LocalPosition.Y;
        const float targetYPosition = 0f;
        while (currentYPosition > targetYPosition + 1f)
        {
            float t = Math.Clamp(Runtime.Time.DeltaTime * smoothScrollSpeed, 0f, 1f);
            currentYPosition += (targetYPosition - currentYPosition) * t;
            content.Rect.LocalPosition = new Vector2(0, currentYPosition);
            yield return null;
        }
    }

    /// <summary>Shows the top button while the list is further down than the threshold (bind to the list's value-changed event).</summary>
    public void OnScrollbarValueChanged()
    {
        if (TopButton == null || content == null) return;
        TopButton.SetBool("On", content.Rect.LocalPosition.Y > TopButtonThreshold);
    }

    /// <summary>Shows the loading overlay, waits two seconds and loads the scene; the overlay stays on until the screen goes.</summary>
    public TaskHandle ChangeScene(string cena) => StartTask(ChangeSceneRoutine(cena));

    IEnumerator<object?> ChangeSceneRoutine(string cena)
    {
        LoadAnim(true);
        double inicio = Runtime.Time.Time;
        // Behind the overlay, once it is on screen, the next screen is built (on a worker in a window): the frame that
        // shows it then only wakes it. A build slower than the wait holds the overlay until it is done.
        yield return null;
        Runtime.PrepareScene(cena);
        yield return Wait.Seconds(Math.Max(0, SceneChangeSeconds - (float)(Runtime.Time.Time - inicio)));
        yield return Wait.For(Runtime.ScenePreparation);
        Runtime.LoadScene(cena);
    }
}
