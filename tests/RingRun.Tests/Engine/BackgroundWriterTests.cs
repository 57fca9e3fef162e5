/*
 * Checks the static BackgroundWriter, which does file jobs one after another away from the calling
 * thread. Tests hand over work with Write or Run, wait with Flush for everything or WaitFor for
 * one path, and only then look at the disk or at the outcomes collected by Heard. The writer is
 * shared by the whole process, so each test works in its own temporary folder.
 */
using RingRun.Engine;

namespace RingRun.Tests.Engine;

public sealed class BackgroundWriterTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ringrun-writer-").FullName;

    /// <summary>
    /// Flushing first matters: a job still pending could write into the folder while it is being
    /// deleted. A folder that still cannot be removed does not fail the test.
    /// </summary>
    public void Dispose()
    {
        BackgroundWriter.Flush();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string At(string name) => Path.Combine(_dir, name);

    /// <summary>Hears the writer's outcomes in the order it reports them.</summary>
    private sealed class Heard : IWriteOutcome
    {
        public readonly List<(string Path, Exception? Failure)> Outcomes = new();

        public void Written(string path, Exception? failure)
        {
            // Outcomes are reported from outside the test's thread, hence the lock. The tests read
            // the list without it, but after Flush, when the reports are in.
            lock (Outcomes) Outcomes.Add((path, failure));
        }
    }

    [Fact]
    public void Jobs_are_done_in_the_order_handed_over_and_each_sees_the_disk_as_the_jobs_before_it_left_it()
    {
        var heard = new Heard();
        var seen = new List<string>();
        var expected = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            // Multiples of 3 go to "a", the rest to "b", so writes to the two files interleave and
            // even-numbered ones keep a backup.
            var file = At(i % 3 == 0 ? "a" : "b");
            BackgroundWriter.Write(file, System.Text.Encoding.UTF8.GetBytes($"{Path.GetFileName(file)}{i}"), keepBackup: i % 2 == 0, heard);
            expected.Add(file);
            // Runs after writes 6, 13, 20, 27 and 34. The latest "a" write is the multiple of 3 at
            // or below i, so for i = 20 the job must read a18.
            if (i % 7 == 6)
            {
                // Reads on the writer's thread what the writes before it made.
                var want = $"a{i - i % 3}";
                BackgroundWriter.Run(At("a"), () => seen.Add(File.ReadAllText(At("a")) == want ? "ok" : File.ReadAllText(At("a")) + " instead of " + want), heard);
                expected.Add(At("a"));
            }
        }
        BackgroundWriter.Flush();

        // Holds 45 paths, 40 writes and 5 checks, in the order they were handed over.
        Assert.Equal(expected, heard.Outcomes.Select(o => o.Path));
        Assert.All(heard.Outcomes, o => Assert.Null(o.Failure));
        Assert.All(seen, s => Assert.Equal("ok", s));
        Assert.Equal("a39", File.ReadAllText(At("a")));
        Assert.Equal("b38", File.ReadAllText(At("b")));
        // A backup holds what the file had before its last write with keepBackup. For "b" that
        // write is 38, which replaced b37.
        Assert.Equal("b37", File.ReadAllText(CrashSafeFile.BackupOf(At("b"))));
        // Write 39 is odd and keeps no backup, so the backup still dates from write 36, which
        // replaced a33.
        Assert.Equal("a33", File.ReadAllText(CrashSafeFile.BackupOf(At("a"))));
    }

    [Fact]
    public void A_write_keeps_the_bytes_as_they_were_when_handed_over()
    {
        // Both texts are six bytes long, so overwriting the array would change the whole file if
        // the writer held on to the caller's buffer.
        var bytes = "before"u8.ToArray();
        BackgroundWriter.Write(At("kept"), bytes);
        "after!"u8.CopyTo(bytes);
        BackgroundWriter.WaitFor(At("kept"));
        Assert.Equal("before", File.ReadAllText(At("kept")));
    }

    [Fact]
    public void Waiting_for_a_file_waits_for_its_jobs_and_for_its_folders_but_not_for_others()
    {
        using var gate = new ManualResetEventSlim();
        var folder = At("runs");
        BackgroundWriter.Write(At("other"), "first"u8);
        // The job is registered under the folder's path and blocks until the gate opens, which
        // keeps the writer busy for as long as the test needs.
        BackgroundWriter.Run(folder, () =>
        {
            gate.Wait();
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "one"), "done");
        });

        // What was handed over before the held job is done, and nothing of "other" waits behind it.
        BackgroundWriter.WaitFor(At("other"));
        Assert.Equal("first", File.ReadAllText(At("other")));

        // The waits run on threads of their own because they must block. One names a file that no
        // job was registered for, so it can be held back only through its parent folder.
        var forFile = new Thread(() => BackgroundWriter.WaitFor(Path.Combine(folder, "one")));
        var forFolder = new Thread(() => BackgroundWriter.WaitFor(folder));
        forFile.Start();
        forFolder.Start();
        // The 200 ms gives both threads time to return wrongly. The second Join needs no further
        // wait because both have been running meanwhile.
        Assert.False(forFile.Join(200) || forFolder.Join(0), "a wait returned while its folder's job was still held");
        gate.Set();
        Assert.True(forFile.Join(TimeSpan.FromMinutes(1)) && forFolder.Join(TimeSpan.FromMinutes(1)));
        Assert.Equal("done", File.ReadAllText(Path.Combine(folder, "one")));
    }

    [Fact]
    public void A_job_that_fails_is_reported_to_its_owner_and_the_jobs_behind_it_are_still_done()
    {
        var heard = new Heard();
        // An ordinary file stands where the next write needs a folder, which makes that write fail
        // with some kind of IOException.
        File.WriteAllText(At("not-a-folder"), "");
        BackgroundWriter.Write(Path.Combine(At("not-a-folder"), "file"), "x"u8, outcome: heard);
        BackgroundWriter.Run(At("thrown"), () => throw new InvalidOperationException("a fault"), heard);
        BackgroundWriter.Write(At("after"), "still"u8, outcome: heard);
        BackgroundWriter.Flush();

        Assert.Equal(3, heard.Outcomes.Count);
        Assert.IsAssignableFrom<IOException>(heard.Outcomes[0].Failure);
        Assert.IsType<InvalidOperationException>(heard.Outcomes[1].Failure);
        Assert.Null(heard.Outcomes[2].Failure);
        Assert.Equal("still", File.ReadAllText(At("after")));
    }

    [Fact]
    public void Handing_over_a_write_allocates_nothing_once_its_buffer_and_job_exist()
    {
        var file = At("steady");
        var bytes = new byte[3000];
        // The first write creates the buffer and the job that later writes of the same size can
        // reuse.
        BackgroundWriter.Write(file, bytes);
        BackgroundWriter.WaitFor(file);
        // Other tests' writes share the writer and may take the spare buffer for a round:
        // a write that allocates each time would leave no round clean.
        var cleanRounds = 0;
        for (var round = 0; round < 10; round++)
        {
            long used = 0;
            for (var i = 0; i < 5; i++)
            {
                // The counter covers the calling thread alone, so what the writer allocates on its
                // own thread is left out. The wait comes after the measurement and gives the job
                // time to finish before the next write.
                var before = GC.GetAllocatedBytesForCurrentThread();
                BackgroundWriter.Write(file, bytes);
                used += GC.GetAllocatedBytesForCurrentThread() - before;
                BackgroundWriter.WaitFor(file);
            }
            if (used == 0) cleanRounds++;
        }
        Assert.True(cleanRounds > 0, "every round of writes allocated");
    }
}
