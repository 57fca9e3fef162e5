using System.Globalization;

namespace RingRun.Engine;

/// <summary>
/// A reused character buffer for building a log line in place: texts and whole numbers are
/// copied in (numbers formatted invariantly, never boxed), so that <see cref="Log.Info(ReadOnlySpan{char})"/>
/// makes the line the only string. It grows only when a longer line comes.
/// </summary>
public sealed class LineBuilder
{
    private char[] _chars = new char[128];
    private int _length;

    public ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

    public LineBuilder Clear()
    {
        _length = 0;
        return this;
    }

    public LineBuilder Append(string? text)
    {
        var s = text.AsSpan();
        Room(s.Length);
        s.CopyTo(_chars.AsSpan(_length));
        _length += s.Length;
        return this;
    }

    public LineBuilder Append(long value)
    {
        int written;
        while (!value.TryFormat(_chars.AsSpan(_length), out written, default, CultureInfo.InvariantCulture)) Room(_chars.Length);
        _length += written;
        return this;
    }

    private void Room(int more)
    {
        if (_length + more > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _length + more));
    }
}
