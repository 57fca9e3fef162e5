/*
 * Checks what the AudioManager asks for by reading the scene's log of audio requests, not by
 * listening to sound. A test keeps a cursor into that log and calls Requests, which returns what
 * was written since and moves the cursor on. Starting at 0 takes in what loading wrote, while
 * starting at Written skips it. Describe turns a request into a line of kind, source and clip for
 * comparison.
 */
using RingRun.Engine;
using RingRun.Presentation;
using RingRun.Progress;
using RingRun.Testing;

namespace RingRun.Tests.Presentation;

public class AudioTests
{
    /// <summary>
    /// The cursor is passed by reference so that the next call returns only newer requests. Reading
    /// it twice in a row therefore gives an empty second list.
    /// </summary>
    private static List<AudioRequest> Requests(HeadlessGame game, ref long cursor)
    {
        var list = new List<AudioRequest>();
        while (game.Scene.Audio.TryRead(ref cursor, out var r)) list.Add(r);
        return list;
    }

    private static string Describe(AudioRequest r) => $"{r.Kind} {r.Source.Name} {r.Clip}";

    [Fact]
    public void OnAFreshInstallTheThemeLoopsAndEffectsSound()
    {
        using var fx = new GameFixture();
        var game = fx.Load();
        long cursor = 0;
        var start = Requests(game, ref cursor);
        Assert.Equal(["Play Music sounds/theme.wav"], start.Select(Describe));
        Assert.True(start[0].Loop);
        Assert.True(AudioManager.Instance.IsMusicPlaying);

        // Effects layer over each other: each is a shot of its own, nothing is stopped.
        AudioManager.Instance.PlaySound("bump");
        AudioManager.Instance.PlaySound("coin");
        Assert.Equal(["OneShot Sounds sounds/bump.wav", "OneShot Sounds sounds/coin.wav"], Requests(game, ref cursor).Select(Describe));
    }

    /// <summary>
    /// One switch governs both: after StopMusic the log holds just the Stop, and the three effects
    /// leave no request. They aren't kept for later either, since after ResumeMusic only the new
    /// heart sounds.
    /// </summary>
    [Fact]
    public void TheMusicSwitchSilencesEffectsToo_AndTurningItOnRestartsTheTheme()
    {
        using var fx = new GameFixture();
        var game = fx.Load();
        long cursor = game.Scene.Audio.Written;
        var audio = AudioManager.Instance;
        audio.StopMusic();
        foreach (var name in new[] { "bump", "coin", "heart" }) audio.PlaySound(name);
        Assert.Equal(["Stop Music sounds/theme.wav"], Requests(game, ref cursor).Select(Describe));
        Assert.False(audio.IsMusicPlaying);

        audio.ResumeMusic();
        audio.PlaySound("heart");
        Assert.Equal(["Play Music sounds/theme.wav", "OneShot Sounds sounds/heart.wav"], Requests(game, ref cursor).Select(Describe));
    }

    [Theory]
    [InlineData("bump", "sounds/first.wav")]
    [InlineData("Bump", null)]
    [InlineData("nothing", null)]
    public void TheFirstEffectOfThatExactNameIsPlayed(string name, string? clip)
    {
        using var fx = new GameFixture();
        fx.Write("sounds/first.wav", "RIFF").Write("sounds/second.wav", "RIFF");
        // The two bump entries differ in clip and volume, so the checks can tell which was chosen:
        // the first, at 0.5. Replacing the list has to come before Load.
        fx.Manager("AudioManager", "_sounds", new[]
        {
            new { name = "bump", clip = "sounds/first.wav", volumeScale = 0.5 },
            new { name = "bump", clip = "sounds/second.wav", volumeScale = 1.0 },
            new { name = "coin", clip = "sounds/second.wav", volumeScale = 1.0 },
            new { name = "heart", clip = "sounds/second.wav", volumeScale = 1.0 },
        });
        var game = fx.Load();
        long cursor = game.Scene.Audio.Written;
        AudioManager.Instance.PlaySound(name);
        var played = Requests(game, ref cursor);
        // A null clip in the data means that no request is expected, as for "Bump", which differs
        // from the entry only in case.
        if (clip == null) { Assert.Empty(played); return; }
        var shot = Assert.Single(played);
        Assert.Equal(clip, shot.Clip);
        Assert.Equal(0.5f, shot.Volume);
    }

    [Fact]
    public void TheSwitchTurnedOffIsRememberedAtThePause_AndTheNextStartIsSilent()
    {
        using var fx = new GameFixture();
        fx.Saving();
        var game = fx.Load();
        AudioManager.Instance.StopMusic();
        // The switch is written at the pause, not when it changes.
        Assert.False(game.Scene.Preferences.HasKey("IsMusicPlaying"));
        game.Pause(true);
        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(0, game.Scene.Preferences.GetInt("IsMusicPlaying", -1));

        // A second load on the same fixture plays the next start of the game. The cursor goes back
        // to 0 to take in all that this start asks for.
        game = fx.Load();
        long cursor = 0;
        Assert.False(AudioManager.Instance.IsMusicPlaying);
        Assert.DoesNotContain(Requests(game, ref cursor), r => r.Kind == AudioRequestKind.Play);
        AudioManager.Instance.PlaySound("coin");
        // The read above used up the start's requests, so this one covers only the coin.
        Assert.Empty(Requests(game, ref cursor));
        Assert.False(SaveAndLoad.LoadIsMusicPlaying());
    }
}
