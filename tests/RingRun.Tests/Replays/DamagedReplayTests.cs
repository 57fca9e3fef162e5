/*
 * Checks that a damaged replay file is refused with a message naming the damage, and that a
 * well-formed file with a false header fails verification. One run is recorded for the class, and
 * each case works on a changed copy of its bytes or header. Damage either alters the finished
 * bytes, which leaves the old checksum in place, or builds a new file with a correct checksum so
 * that reading gets past that check to a later one. The offsets used here mirror the file layout
 * and must change with it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using RingRun.Replays;

namespace RingRun.Tests.Replays;

/// <summary>
/// xUnit builds one Recorded for the class and disposes it after the last test, so the recording is
/// paid for once. Cases must leave its bytes and header as they found them.
/// </summary>
public class DamagedReplayTests : IClassFixture<DamagedReplayTests.Recorded>
{
    /// <summary>One recorded run of the trial content, shared by the cases.</summary>
    public sealed class Recorded : IDisposable
    {
        public TrialContent Trial { get; } = new();
        public Replay Replay { get; }
        public byte[] Bytes { get; }

        /// <summary>
        /// Plays with seed 4 at 60 frames a second. The header edits below rely on this run ending
        /// in death with at least one hit, as otherwise setting those fields would change nothing.
        /// </summary>
        public Recorded()
        {
            Replay = RecordedRun.Play(Trial.Root, 4, 1f / 60).Replay;
            Bytes = Replay.ToBytes();
        }

        public void Dispose() => Trial.Dispose();
    }

    private readonly Recorded _run;

    public DamagedReplayTests(Recorded run) => _run = run;

    /// <summary>
    /// Pairs a case name from Damage with a fragment the exception's message must contain. The
    /// fragments differ by cause, so a file refused for the wrong reason fails the test.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "not a RingRun replay" },
        { "another file", "not a RingRun replay" },
        { "a later format", "format version 7 is newer" },
        { "cut in the header", "truncated: it ends in the header" },
        { "cut in the frames", "truncated: it ends in the frames" },
        { "cut in the checksum", "truncated: it ends in the checksum" },
        { "a byte of the frames changed", "damaged: its checksum does not match" },
        { "a byte of the header changed", "damaged: its checksum does not match" },
        { "bytes after the end", "unexpected bytes after the checksum" },
        { "a header that is not JSON", "the header is not readable" },
        { "a header without its start", "lacks a part every replay has" },
        { "frames that are not frames", "frame 0: unknown frame tag" },
        { "more frames counted than there are", "truncated: the header counts" },
        { "fewer frames counted than there are", "more frames than the" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedReplayIsRefusedSayingWhy(string damage, string message)
    {
        // Built outside Assert.Throws, so a mistake in preparing the damage shows as its own error
        // and not as a wrong refusal.
        var bytes = Damage(damage);

        var e = Assert.Throws<ReplayFormatException>(() => Replay.Read(bytes));

        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("score", "score")]
    [InlineData("outcome", "outcome death, the header says win")]
    [InlineData("hits", "hits, the header says")]
    [InlineData("seed", "")]
    [InlineData("start angle", "checkpoint after frame 29")]
    public void AnEditedHeaderDoesNotVerify(string edit, string message)
    {
        var h = _run.Replay.Header;
        // The with expressions copy the header and leave the shared one alone. The last arm serves
        // "start angle", whose error shows up as a differing checkpoint during the run.
        var edited = edit switch
        {
            "score" => h with { Score = h.Score + 100 },
            "outcome" => h with { Outcome = ReplayOutcome.Win },
            "hits" => h with { Hits = 0 },
            "seed" => h with { Seed = h.Seed ^ 0x5a5a5a },
            _ => h with { Start = h.Start with { PlayerAngle = h.Start.PlayerAngle + 1 } },
        };
        // A careful forger recomputes the checksum; the run played again still tells.
        var replay = Replay.Read(new Replay(edited, _run.Replay.Frames).ToBytes());

        // Played on the content it was recorded on, so a content mismatch would be a false reason,
        // which the last assertion rules out.
        var (verdict, _) = RecordedRun.Verify(_run.Trial.Root, replay);

        Assert.False(verdict.Matches);
        Assert.Contains(verdict.Problems, p => p.Contains(message));
        Assert.DoesNotContain(verdict.Problems, p => p.Contains("content mismatch"));
    }

    /// <summary>
    /// The control for the cases above: if the untouched recording did not verify, their failures
    /// would prove nothing about the edits.
    /// </summary>
    [Fact]
    public void TheUndamagedFileVerifies()
    {
        var (verdict, _) = RecordedRun.Verify(_run.Trial.Root, Replay.Read(_run.Bytes));
        Assert.True(verdict.Matches, string.Join("\n", verdict.Problems));
    }

    private byte[] Damage(string damage)
    {
        var b = _run.Bytes;
        // The header's length sits after 8 bytes of signature and 2 of version.
        var headerLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(10));
        // The header starts at 14, and two 4-byte lengths follow it before the packed frames. A
        // header of 300 bytes puts the frames at 322.
        var framesAt = 14 + headerLength + 8;
        switch (damage)
        {
            case "empty": return [];
            case "another file": return Encoding.UTF8.GetBytes("{\"ints\":{},\"strings\":{}}");
            case "a later format":
                var later = (byte[])b.Clone();
                // Only the version changes and the checksum is left stale, yet the expected
                // message is about the version. Reading must therefore check the version before
                // the checksum.
                BinaryPrimitives.WriteUInt16LittleEndian(later.AsSpan(8), 7);
                return later;
            case "cut in the header": return b[..(14 + headerLength / 2)];
            case "cut in the frames": return b[..(framesAt + 3)];
            // The checksum is 32 bytes long, so taking 10 off the end leaves 22 of it and
            // everything before it whole.
            case "cut in the checksum": return b[..^10];
            case "a byte of the frames changed": return Flip(b, framesAt + 2);
            case "a byte of the header changed": return Flip(b, 14 + headerLength / 3);
            case "bytes after the end": return [.. b, 0, 1, 2];
            // The text stops before its closing brace. Assemble gives it a matching checksum, so
            // the refusal has to come from parsing the JSON.
            case "a header that is not JSON": return Assemble(Encoding.UTF8.GetBytes("{ \"game\": \"1\", "), _run.Replay.Frames);
            case "a header without its start":
                var node = JsonSerializer.SerializeToNode(_run.Replay.Header, Replay.Json)!.AsObject();
                // The property stays in the JSON with a null value, so the text parses and only
                // the check for required parts can refuse it.
                node["start"] = null;
                return Assemble(Encoding.UTF8.GetBytes(node.ToJsonString()), _run.Replay.Frames);
            case "frames that are not frames":
                return new Replay(_run.Replay.Header, [0x7f, 1, 2, 3]).ToBytes();
            case "more frames counted than there are":
                // ToBytes writes a checksum that fits the changed count, so only comparing the
                // count with the frames themselves can find the difference.
                return new Replay(_run.Replay.Header with { Frames = _run.Replay.Header.Frames + 5 }, _run.Replay.Frames).ToBytes();
            case "fewer frames counted than there are":
                return new Replay(_run.Replay.Header with { Frames = _run.Replay.Header.Frames - 5 }, _run.Replay.Frames).ToBytes();
            default: throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// Flips one bit in a copy. XOR with a non-zero mask cannot leave a byte as it was, so the
    /// checksum must differ: 0x41 becomes 0x61, and 0x61 becomes 0x41.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var copy = (byte[])b.Clone();
        copy[at] ^= 0x20;
        return copy;
    }

    // The file's layout written by hand, checksum included, around a header of our choosing.
    private static byte[] Assemble(byte[] header, byte[] frames)
    {
        // Sized for the worst case, so compression has room whatever the input. Only the first n
        // bytes are written to the file.
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(frames.Length)];
        BrotliEncoder.TryCompress(frames, packed, out var n);
        var ms = new MemoryStream();
        ms.Write("RRREPLAY"u8);
        Span<byte> w = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(w, 1);
        ms.Write(w[..2]);
        BinaryPrimitives.WriteUInt32LittleEndian(w, (uint)header.Length);
        ms.Write(w);
        ms.Write(header);
        // The unpacked length goes first and the packed length second. Swapping them would make
        // the reader take the wrong number of bytes as frames.
        BinaryPrimitives.WriteUInt32LittleEndian(w, (uint)frames.Length);
        ms.Write(w);
        BinaryPrimitives.WriteUInt32LittleEndian(w, (uint)n);
        ms.Write(w);
        ms.Write(packed, 0, n);
        // The hash covers everything written so far, signature and lengths included, and is
        // computed before its own bytes are appended.
        ms.Write(SHA256.HashData(ms.ToArray()));
        return ms.ToArray();
    }
}
