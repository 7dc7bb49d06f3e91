/*
 * Checks the synthesised sound clips and the way they are made on demand. One theory measures each
 * listed clip's length, level and ends, and a fact compares two builds of the same clip. The
 * others pin down laziness: a dealing scene makes no samples, eight threads share one result, and
 * AudioClip.MakeWaiting makes queued clips ahead of use. That queue is static, so clips from
 * elsewhere in the test process may be waiting in it too.
 */
using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.Sound;

namespace Cardfall.Tests.Content;

public class SoundBankTests
{
    public static TheoryData<string, int, int> Clips => new()
    {
        { "DealCard", 80, 120 },
        { "OpenCard", 120, 180 },
        { "Good", 200, 300 },
        { "Add", 400, 600 },
        { "Final", 1000, 1400 },
        { "Gameover", 800, 1200 },
    };

    /// <summary>
    /// Any name not listed falls through to Gameover, so a mistyped row in Clips is caught by the
    /// test's comparison of names.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "DealCard" => SoundBank.DealCard(),
        "OpenCard" => SoundBank.OpenCard(),
        "Good" => SoundBank.Good(),
        "Add" => SoundBank.Add(),
        "Final" => SoundBank.Final(),
        _ => SoundBank.Gameover(),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipIsAudibleBoundedAndClickFree(string name, int minMs, int maxMs)
    {
        var clip = Make(name);
        var x = clip.Samples;

        Assert.Equal(name, clip.Name);
        Assert.Equal(SoundBank.SampleRate, clip.SampleRate);
        // Length is in seconds and the bounds in milliseconds: a DealCard clip of 0.1 s gives 100,
        // inside 80 to 120.
        Assert.InRange(clip.Length * 1000, minMs, maxMs);
        Assert.All(x, v => Assert.InRange(v, -1f, 1f));
        Assert.InRange(x.Max(MathF.Abs), 0.7f, 0.9f);
        // The root mean square covers the whole clip, so one loud sample in a silent clip passes
        // the peak check above but not this one.
        Assert.True(Math.Sqrt(x.Average(v => v * v)) > 0.02, "clip is nearly silent");
        // Ends fade to silence, so starting or cutting a clip never clicks.
        Assert.True(x.Take(5).All(v => MathF.Abs(v) < 0.02f), "clip starts with a jump");
        Assert.True(x.TakeLast(5).All(v => MathF.Abs(v) < 0.01f), "clip ends with a jump");
    }

    [Fact]
    public void ClipsAreTheSameOnEveryBuild() => Assert.Equal(SoundBank.OpenCard().Samples, SoundBank.OpenCard().Samples);

    [Fact]
    public void BuildingThePlaySceneSynthesisesNoSoundEvenWhileItDeals()
    {
        SoundClips.ResetStatics();
        var (host, cube) = Fresh.PlayScene(0);
        for (int i = 0; i < 120; i++)
            host.Frame();

        // Without a sound having been asked for, the IsMade checks below would prove nothing.
        Assert.True(host.Sound.Count("DealCard") > 0, "the deal played no sound");
        AudioClip?[] clips = [cube.AudioDealCard, cube.AudioOpenCard, cube.AudioGood, cube.AudioFinal, cube.AudioGameover, cube.AudioAdd, cube.AudioNoMatch];
        Assert.All(clips, c => Assert.False(c!.IsMade, c.Name + " was synthesised"));
        // Made on first need, a clip has the same samples as one made straight away.
        Assert.Equal(SoundBank.Final().Samples, cube.AudioFinal!.Samples);
        Assert.True(cube.AudioFinal.IsMade);
    }

    [Fact]
    public async Task AClipIsMadeOnceThoughManyThreadsAskForItAtOnce()
    {
        var made = 0;
        var clip = new AudioClip("Slow", SoundBank.SampleRate, () =>
        {
            Interlocked.Increment(ref made);
            // Holds the recipe open long enough for the other tasks to ask while it runs; a second
            // run would then show in the count.
            Thread.Sleep(30);
            return [0f, 0.5f, 0f];
        });

        var seen = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => clip.Samples)));

        Assert.Equal(1, made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal([0f, 0.5f, 0f], clip.Samples);
    }

    [Fact]
    public async Task ClipsMadeAheadOnAWorkerAreReadyAndTheSameAsOnesMadeOnUse()
    {
        var failing = new AudioClip("Broken", SoundBank.SampleRate, () => throw new InvalidOperationException("no recipe"));
        AudioClip ahead = SoundBank.Good(), onUse = SoundBank.Good();
        // The exception ends this call early, which is why a second call is needed for the clips
        // behind the failed one.
        await Assert.ThrowsAsync<InvalidOperationException>(() => Task.Run(AudioClip.MakeWaiting));

        // A failed recipe leaves the queue; the rest is still made, and nothing twice.
        int madeLater = await Task.Run(AudioClip.MakeWaiting);
        // A lower bound, since the two Good clips may not be the only ones waiting.
        Assert.True(madeLater >= 2);
        Assert.True(ahead.IsMade && onUse.IsMade);
        Assert.False(failing.IsMade);
        Assert.Equal(0, AudioClip.MakeWaiting());
        Assert.Equal(SoundBank.Good().Samples, ahead.Samples);
        Assert.Throws<InvalidOperationException>(() => failing.Samples);
    }
}
