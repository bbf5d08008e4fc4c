using System.Text;

namespace Curbside.Desktop;

/// <summary>A reusable zero-terminated UTF-8 buffer for raylib text calls: encoding a string allocates nothing.</summary>
internal sealed class Utf8Text
{
    private byte[] _bytes = new byte[512];

    public byte[] Bytes => _bytes;

    /// <summary>Encodes <paramref name="text"/> followed by a zero byte; returns the byte length without the zero.</summary>
    public int Set(ReadOnlySpan<char> text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _bytes.Length)
        {
            _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        }

        int length = Encoding.UTF8.GetBytes(text, _bytes);
        _bytes[length] = 0;
        return length;
    }
}
