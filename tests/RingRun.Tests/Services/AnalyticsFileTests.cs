/*
 * Runs the JSON-lines analytics writer against real files and checks line boundaries, rollover at
 * the size limit, allocation, the single open stream and recovery from a full disk. Each test has
 * its own temporary folder and a scene whose clock and log are handed to the writer. Events go in
 * through LogEvent, and the tests then read the file back and parse its lines.
 */
using System.Text.Json;
using RingRun.Engine;
using RingRun.Services;

namespace RingRun.Tests.Services;

/// <summary>analytics.jsonl as a file: one stream, whole lines, a size limit, no allocation per event.</summary>
public sealed class AnalyticsFileTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("ringrun-events-").FullName;
    private readonly Scene _scene = new(ContentLibrary.Empty());
    private Clock Clock => _scene.Clock;
    private Log Log => _scene.Log;

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind and does not fail the test.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private string EventsFile => Path.Combine(_data, JsonLinesAnalytics.FileName);

    /// <summary>
    /// Covers a text, a number and a null text. It is built once, so the allocation test does not
    /// count the array.
    /// </summary>
    private static readonly AnalyticsParameter[] Coin =
        [AnalyticsParameter.Text("BiomID", "Dawn"), AnalyticsParameter.Integer("Score", 12), AnalyticsParameter.Text("ArcID", null)];

    [Theory]
    [InlineData("")]
    [InlineData("{\"event\":\"TAKE_CO")]             // a process killed in the middle of a line
    [InlineData("{\"event\":\"A\"}\n")]
    [InlineData("{\"event\":\"A\"}\n{\"ev")]
    public void A_new_event_starts_on_a_line_of_its_own_whatever_the_file_ended_with(string before)
    {
        File.WriteAllText(EventsFile, before);
        // The block closes the writer before the file is read back.
        using (var events = new JsonLinesAnalytics(_data, Log, Clock))
        {
            events.LogEvent("TAKE_COIN", Coin);
            events.LogEvent("TAKE_COIN", Coin);
        }

        var lines = File.ReadAllLines(EventsFile);
        // The last two lines are the new events and all before them must be the old content. A
        // file ending in a cut-off line keeps that piece as a line of its own, and an empty file
        // gains no blank line.
        Assert.Equal(before.Split('\n', StringSplitOptions.RemoveEmptyEntries), lines[..^2]);
        foreach (var line in lines[^2..]) Assert.Equal("TAKE_COIN", JsonDocument.Parse(line).RootElement.GetProperty("event").GetString());
        Assert.EndsWith("\n", File.ReadAllText(EventsFile));
    }

    [Fact]
    public void Past_its_size_the_file_becomes_the_older_one_and_a_new_one_starts()
    {
        using var events = new JsonLinesAnalytics(_data, Log, Clock, maxBytes: 1000);
        for (var i = 0; i < 40; i++) events.LogEvent("TAKE_COIN", Coin);

        var current = new FileInfo(EventsFile);
        var older = new FileInfo(EventsFile + ".1");
        Assert.True(current.Length <= 1000 && older.Length <= 1000, $"{current.Length} and {older.Length} bytes");
        Assert.True(older.Length > 800, "the older file was cut long before its size");
        // Parsing each line of both files shows that the rollover never splits an event between
        // them.
        foreach (var line in File.ReadLines(older.FullName).Concat(File.ReadLines(current.FullName))) JsonDocument.Parse(line).Dispose();
    }

    [Fact]
    public void An_event_allocates_nothing_once_the_file_is_open()
    {
        using var events = new JsonLinesAnalytics(_data, Log, Clock);
        // The first events open the file and do the one-time work, which must not count as a cost
        // per event.
        for (var i = 0; i < 10; i++) events.LogEvent("TAKE_COIN", Coin);

        var allocated = SteadyAllocation.Least(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++) events.LogEvent("TAKE_COIN", Coin);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }, out var windows);

        Assert.Equal(0, allocated);
        // Ten warm-up events plus 1000 for each measured window, so three windows make 3010 lines.
        // This proves the events were written and not merely skipped for free.
        Assert.Equal(10 + 1000 * windows, File.ReadAllLines(EventsFile).Length);
    }

    [Fact]
    public void One_stream_is_opened_for_the_whole_session()
    {
        using var events = new JsonLinesAnalytics(_data, Log, Clock);
        events.LogEvent("A", Coin);
        // Another program moving the file away does not make us open a new one.
        File.Move(EventsFile, EventsFile + ".moved");
        // The open stream follows the moved file, so B lands beside A and nothing appears under
        // the old name.
        events.LogEvent("B", Coin);

        Assert.False(File.Exists(EventsFile));
        Assert.Equal(2, File.ReadAllLines(EventsFile + ".moved").Length);
    }

    [SmallDiskFact]
    public void A_full_disk_drops_events_with_one_line_and_they_flow_again_when_space_returns()
    {
        using var disk = new SmallDisk();
        using var events = new JsonLinesAnalytics(disk.Root, Log, Clock);
        events.LogEvent("BEFORE", Coin);
        var filler = disk.Fill();
        // Thirty seconds of scene time with an event every 0.1 s: the whole outage may log only
        // one error.
        for (var i = 0; i < 300; i++)
        {
            _scene.Step(0.1f);
            events.LogEvent("LOST", Coin);
        }
        File.Delete(filler);
        // Seventy seconds without events give the writer's clock time to move on before AFTER is
        // logged.
        for (var i = 0; i < 700; i++) _scene.Step(0.1f);
        events.LogEvent("AFTER", Coin);

        Assert.Single(Log.Lines, l => l.StartsWith("error: analytics: cannot write"));
        // Each line has to parse, so a write cut short by the full disk must not leave half a line
        // behind.
        var names = File.ReadLines(Path.Combine(disk.Root, JsonLinesAnalytics.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        Assert.Equal("BEFORE", names[0]);
        Assert.Equal("AFTER", names[^1]);
    }
}
