/*
 * Turns a finished recording into a self-checking block of bytes and back. ToBytes serializes the
 * header, compresses the frames and seals both with a hash; ReplayLibrary stores the result. Load
 * reads a file and hands it to Read, which works from the outside in: sizes, checksum, header,
 * decompression, then a walk through every frame. Only a replay that passes all of these is
 * returned, and each mismatch found surfaces as a ReplayFormatException. The constructor checks
 * nothing, so a Replay built directly, as the recorder does, has not been through these steps.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using RingRun.Engine;

namespace RingRun.Replays;

/// <summary>
/// A recorded run: its header and its frames. The file is
/// <c>"RRREPLAY"</c>, the format version (u16), the header's length (u32) and the header as
/// UTF-8 JSON, the frames' length before and after compression (u32, u32) and the frames
/// compressed with Brotli, then a SHA-256 of everything before it. Numbers are little-endian.
/// </summary>
public sealed class Replay
{
    /// <summary>
    /// Read accepts exactly this number, so a change to the layout that keeps it would let old
    /// files be parsed wrongly.
    /// </summary>
    public const int FormatVersion = 1;
    /// <summary>
    /// ReplayLibrary both names its files with this and searches by it, so changing it hides the
    /// recordings already kept.
    /// </summary>
    public const string Extension = ".ringreplay";
    private static readonly byte[] Magic = "RRREPLAY"u8.ToArray();
    /// <summary>
    /// Read compares the stated lengths with these limits before it casts or allocates: 1 MiB
    /// (1,048,576 bytes) for the header, 64 MiB for the frames, packed or unpacked.
    /// </summary>
    private const int MaxHeader = 1 << 20;
    private const int MaxFrames = 64 << 20;

    /// <summary>
    /// Writing and reading share these options. Enums go out as camel-case names, such as
    /// "scenario", and NaN or the infinities are allowed as strings, which is why CheckHeader tests
    /// the clock for finite values.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>
    /// Keeps the array itself, not a copy, so the caller must not change it afterwards.
    /// </summary>
    public Replay(ReplayHeader header, byte[] frames)
    {
        Header = header;
        Frames = frames;
    }

    public ReplayHeader Header { get; }
    /// <summary>The frame stream of <see cref="FrameWriter"/>, uncompressed.</summary>
    public byte[] Frames { get; }

    /// <summary>
    /// Each call gives a new reader, so the walk in CheckFrames does not use up the frames
    /// ReplayPlayer plays later.
    /// </summary>
    public FrameReader OpenFrames() => new(Frames, Header.CheckpointEvery, Header.Names.Length);

    private static int _warmedUp;

    /// <summary>
    /// Encodes a dummy recording once per process on a worker, so the first real one, which the
    /// saved-data writer encodes after a run's end, finds the serializer and the compressor ready
    /// (in a fresh process they cost far more than the encoding itself).
    /// </summary>
    public static void WarmUp()
    {
        // The dummy only passes through ToBytes. Read would reject it, since its header counts 0
        // frames.
        Engine.WarmUp.OnWorker(ref _warmedUp, static () => _ = new Replay(new ReplayHeader { Start = new RunStart { Adverts = new AdvertsAtStart() } }, new byte[16]).ToBytes());
    }

    public byte[] ToBytes()
    {
        var header = JsonSerializer.SerializeToUtf8Bytes(Header, Json);
        // Sized for the worst case, because frames that barely compress can come out longer than
        // they went in.
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(Frames.Length)];
        if (!BrotliEncoder.TryCompress(Frames, packed, out var packedLength, quality: 9, window: 22))
            throw new InvalidOperationException("the frames could not be compressed");
        // The fixed parts take 54 bytes (8 + 2 + 4 + 4 + 4 + 32), so 64 spare bytes keep the
        // stream from growing.
        using var ms = new MemoryStream(header.Length + packedLength + 64);
        ms.Write(Magic);
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(n, FormatVersion);
        ms.Write(n[..2]);
        BinaryPrimitives.WriteUInt32LittleEndian(n, (uint)header.Length);
        ms.Write(n);
        ms.Write(header);
        BinaryPrimitives.WriteUInt32LittleEndian(n, (uint)Frames.Length);
        ms.Write(n);
        BinaryPrimitives.WriteUInt32LittleEndian(n, (uint)packedLength);
        ms.Write(n);
        ms.Write(packed, 0, packedLength);
        // The hash is computed before Write appends it, over the used part of the buffer only; the
        // spare capacity behind Length must stay out.
        ms.Write(SHA256.HashData(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        return ms.ToArray();
    }

    public static Replay Load(string path)
    {
        byte[] bytes;
        // A recording may still be queued in the background writer, so the read waits for its turn
        // to finish.
        BackgroundWriter.WaitFor(path);
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"cannot be read: {e.Message}");
        }
        return Read(bytes);
    }

    /// <summary>Reads and checks a whole replay; throws <see cref="ReplayFormatException"/> saying what is wrong.</summary>
    public static Replay Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException("not a RingRun replay (it does not start with RRREPLAY)");
        var at = Magic.Length;
        var version = BinaryPrimitives.ReadUInt16LittleEndian(Take(bytes, ref at, 2, "the format version"));
        if (version != FormatVersion)
            throw new ReplayFormatException(version > FormatVersion
                ? $"format version {version} is newer than this game reads ({FormatVersion})"
                : $"unknown format version {version}");
        var headerLength = BinaryPrimitives.ReadUInt32LittleEndian(Take(bytes, ref at, 4, "the header's length"));
        // Checked while still unsigned: a length above int.MaxValue would turn negative in the
        // cast below.
        if (headerLength > MaxHeader) throw new ReplayFormatException($"a header of {headerLength} bytes is not believable");
        var headerBytes = Take(bytes, ref at, (int)headerLength, "the header");
        var framesLength = BinaryPrimitives.ReadUInt32LittleEndian(Take(bytes, ref at, 4, "the frames' length"));
        var packedLength = BinaryPrimitives.ReadUInt32LittleEndian(Take(bytes, ref at, 4, "the frames' length"));
        if (framesLength > MaxFrames || packedLength > MaxFrames) throw new ReplayFormatException("frames of that size are not believable");
        var packed = Take(bytes, ref at, (int)packedLength, "the frames");
        // Marks where the hashed part ends, before Take moves past the checksum.
        var hashed = at;
        var hash = Take(bytes, ref at, 32, "the checksum");
        if (at != bytes.Length) throw new ReplayFormatException($"{bytes.Length - at} unexpected bytes after the checksum");
        if (!SHA256.HashData(bytes[..hashed]).AsSpan().SequenceEqual(hash))
            throw new ReplayFormatException("damaged: its checksum does not match its contents");

        ReplayHeader header;
        try
        {
            // The JSON text "null" deserializes to null without an error; throwing here sends it
            // through the same catch as malformed JSON.
            header = JsonSerializer.Deserialize<ReplayHeader>(headerBytes, Json) ?? throw new JsonException("empty");
        }
        catch (JsonException e) { throw new ReplayFormatException($"the header is not readable: {e.Message}"); }
        CheckHeader(header);

        var frames = new byte[framesLength];
        // Decompression fails when the output does not fit the array, and the count catches output
        // that is too short.
        if (!BrotliDecoder.TryDecompress(packed, frames, out var written) || written != framesLength)
            throw new ReplayFormatException("damaged: the frames do not unpack");
        var replay = new Replay(header, frames);
        replay.CheckFrames();
        return replay;
    }

    /// <summary>
    /// Returns the next n bytes and moves the position past them. With at = 10, n = 4 and 12 bytes
    /// in all, 14 &gt; 12 and it throws, naming the part that was cut off.
    /// </summary>
    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> bytes, ref int at, int n, string what)
    {
        if (n < 0 || at + n > bytes.Length) throw new ReplayFormatException($"truncated: it ends in {what} ({bytes.Length} bytes)");
        var span = bytes.Slice(at, n);
        at += n;
        return span;
    }

    private static void CheckHeader(ReplayHeader h)
    {
        if (h.Frames < 1) throw new ReplayFormatException($"the header counts {h.Frames} frames");
        if (h.CheckpointEvery < 0) throw new ReplayFormatException("the header's checkpoint spacing is negative");
        // An explicit null in the JSON replaces a property's default, so non-nullable types alone
        // do not rule it out.
        if (h.Names == null || h.Start == null || h.Game == null || h.Content == null || h.Player == null)
            throw new ReplayFormatException("the header lacks a part every replay has");
        // The enum converter also accepts plain numbers, including ones that no member has.
        if (!Enum.IsDefined(h.Kind) || !Enum.IsDefined(h.Outcome)) throw new ReplayFormatException("the header names an unknown kind or outcome");
        if (h.Kind == ReplayKind.Scenario && string.IsNullOrEmpty(h.Scenario))
            throw new ReplayFormatException("a scenario replay must name its scenario");
        var c = h.Start.Clock;
        if (!double.IsFinite(c.Time) || !double.IsFinite(c.UnscaledTime) || !double.IsFinite(c.FixedRemainder) || !float.IsFinite(c.TimeScale) || c.TimeScale < 0)
            throw new ReplayFormatException("the header's clock is not a clock");
    }

    private void CheckFrames()
    {
        var reader = OpenFrames();
        for (var i = 0; i < Header.Frames; i++)
        {
            // With 300 frames in the header and 299 in the stream, the loop stops at i = 299 and
            // reports that count.
            if (reader.AtEnd) throw new ReplayFormatException($"truncated: the header counts {Header.Frames} frames, there are {i}");
            reader.Next();
        }
        if (!reader.AtEnd) throw new ReplayFormatException($"more frames than the {Header.Frames} the header counts");
    }

    public static string Describe(ReplayHeader h)
    {
        var what = h.Kind switch
        {
            ReplayKind.Scenario => $"scenario {h.Scenario} in {h.Biom ?? "the tutorial's setting"}",
            ReplayKind.Tutorial => "tutorial",
            _ => "run",
        };
        // The score appears cut to whole units and then exactly: 123.75 gives "score 123
        // (123.75)".
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{what} by {h.Player} on {h.Date:yyyy-MM-dd HH:mm}: {h.Outcome.ToString().ToLowerInvariant()}, score {(int)h.Score} ({h.Score:R}), {h.Hits} hits, {h.Frames} frames, seed {h.Seed}");
    }

}
