using System.Runtime.InteropServices;
using Raylib_cs;

namespace Veridan.Engine.Platform;

/// <summary>The desktop clipboard through the window's GLFW connection; only usable while a window is open.</summary>
public sealed unsafe class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        // Null when the clipboard holds no text (empty, or an image).
        sbyte* text = Raylib.GetClipboardText();
        if (text == null) return null;
        var s = Marshal.PtrToStringUTF8((IntPtr)text);
        return string.IsNullOrEmpty(s) ? null : s;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
