using System.Buffers.Binary;

namespace RingRun.Replays;

/// <summary>
/// The frames of a replay, compactly: per frame one tag byte (bit 0: the time step is not the
/// first frame's, bit 1: input follows), then such a step as a zigzag varint of the difference
/// of its float bits from the first frame's (the first frame's own from 1/60 s), then the input (count, then each kind and its values); after every
/// checkpoint's frame a 4-byte state digest. Writing goes into a buffer kept from run to
/// run, so recording allocates nothing per frame.
/// </summary>
public sealed class FrameWriter
{
    public const float FirstStep = 1f / 60;

    private byte[] _buffer;
    private int _length;
    private int _baseStep;

    public FrameWriter(int capacity = 1 << 18)
    {
        _buffer = new byte[capacity];
        Reset();
    }

    public int Length => _length;
    public int Frames { get; private set; }
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public void Reset()
    {
        _length = 0;
        Frames = 0;
        _baseStep = BitConverter.SingleToInt32Bits(FirstStep);
    }

    public void Frame(float dt, ReadOnlySpan<InputEvent> events)
    {
        var bits = BitConverter.SingleToInt32Bits(dt);
        var tag = (byte)((bits != _baseStep ? 1 : 0) | (events.Length > 0 ? 2 : 0));
        Byte(tag);
        if (bits != _baseStep) VarLong(ZigZag((long)bits - _baseStep));
        if (Frames == 0) _baseStep = bits;
        if (events.Length > 0)
        {
            VarLong(events.Length);
            foreach (var e in events)
            {
                Byte((byte)e.Kind);
                switch (e.Kind)
                {
                    case InputEventKind.ControlDown or InputEventKind.ControlUp or InputEventKind.Operation or InputEventKind.Invoke:
                        VarLong(e.Name);
                        break;
                    case InputEventKind.PointerDown or InputEventKind.PointerUp:
                        VarLong(ZigZag(e.Pointer));
                        Single(e.Point.X);
                        Single(e.Point.Y);
                        break;
                }
            }
        }
        Frames++;
    }

    public void Checkpoint(uint digest)
    {
        Room(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_length), digest);
        _length += 4;
    }

    private void Byte(byte b)
    {
        Room(1);
        _buffer[_length++] = b;
    }

    private void Single(float f)
    {
        Room(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), f);
        _length += 4;
    }

    private void VarLong(long value)
    {
        var v = (ulong)value;
        Room(10);
        while (v >= 0x80)
        {
            _buffer[_length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buffer[_length++] = (byte)v;
    }

    private static long ZigZag(long v) => (v << 1) ^ (v >> 63);

    // Only a run longer than any before it grows the buffer.
    private void Room(int n)
    {
        if (_length + n <= _buffer.Length) return;
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
    }
}

/// <summary>Reads the frames <see cref="FrameWriter"/> wrote, one at a time, allocating nothing.</summary>
public sealed class FrameReader
{
    private readonly ReadOnlyMemory<byte> _data;
    private readonly int _checkpointEvery;
    private readonly int _names;
    // Far more than hands can make in a frame; a count beyond it is a damaged file.
    private const int MaxEventsPerFrame = 4096;
    private InputEvent[] _events = new InputEvent[64];
    private int _position;
    private int _baseStep = BitConverter.SingleToInt32Bits(FrameWriter.FirstStep);

    public FrameReader(ReadOnlyMemory<byte> data, int checkpointEvery, int names)
    {
        _data = data;
        _checkpointEvery = checkpointEvery;
        _names = names;
    }

    public int Frame { get; private set; }
    public bool AtEnd => _position >= _data.Length;
    public float Step { get; private set; }
    public ReadOnlySpan<InputEvent> Events => _events.AsSpan(0, EventCount);
    public int EventCount { get; private set; }
    /// <summary>The digest recorded after this frame, when it ends a checkpoint.</summary>
    public uint? Checkpoint { get; private set; }

    /// <summary>Reads the next frame; throws <see cref="ReplayFormatException"/> where the bytes make no frame.</summary>
    public void Next()
    {
        var span = _data.Span;
        var tag = Byte(span);
        if ((tag & ~3) != 0) throw Bad($"unknown frame tag {tag}");
        var step = _baseStep;
        if ((tag & 1) != 0)
        {
            var bits = _baseStep + UnZigZag(VarLong(span));
            if (bits is < int.MinValue or > int.MaxValue) throw Bad("a time step out of range");
            step = (int)bits;
        }
        if (Frame == 0) _baseStep = step;
        Step = BitConverter.Int32BitsToSingle(step);
        if (!float.IsFinite(Step) || Step < 0) throw Bad($"a time step of {Step}");
        EventCount = 0;
        if ((tag & 2) != 0)
        {
            var count = VarLong(span);
            if (count < 1 || count > MaxEventsPerFrame) throw Bad($"{count} inputs in one frame");
            if (count > _events.Length) Array.Resize(ref _events, (int)count);
            for (var i = 0; i < count; i++)
            {
                var kind = (InputEventKind)Byte(span);
                InputEvent e;
                switch (kind)
                {
                    case InputEventKind.ControlDown or InputEventKind.ControlUp or InputEventKind.Operation or InputEventKind.Invoke:
                        var name = VarLong(span);
                        if (name < 0 || name >= _names) throw Bad($"input names #{name}, which the header does not list");
                        e = new InputEvent(kind, (int)name);
                        break;
                    case InputEventKind.PointerDown or InputEventKind.PointerUp:
                        var pointer = UnZigZag(VarLong(span));
                        if (pointer is < int.MinValue or > int.MaxValue) throw Bad("a pointer id out of range");
                        var x = Single(span);
                        var y = Single(span);
                        if (!float.IsFinite(x) || !float.IsFinite(y)) throw Bad("a pointer off the canvas");
                        e = new InputEvent(kind, 0, (int)pointer, new(x, y));
                        break;
                    case InputEventKind.Pause or InputEventKind.Resume:
                        e = new InputEvent(kind);
                        break;
                    default:
                        throw Bad($"unknown input kind {(byte)kind}");
                }
                _events[EventCount++] = e;
            }
        }
        Frame++;
        Checkpoint = null;
        if (_checkpointEvery > 0 && Frame % _checkpointEvery == 0)
        {
            Need(span, 4);
            Checkpoint = BinaryPrimitives.ReadUInt32LittleEndian(span[_position..]);
            _position += 4;
        }
    }

    private byte Byte(ReadOnlySpan<byte> span)
    {
        Need(span, 1);
        return span[_position++];
    }

    private float Single(ReadOnlySpan<byte> span)
    {
        Need(span, 4);
        var f = BinaryPrimitives.ReadSingleLittleEndian(span[_position..]);
        _position += 4;
        return f;
    }

    private long VarLong(ReadOnlySpan<byte> span)
    {
        ulong v = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte(span);
            v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80) return (long)v;
        }
        throw Bad("a number longer than 64 bits");
    }

    private static long UnZigZag(long v) => (long)((ulong)v >> 1) ^ -(v & 1);

    private void Need(ReadOnlySpan<byte> span, int n)
    {
        if (_position + n > span.Length) throw Bad("the frames end in the middle of a frame");
    }

    private ReplayFormatException Bad(string what) => new($"frame {Frame}: {what}");
}
