using System.Buffers;
using System.Text;

namespace Veridan.Opcoes;

/// <summary>The e-mail link to the makers, written by the options screen's e-mail button.</summary>
public static class MailLink
{
    const string HexDigits = "0123456789abcdef";

    /// <summary>
    /// "mailto:" + the contact address (as it is) + "?subject=Veridan&amp;body=%0a": the mail app opens with the subject
    /// filled in and an empty first line in the body.
    /// </summary>
    public static string Compose(string contactAddress) =>
        string.Concat("mailto:", contactAddress, "?subject=", MyEscapeURL("Veridan"), "&body=", MyEscapeURL("\n"));

    /// <summary>
    /// Escapes text for use inside a URL, byte by byte of its UTF-8 form: letters, digits and ( ) * - . _ ~ stay,
    /// a space becomes %20 and every other byte "%" and two lower-case hex digits (so "+" is %2b, "í" %c3%ad).
    /// </summary>
    public static string MyEscapeURL(string url)
    {
        int max = Encoding.UTF8.GetMaxByteCount(url.Length);
        byte[]? rented = null;
        Span<byte> bytes = max <= 512 ? stackalloc byte[512] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            bytes = bytes[..Encoding.UTF8.GetBytes(url, bytes)];
            int length = 0;
            foreach (byte b in bytes) length += IsKept(b) ? 1 : 3;
            // Form escaping writes a space as "+" and then turns every "+" into %20; an input "+" is already %2b by
            // then, so writing %20 for a space directly gives the same text.
            return string.Create(length, (ReadOnlySpan<byte>)bytes, static (dest, src) =>
            {
                int j = 0;
                foreach (byte b in src)
                {
                    if (IsKept(b))
                    {
                        dest[j++] = (char)b;
                        continue;
                    }
                    dest[j++] = '%';
                    dest[j++] = HexDigits[b >> 4];
                    dest[j++] = HexDigits[b & 0xF];
                }
            });
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    static bool IsKept(byte b) =>
        b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
          or (byte)'(' or (byte)')' or (byte)'*' or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~';
}
