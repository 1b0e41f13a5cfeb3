using System.Numerics;

namespace Veridan.Engine;

public enum Key { None, Enter, Escape, Backspace, Delete, Left, Right, Up, Down, PageUp, PageDown, Home, End, Tab }

/// <summary>
/// This frame's pointer, wheel, keys and typed text. Hosts feed it before each frame (the window from the real devices,
/// automation with synthetic events); components read it.
/// </summary>
public sealed class Input
{
    readonly List<Key> _keys = new(8);
    readonly System.Text.StringBuilder _typed = new();
    bool _held, _wasHeld;

    public Vector2 PointerPosition { get; private set; } = new(-1, -1);

    /// <summary>Whether the first touch / main mouse button is held on this frame.</summary>
    public bool PointerHeld => _held;
    public bool PointerPressed => _held && !_wasHeld;
    public bool PointerReleased => !_held && _wasHeld;

    /// <summary>Wheel movement this frame in canvas units; positive scrolls the content down (towards its end).</summary>
    public float Wheel { get; private set; }

    public bool Ctrl { get; private set; }

    /// <summary>True while a script drives the app: the window host then leaves real devices alone.</summary>
    public bool Automated { get; set; }

    internal bool PasteRequested { get; private set; }

    public string TypedText => _typed.ToString();
    internal System.Text.StringBuilder TypedBuffer => _typed;
    internal List<Key> KeysThisFrame => _keys;
    readonly HashSet<Key> _consumed = new();

    public bool KeyPressed(Key k) => _keys.Contains(k) && !_consumed.Contains(k);

    /// <summary>Marks a key as handled (e.g. by a focused text field) so screen shortcuts ignore it.</summary>
    public void Consume(Key k) => _consumed.Add(k);

    public void FeedPointer(Vector2 canvasPosition, bool held)
    {
        PointerPosition = canvasPosition;
        _held = held;
    }

    public void FeedWheel(float dy) => Wheel += dy;
    public void FeedKey(Key k) => _keys.Add(k);
    public void FeedText(string s) => _typed.Append(s);
    public void FeedPaste() => PasteRequested = true;
    public void SetCtrl(bool down) => Ctrl = down;

    /// <summary>Whether anything came in or is under way this frame: a held or changing pointer, wheel, keys, text.</summary>
    public bool Active => _held || _wasHeld || Wheel != 0 || _keys.Count > 0 || _typed.Length > 0 || PasteRequested;

    /// <summary>Called by the runtime at the end of a frame.</summary>
    internal void EndFrame()
    {
        _wasHeld = _held;
        Wheel = 0;
        _keys.Clear();
        _consumed.Clear();
        _typed.Clear();
        PasteRequested = false;
    }
}
