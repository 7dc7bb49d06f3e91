using Cardfall.Engine;
using static Cardfall.Tests.Choosers.ChooserHarness;

namespace Cardfall.Tests.Choosers;

/// <summary>What the two alternative choosers have in common: the back key, and a still picture once drawn.</summary>
public sealed class BothChoosersTests
{
    [Theory]
    [InlineData("LevelMini", 0.05f)]      // before the first drawing
    [InlineData("LevelMini", 0.3f)]       // drawn and waiting
    [InlineData("LevelPreview", 0.02f)]   // the previews are still being built
    [InlineData("LevelPreview", 0.3f)]    // shown, taps still ignored
    [InlineData("LevelPreview", 1.0f)]    // waiting for input
    public void The_back_key_goes_to_the_menu_in_every_state(string scene, float after)
    {
        var host = Open(scene);
        host.Run(after);
        host.PressKey(Key.Escape);
        Assert.Equal("Menu", Scenes.Active);
    }

    /// <summary>The preview's camera swings for a few seconds after the start, then stands.</summary>
    [Theory]
    [InlineData("LevelMini", 0.5f)]
    [InlineData("LevelPreview", 4.5f)]
    public void Once_drawn_and_settled_a_chooser_holds_still_and_allocates_nothing(string scene, float settle)
    {
        var host = Open(scene);
        host.Run(settle);
        ulong still = EngineLoop.Signature;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(still, EngineLoop.Signature);
    }
}
