/*
 * Holds the direct value reader behind Lib.Values to what System.Text.Json gives for the same
 * JSON. One theory passes values that TryRead must accept and compares its result with Deserialize
 * under the library's own options. The other passes values that TryRead must decline by returning
 * false. The last test loads the shipped content with a watcher in place that repeats each
 * reported read through the serializer, then checks that nothing differed and nothing was
 * declined.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using RingRun.Engine;
using RingRun.Engine.Json;

namespace RingRun.Tests.Content;

public enum SampleKind { One, Two }

public sealed class SampleRecord
{
    /// <summary>
    /// Several members start away from their type's default, so the "{}" case shows whether an
    /// absent member keeps its value: speed must stay 2, not fall to 0.
    /// </summary>
    public float speed = 2f;
    public int Count { get; set; } = 3;
    public string name = "first";
    public SampleKind kind = SampleKind.Two;
    public List<SampleKind> kinds = [SampleKind.One];
    public Color tint = Color.White;
    public Curve? curve;
    public SampleRecord? inner;
    public int[] numbers = [];
    /// <summary>
    /// Neither this field nor the property below can be set, and JSON that names either one must
    /// make TryRead return false.
    /// </summary>
    public readonly int fixedValue = 5;
    public int ReadOnly => 1;
}

public sealed class RenamedRecord
{
    /// <summary>
    /// The attribute changes the JSON name, and TryRead must decline the record even when "other"
    /// is given.
    /// </summary>
    [JsonPropertyName("other")] public int value;
}

public sealed class NoEmptyConstructor(int value)
{
    public int value = value;
}

public class ContentValueReaderTests
{
    private static readonly ContentLibrary Lib = ContentLibrary.Empty();

    /// <summary>
    /// Some numbers sit where a shortcut would show: 16777217 is 2^24 + 1, which a float rounds to
    /// 16777216, and 9007199254740993 is 2^53 + 1, which loses its last digit if it passes through
    /// a double.
    /// </summary>
    public static TheoryData<Type, string> WellFormed => new()
    {
        { typeof(float), "1.5" }, { typeof(float), "-0" }, { typeof(float), "3.4028235e38" }, { typeof(float), "1e-50" }, { typeof(float), "0.1" },
        { typeof(float), "16777217" }, { typeof(double), "0.1" }, { typeof(int), "-3" }, { typeof(int), "2147483647" }, { typeof(long), "9007199254740993" },
        { typeof(bool), "true" }, { typeof(string), "\"a\\u00e9\\n\"" }, { typeof(string), "null" }, { typeof(SampleKind), "\"Two\"" },
        { typeof(Color), "\"#ff800040\"" }, { typeof(Color), "[1, 0.5, 0]" }, { typeof(System.Numerics.Vector2), "{ \"y\": 2 }" },
        { typeof(Curve), "2" }, { typeof(Curve), "null" }, { typeof(Gradient), "[{ \"time\": 0, \"color\": \"#ffffff\" }]" },
        { typeof(List<int>), "[1, /* a note */ 2, 3,]" }, { typeof(float[]), "[]" }, { typeof(List<SampleKind>), "null" },
        { typeof(SampleRecord), "{}" }, { typeof(SampleRecord), "null" },
        { typeof(SampleRecord), """{ "speed": 4, "Count": 9, "name": null, "kind": "One", "kinds": ["Two", "One"], "tint": [0, 0, 1, 0.5], "curve": 1, "inner": { "speed": 1 }, "numbers": [4] }""" },
    };

    [Theory]
    [MemberData(nameof(WellFormed))]
    public void A_well_formed_value_reads_as_the_serializer_reads_it(Type type, string json)
    {
        // The note and the trailing comma in the List<int> case parse only with these options; the
        // default ones throw.
        using var doc = JsonDocument.Parse(json, ContentJson.DocumentOptions);
        Assert.True(Lib.Values.TryRead(type, doc.RootElement, out var fast));
        var serializer = doc.RootElement.Deserialize(type, Lib.JsonOptions);
        // SampleRecord has no Equals of its own, so two matching readings would still differ as
        // references. Written back to JSON, they compare by content.
        Assert.Equal(JsonSerializer.Serialize(serializer, type, Lib.JsonOptions), JsonSerializer.Serialize(fast, type, Lib.JsonOptions));
        // Comparing bits tells -0 from 0, which are equal as floats.
        if (fast is float f) Assert.Equal(BitConverter.SingleToInt32Bits((float)serializer!), BitConverter.SingleToInt32Bits(f));
    }

    // Each is a fault, or a reading the serializer settles its own way: all are left to it.
    public static TheoryData<Type, string> LeftToTheSerializer => new()
    {
        { typeof(float), "1e39" }, { typeof(float), "\"1\"" }, { typeof(float), "null" }, { typeof(int), "1.0" }, { typeof(int), "2147483648" },
        { typeof(int), "1e3" }, { typeof(bool), "1" }, { typeof(string), "3" }, { typeof(SampleKind), "\"two\"" }, { typeof(SampleKind), "1" },
        { typeof(SampleKind), "\"One, Two\"" }, { typeof(Color), "null" }, { typeof(Color), "[2, 0, 0]" }, { typeof(System.Numerics.Vector2), "[1, 2, 3]" },
        { typeof(List<int>), "[1, null]" }, { typeof(List<int>), "{}" }, { typeof(SampleRecord), """{ "speeed": 1 }""" },
        { typeof(SampleRecord), """{ "speed": 1, "speed": 2 }""" }, { typeof(SampleRecord), """{ "fixedValue": 1 }""" },
        { typeof(SampleRecord), """{ "ReadOnly": 1 }""" }, { typeof(SampleRecord), """{ "$id": "1" }""" }, { typeof(SampleRecord), """{ "kinds": ["Three"] }""" },
        { typeof(SampleRecord), "[]" }, { typeof(RenamedRecord), """{ "other": 1 }""" }, { typeof(NoEmptyConstructor), """{ "value": 1 }""" },
        { typeof(int?), "1" }, { typeof(Dictionary<string, int>), "{}" }, { typeof(object), "1" },
    };

    [Theory]
    [MemberData(nameof(LeftToTheSerializer))]
    public void What_is_not_plainly_well_formed_is_left_to_the_serializer(Type type, string json)
    {
        using var doc = JsonDocument.Parse(json, ContentJson.DocumentOptions);
        // False means declined, not necessarily faulty: the serializer accepts 1 for int?, while
        // 2147483648 is one past the largest int.
        Assert.False(Lib.Values.TryRead(type, doc.RootElement, out _));
    }

    [Fact]
    public void The_shipped_content_is_read_whole_without_the_serializer_and_as_it_would_read_it()
    {
        var mismatches = new List<string>();
        var seen = 0;
        ContentLibrary lib;
        using (ContentValueReader.Watch((options, type, value, fast) =>
        {
            // The atomic count here and the lock around the list let the callback run on several
            // threads at once.
            Interlocked.Increment(ref seen);
            var expected = JsonSerializer.Serialize(value.Deserialize(type, options), type, options);
            var actual = JsonSerializer.Serialize(fast, type, options);
            if (expected != actual) lock (mismatches) mismatches.Add($"{type}: {value.GetRawText()} read as {actual}, not {expected}");
        }))
        {
            // The load has to happen inside the using block, while the watcher is in place.
            lib = GameBoot.LoadContent(GameBoot.FindContentDir());
        }
        Assert.Empty(lib.Errors);
        Assert.Empty(mismatches);
        // Without this floor, a watcher that was never called would leave the mismatch list empty
        // and the test would pass.
        Assert.True(seen > 1000, $"only {seen} values read");
        Assert.Equal(0, lib.Values.Declined);
    }
}
