using System.Numerics;

namespace Veridan.Engine;

/// <summary>The keys the runtime knows; automation's `key` step takes these names (case does not matter).</summary>
public enum Key
{
    None, Enter, Escape, Backspace, Delete, Left, Right, Up, Down, PageUp, PageDown, Home, End, Tab,
    Space, Insert, Minus, Equal, Plus,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Modifier keys held with a key press.</summary>
[Flags]
public enum KeyModifiers { None = 0, Ctrl = 1, Shift = 2, Alt = 4 }

/// <summary>
/// This frame's pointer, wheel, keys and typed text. Hosts feed it before each frame (the window from the real devices,
/// automation with synthetic events); components read it.
/// </summary>
public sealed class Input
{
    readonly List<Key> _keys = new(8);
    readonly List<KeyModifiers> _keyModifiers = new(8);
    readonly System.Text.StringBuilder _typed = new();
    bool _held, _wasHeld;
    int _pressed;   // keys this frame that were pressed, not repeated

    public Vector2 PointerPosition { get; private set; } = new(-1, -1);

    /// <summary>Whether the first touch / main mouse button is held on this frame.</summary>
    public bool PointerHeld => _held;
    public bool PointerPressed => _held && !_wasHeld;
    public bool PointerReleased => !_held && _wasHeld;

    /// <summary>Wheel movement this frame in canvas units; positive scrolls the content down (towards its end).</summary>
    public float Wheel { get; private set; }

    /// <summary>The modifier keys held on this frame.</summary>
    public KeyModifiers Modifiers { get; private set; }
    public bool Ctrl => (Modifiers & KeyModifiers.Ctrl) != 0;
    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;
    public bool Alt => (Modifiers & KeyModifiers.Alt) != 0;

    /// <summary>True while a script drives the app: the window host then leaves real devices alone.</summary>
    public bool Automated { get; set; }

    internal bool PasteRequested { get; private set; }

    public string TypedText => _typed.ToString();
    internal System.Text.StringBuilder TypedBuffer => _typed;
    internal List<Key> KeysThisFrame => _keys;
    readonly HashSet<Key> _consumed = new();
    // Keys something on screen asked for and got this frame; and those that came in the last frame that showed nothing
    // new without anything taking them.
    readonly HashSet<Key> _taken = new();
    readonly HashSet<Key> _ignored = new();

    /// <summary>Whether any key came this frame (handled or not).</summary>
    public bool AnyKey => _keys.Count > 0;

    /// <summary>Whether the key was pressed this frame, whatever modifiers were held, and not taken by a text field.</summary>
    public bool KeyPressed(Key k)
    {
        if (!_keys.Contains(k) || _consumed.Contains(k)) return false;
        _taken.Add(k);
        return true;
    }

    /// <summary>Whether the key was pressed with exactly these modifiers held (None: with none of them).</summary>
    public bool KeyPressed(Key k, KeyModifiers modifiers)
    {
        if (_consumed.Contains(k)) return false;
        for (int i = 0; i < _keys.Count; i++)
            if (_keys[i] == k && _keyModifiers[i] == modifiers)
            {
                _taken.Add(k);
                return true;
            }
        return false;
    }

    /// <summary>Marks a key as handled (e.g. by a focused text field) so screen shortcuts ignore it.</summary>
    public void Consume(Key k)
    {
        _consumed.Add(k);
        _taken.Add(k);
    }

    /// <summary>
    /// Whether a repeat of this held key would be handled: not when the key came in a frame that drew nothing new and
    /// nothing on screen asked for it. Hosts skip the frame for such a repeat.
    /// </summary>
    public bool WantsRepeat(Key k) => !_ignored.Contains(k);

    /// <summary>Whether the wheel's movement this frame goes somewhere: a list under the pointer, or the text size with Ctrl.</summary>
    internal bool WheelTaken { get; set; }

    public void FeedPointer(Vector2 canvasPosition, bool held)
    {
        PointerPosition = canvasPosition;
        _held = held;
    }

    public void FeedWheel(float dy) => Wheel += dy;
    /// <summary>A key press with the modifiers held at the moment (see SetModifiers).</summary>
    public void FeedKey(Key k) => FeedKey(k, Modifiers);

    public void FeedKey(Key k, KeyModifiers modifiers)
    {
        _keys.Add(k);
        _keyModifiers.Add(modifiers);
        _pressed++;
    }

    /// <summary>The system's repeat of a key held down, with the modifiers held at the moment.</summary>
    public void FeedRepeat(Key k)
    {
        _keys.Add(k);
        _keyModifiers.Add(Modifiers);
    }

    /// <summary>
    /// Whether all that came this frame is a held key's repeats or wheel notches (no press, no text, no Ctrl): input
    /// that comes again and again, each time with an instant effect.
    /// </summary>
    internal bool OnlyRepeats => (_keys.Count > 0 || Wheel != 0) && _pressed == 0 && !_held && !_wasHeld &&
        _typed.Length == 0 && !PasteRequested && !Ctrl;

    public void FeedText(string s) => _typed.Append(s);
    public void FeedPaste() => PasteRequested = true;
    public void SetModifiers(KeyModifiers held) => Modifiers = held;

    /// <summary>
    /// Whether anything came in or is under way this frame that something took: a held or changing pointer, the wheel
    /// where it scrolls, keys a screen asked for, text.
    /// </summary>
    public bool Active => _held || _wasHeld || Wheel != 0 && WheelTaken || _taken.Count > 0 || _typed.Length > 0 || PasteRequested;

    /// <summary>
    /// Runs a throwaway input through a frame of keys once (on a worker while a window opens): the key lists and sets
    /// hold an enum, whose list and set code is compiled on first use, which would otherwise fall in the frame of the
    /// user's first key.
    /// </summary>
    public static void WarmUp()
    {
        var input = new Input();
        input.FeedKey(Key.Right, KeyModifiers.None);
        input.FeedKey(Key.Enter);
        input.Consume(Key.Enter);
        // A frame that takes several keys (Ctrl with Plus, Equal, Minus and 0) grows the set of the consumed ones.
        input.Consume(Key.Equal); input.Consume(Key.Plus); input.Consume(Key.Minus); input.Consume(Key.Digit0); input.Consume(Key.F);
        _ = input.KeyPressed(Key.Right) | input.KeyPressed(Key.Right, KeyModifiers.None) | input.WantsRepeat(Key.Left);
        foreach (var _ in input.KeysThisFrame) { }
        _ = input._keys.IndexOf(Key.Right) + (EqualityComparer<Key>.Default.Equals(Key.Right, Key.Enter) ? 1 : 0);
        input.EndFrame(false);
        input.EndFrame(true);
    }

    /// <summary>
    /// Called by the runtime at the end of a frame: the keys nothing took in a frame that drew nothing new are ignored
    /// until a frame draws something new (what takes keys may have changed with it).
    /// </summary>
    internal void EndFrame(bool drawingChanged)
    {
        if (drawingChanged) _ignored.Clear();
        else
            foreach (var k in _keys)
                if (!_taken.Contains(k)) _ignored.Add(k);
        foreach (var k in _taken) _ignored.Remove(k);
        _taken.Clear();
        WheelTaken = false;
        _wasHeld = _held;
        Wheel = 0;
        _keys.Clear();
        _keyModifiers.Clear();
        _pressed = 0;
        _consumed.Clear();
        _typed.Clear();
        PasteRequested = false;
    }
}
