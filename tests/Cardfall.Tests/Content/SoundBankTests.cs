using Cardfall.Engine;
using Cardfall.Game.Content.Sound;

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
        Assert.InRange(clip.Length * 1000, minMs, maxMs);
        Assert.All(x, v => Assert.InRange(v, -1f, 1f));
        Assert.InRange(x.Max(MathF.Abs), 0.7f, 0.9f);
        Assert.True(Math.Sqrt(x.Average(v => v * v)) > 0.02, "clip is nearly silent");
        // Ends fade to silence, so starting or cutting a clip never clicks.
        Assert.True(x.Take(5).All(v => MathF.Abs(v) < 0.02f), "clip starts with a jump");
        Assert.True(x.TakeLast(5).All(v => MathF.Abs(v) < 0.01f), "clip ends with a jump");
    }

    [Fact]
    public void ClipsAreTheSameOnEveryBuild() => Assert.Equal(SoundBank.OpenCard().Samples, SoundBank.OpenCard().Samples);
}
