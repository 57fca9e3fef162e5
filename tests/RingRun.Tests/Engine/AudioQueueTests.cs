/*
 * Checks the queue of audio requests, which a reader follows with a cursor of its own that TryRead
 * moves forward. One test overfills the queue, the other follows what a source posts as it plays
 * and is hidden.
 */
using RingRun.Engine;

namespace RingRun.Tests.Engine;

public class AudioQueueTests
{
    [Fact]
    public void AReaderTooFarBehindSkipsToTheOldestRequestStillKept()
    {
        var scene = TestScene.Empty();
        var source = scene.Add<AudioSource>("speaker");
        var queue = scene.Audio;
        // Ten more than fit, so requests 0 to 9 are overwritten and number 10 is the oldest left.
        for (var i = 0; i < AudioQueue.Capacity + 10; i++) source.PlayOneShot($"sounds/{i}.wav");
        long cursor = 0;
        Assert.True(queue.TryRead(ref cursor, out var first));
        Assert.Equal("sounds/10.wav", first.Clip);
        var rest = 0;
        while (queue.TryRead(ref cursor, out _)) rest++;
        // One request was already read above, so Capacity - 1 remain and the cursor then stands at
        // the end.
        Assert.Equal(AudioQueue.Capacity - 1, rest);
        Assert.False(queue.TryRead(ref cursor, out _));
    }

    [Fact]
    public void ASourceFallsSilentWhenItsObjectIsHidden()
    {
        var scene = TestScene.Empty();
        var source = scene.Add<AudioSource>("speaker");
        source.Clip = "sounds/theme.wav";
        source.Loop = true;
        source.Play();
        // No Stop is called: hiding the object must post the Stop request itself, right after the
        // Play.
        source.GameObject.SetActive(false);
        long cursor = 0;
        Assert.True(scene.Audio.TryRead(ref cursor, out var play));
        Assert.Equal(AudioRequestKind.Play, play.Kind);
        Assert.True(play.Loop);
        Assert.True(scene.Audio.TryRead(ref cursor, out var stop));
        Assert.Equal(AudioRequestKind.Stop, stop.Kind);
        Assert.False(source.IsPlaying);
    }
}
