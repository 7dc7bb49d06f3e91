using Cardfall.Engine;
using Cardfall.Game.Play;
using Cardfall.Game.Table;

namespace Cardfall.Tests.Engine;

/// <summary>How long the engine says a scene left alone changes nothing, which the window sleeps through.</summary>
public class IdleTests
{
    private sealed class Timed : Component
    {
        public float Left;
        public override void Update() => Left -= Time.DeltaTime;
        public override float IdleSeconds => Left;
    }

    private sealed class Busy : Component
    {
        public override void Update() { }
    }

    private sealed class Still : Component { }

    [Theory]
    [InlineData(new[] { 2f }, false, false, 2f - 1f / 60f)]
    [InlineData(new[] { 3f, 0.5f }, false, false, 0.5f - 1f / 60f)]
    [InlineData(new float[0], true, false, 0f)]        // a step that says nothing is due every frame
    [InlineData(new[] { 3f }, true, false, 0f)]
    [InlineData(new float[0], false, true, float.PositiveInfinity)]   // nothing with a step: nothing is timed
    public void The_scene_is_idle_as_long_as_its_most_pressing_component(float[] timers, bool busy, bool still, float expected)
    {
        Fresh.Engine();
        var o = SceneObject.Create("Scripts");
        foreach (float t in timers)
            o.AddComponent(new Timed { Left = t });
        if (busy)
            o.AddComponent(new Busy());
        if (still)
            o.AddComponent(new Still());

        EngineLoop.Frame(1f / 60f);

        Assert.Equal(expected, EngineLoop.IdleSeconds, 4);
    }

    private sealed class Spawner : Component
    {
        public bool Spawn;
        public override void Update()
        {
            if (!Spawn) return;
            Spawn = false;
            SceneObject.Create("Late").AddComponent(new Timed { Left = 5f });
        }
        public override float IdleSeconds => Spawn ? 0f : float.PositiveInfinity;
    }

    [Fact]
    public void A_hidden_component_counts_once_shown_and_a_new_one_from_its_first_frame()
    {
        Fresh.Engine();
        var o = SceneObject.Create("Scripts");
        o.AddComponent(new Timed { Left = 5f });
        var spawner = o.AddComponent(new Spawner());
        var hidden = SceneObject.Create("Hidden");
        hidden.AddComponent(new Busy());
        hidden.SetActive(false);
        Assert.Equal(5f - 1f / 60f, NextIdle(), 4);

        hidden.SetActive(true);
        Assert.Equal(0f, NextIdle());
        hidden.SetActive(false);
        Assert.Equal(5f - 3f / 60f, NextIdle(), 4);

        // An object made during a frame starts in the next one, which must therefore come at once.
        spawner.Spawn = true;
        Assert.Equal(0f, NextIdle());
        Assert.Equal(5f - 5f / 60f, NextIdle(), 4);
    }

    private static float NextIdle()
    {
        EngineLoop.Frame(1f / 60f);
        return EngineLoop.IdleSeconds;
    }

    /// <summary>
    /// A settled table, the clock running: wherever the scene says it will be still for a while, frames of 1/60 s
    /// through that while show nothing new; and it is still for most of the time, so the window can sleep.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void A_settled_table_changes_nothing_before_its_idle_time_is_up(int level)
    {
        var (host, cube) = Fresh.PlayScene(level);
        Fresh.UntilPlay(host, cube);
        cube.DefMaxRunTime = 3600f;
        double start = Time.SinceStartPrecise, stillFor = 0;
        int checkedSpans = 0;
        while (Time.SinceStartPrecise - start < 14)
        {
            host.Frame();
            float idle = EngineLoop.IdleSeconds;
            if (idle <= host.FrameTime)
                continue;
            ulong before = EngineLoop.Signature;
            string clock = PlayScript.RunTimeString;
            double due = Time.SinceStartPrecise + idle;
            while (Time.SinceStartPrecise + host.FrameTime < due)
            {
                host.Frame();
                Assert.True(before == EngineLoop.Signature,
                    $"the picture changed {due - Time.SinceStartPrecise:0.000} s before the idle time was up (clock {clock} -> {PlayScript.RunTimeString})");
            }
            stillFor += idle;
            checkedSpans++;
        }
        Assert.True(checkedSpans >= 10, $"only {checkedSpans} still spans in 14 s of a settled table");
        // The hint blinks for the first seconds; after that only the clock ticks.
        Assert.True(stillFor > 8, $"the table was still for only {stillFor:0.0} of 14 s");
    }

    [Fact]
    public void A_long_frame_after_a_sleep_still_shows_every_second_of_the_clock()
    {
        var (host, cube) = Fresh.PlayScene(0);
        Fresh.UntilPlay(host, cube);
        host.Run(6f);
        var shown = new List<string>();
        for (int i = 0; i < 400 && shown.Count < 8; i++)
        {
            float idle = EngineLoop.IdleSeconds;
            host.Frame(idle > host.FrameTime ? Math.Min(idle, 0.5f) : host.FrameTime);
            if (shown.Count == 0 || shown[^1] != PlayScript.RunTimeString)
                shown.Add(PlayScript.RunTimeString);
        }
        for (int i = 1; i < shown.Count; i++)
            Assert.Equal(Seconds(shown[i - 1]) - 1, Seconds(shown[i]));
        Assert.True(shown.Count >= 8, string.Join(" ", shown));
    }

    private static int Seconds(string mmss) => int.Parse(mmss[..2]) * 60 + int.Parse(mmss[3..]);
}
