using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.Frontend;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Play;
using Cardfall.Game.Table;

namespace Cardfall.Tests;

/// <summary>Starts every test from a clean engine and game state: in-memory store, fixed clock and seed.</summary>
public static class Fresh
{
    public static readonly DateTime FixedNow = new(2026, 12, 23, 12, 0, 0, 250);

    public static HeadlessHost Engine(int width = 1280, int height = 720)
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
        Prefs.AutoSave = true;
        Prefs.Files = new StoreFiles();
        Prefs.Rules = Records.Rules;
        Log.Capture = null;
        Clock.Source = static () => FixedNow;
        Rng.Seed(12345);
        GameState.ResetAll();
        return new HeadlessHost(width, height);
    }

    /// <summary>Loads the play scene on a level index and runs its first frame.</summary>
    public static (HeadlessHost Host, MakeCube Cube) PlayScene(int level, int width = 1280, int height = 720)
    {
        var host = Engine(width, height);
        GameContent.Install(new GameOptions { Level = level + 1 });
        Scenes.LoadNow("MainGame");
        host.Frame();
        var cube = World.FindComponent<MakeCube>()!;
        return (host, cube);
    }

    /// <summary>Loads the play scene with the generator seeded, so the shuffle is repeatable.</summary>
    public static (HeadlessHost Host, MakeCube Cube) PlaySceneSeeded(int level, int seed)
    {
        var host = Engine();
        Rng.Seed(seed);
        GameContent.Install(new GameOptions { Level = level + 1 });
        Scenes.LoadNow("MainGame");
        host.Frame();
        return (host, World.FindComponent<MakeCube>()!);
    }

    /// <summary>Loads the play scene with a known card order (slot i gets deck[i]) and runs its first frame.</summary>
    public static (HeadlessHost Host, MakeCube Cube) PlayScene(int level, int[] deck, int width = 1280, int height = 720)
    {
        var host = Engine(width, height);
        GameContent.Install(new GameOptions { Level = level + 1 });
        Scenes.LoadNow("MainGame");
        var cube = World.FindComponent<MakeCube>()!;
        cube.PresetDeck = deck;
        host.Frame();
        return (host, cube);
    }

    /// <summary>The unshuffled deck with the given codes moved to the given slots.</summary>
    public static int[] Deck(params (int Slot, int Code)[] placed)
    {
        var deck = MakeCube.TabDefInitPk.Take(52).ToArray();
        foreach (var (slot, code) in placed)
        {
            int at = Array.IndexOf(deck, code);
            (deck[slot], deck[at]) = (deck[at], deck[slot]);
        }
        return deck;
    }

    /// <summary>Runs the deal until play has started.</summary>
    public static void UntilPlay(HeadlessHost host, MakeCube cube) =>
        Assert.True(host.RunUntil(() => cube.StartRunFlag, 20f), "play never started");
}
