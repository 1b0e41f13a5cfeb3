namespace Veridan.Engine.Rendering;

/// <summary>
/// Remembers the last frame's drawing steps to tell whether this frame draws anything different: a screen that draws
/// the same thing twice has come to rest, whatever moved it (an easing, a fade, a scroll's coasting).
/// </summary>
internal sealed class DrawListHistory
{
    DrawCommand[] _last = new DrawCommand[256];
    int _count = -1;

    /// <summary>Whether the frame recorded last differed from the one before it.</summary>
    public bool Changed { get; private set; } = true;

    public void Record(DrawList list)
    {
        var now = list.Commands;
        Changed = _count != now.Length || !Same(now, _last.AsSpan(0, _count));
        if (!Changed) return;
        if (_last.Length < now.Length) _last = new DrawCommand[Math.Max(now.Length, _last.Length * 2)];
        else Array.Clear(_last, now.Length, Math.Max(0, _count - now.Length));
        now.CopyTo(_last);
        _count = now.Length;
    }

    static bool Same(ReadOnlySpan<DrawCommand> a, ReadOnlySpan<DrawCommand> b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            ref readonly var x = ref a[i];
            ref readonly var y = ref b[i];
            if (x.Kind != y.Kind || x.Rect != y.Rect || x.Color != y.Color || x.Radius != y.Radius || x.Scale != y.Scale ||
                !ReferenceEquals(x.Text, y.Text))
                return false;
        }
        return true;
    }
}
