/*
 * Pins down what game scripts may expect from the engine: object lookup, messages, start and
 * update order, scene loads, destruction, rotations, and the match between camera and ray hits.
 * Each test begins with Fresh.Engine because the object tree, the scene registry and the log
 * capture are static and would carry over. Tests then build objects by hand, or through a
 * registered scene builder, and step time with the returned host. Loads and destruction are
 * deferred, so those tests look once before host.Frame and once after it.
 */
using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Tests.Engine;

public class EngineContractTests
{
    /// <summary>
    /// Writes callbacks to one static list, so the order between several components can be
    /// compared; a test that reads the list must clear it first. Messages other than Ping leave no
    /// entry.
    /// </summary>
    private sealed class Probe : Component
    {
        public static readonly List<string> Events = new();
        public string Tag = "";
        public override void Start() => Events.Add("start " + Tag);
        public override void Update() => Events.Add("update " + Tag);
        public override void OnMessage(string message, object? arg)
        {
            if (message == "Ping") Events.Add("ping " + Tag + " " + arg);
        }
    }

    [Fact]
    public void Objects_are_found_by_name_and_by_path_also_when_hidden()
    {
        Fresh.Engine();
        var dialog = SceneObject.Create("MenuDialog");
        var canvas = SceneObject.Create("Canvas", dialog);
        var final = SceneObject.Create("FinalGroup", canvas);
        SceneObject.Create("TextComplete", final);
        // Hidden before the lookups, so they must pass through or end at an inactive object.
        final.SetActive(false);

        Assert.Same(final, SceneObject.Find("MenuDialog/Canvas/FinalGroup"));
        Assert.Same(final, SceneObject.Find("FinalGroup"));
        Assert.Equal("TextComplete", dialog.FindChild("Canvas/FinalGroup/TextComplete")!.Name);
        Assert.Null(SceneObject.Find("MenuDialog/Canvas/Nope"));
        // A path starts at a root object. Canvas lies under MenuDialog, so this fails although the
        // bare name FinalGroup is found at any depth.
        Assert.Null(SceneObject.Find("Canvas/FinalGroup"));
        Assert.False(final.ActiveInHierarchy);
    }

    [Fact]
    public void Messages_reach_every_component_and_no_receiver_is_no_error()
    {
        Fresh.Engine();
        Probe.Events.Clear();
        var o = SceneObject.Create("Scripts");
        o.AddComponent(new Probe { Tag = "a" });
        o.AddComponent(new Probe { Tag = "b" });
        o.SendMessage("Ping", "x");
        // Neither a message nobody handles nor an object without components may throw, and the
        // list must still hold just the two pings.
        o.SendMessage("NobodyAnswers", 3);
        SceneObject.Create("Empty").SendMessage("Ping");
        Assert.Equal(new[] { "ping a x", "ping b x" }, Probe.Events);
    }

    [Fact]
    public void Scene_start_follows_execution_order_then_creation_and_comes_before_updates()
    {
        var host = Fresh.Engine();
        Probe.Events.Clear();
        Scenes.Register("S", () =>
        {
            var o = SceneObject.Create("X");
            o.AddComponent(new Probe { Tag = "controller" });
            // Added second but ordered at -100, so creation order alone would put the controller
            // first and fail the test.
            o.AddComponent(new Probe { Tag = "table", ExecutionOrder = -100 });
        });
        Scenes.LoadNow("S");
        host.Frame();
        Assert.Equal(new[] { "start table", "start controller", "update table", "update controller" }, Probe.Events);
    }

    [Fact]
    public void A_load_takes_effect_after_the_frame_and_makes_fresh_objects_unknown_names_keep_the_scene()
    {
        var host = Fresh.Engine();
        var log = Log.Capture = new List<string>();
        int builds = 0;
        SceneObject? kept = null;
        Scenes.Register("A", () => { builds++; SceneObject.Create("Thing"); });
        Scenes.LoadNow("A");
        // Made outside the builder and marked to survive, so after the reload it must be the same
        // instance, not a rebuilt one.
        kept = SceneObject.Create("Keeper");
        SceneObject.DontDestroyOnLoad(kept);
        var first = SceneObject.Find("Thing");

        Scenes.Load("A");
        // Load only asks for the scene; until the frame has run the old objects stay in place.
        Assert.Same(first, SceneObject.Find("Thing"));
        host.Frame();
        // One build came from LoadNow and the second from the deferred Load.
        Assert.Equal(2, builds);
        Assert.NotSame(first, SceneObject.Find("Thing"));
        // A script may still hold the old reference after the reload, and Destroyed is how it can
        // tell.
        Assert.True(first!.Destroyed);
        Assert.Same(kept, SceneObject.Find("Keeper"));

        // No builder of this name is registered here, so the request must end in a log line and
        // leave A active.
        Scenes.Load("LevelClassic");
        host.Frame();
        Assert.Equal("A", Scenes.Active);
        Assert.Contains(log, l => l.Contains("LevelClassic"));
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame()
    {
        var host = Fresh.Engine();
        var o = SceneObject.Create("Gone");
        SceneObject.Create("Child", o);
        SceneObject.Destroy(o);
        Assert.NotNull(SceneObject.Find("Gone"));
        host.Frame();
        Assert.Null(SceneObject.Find("Gone"));
        // The child goes with its parent without being destroyed by name.
        Assert.Null(SceneObject.Find("Child"));
    }

    [Theory]
    [InlineData(90f, 0f, 180f, false)]
    [InlineData(270f, 0f, 180f, true)]
    public void Card_rotations_read_back_in_0_to_360(float x, float y, float z, bool faceDown)
    {
        Fresh.Engine();
        var o = SceneObject.Create("Card");
        o.LocalEulerAngles = new Vector3(x, y, z);
        var e = o.EulerAngles;
        Assert.InRange(e.X, 0f, 360f);
        // An x of 270 must not come back as the equal angle -90, or the comparison with 180 would
        // take a face-down card for face-up.
        Assert.Equal(faceDown, e.X > 180f);
        // The flip pass looks for a y angle above 100 on face-down cards.
        if (faceDown) Assert.True(e.Y > 100f);
        Assert.Equal(x, e.X, 2);
        var back = Mathx.Euler(e);
        // A quaternion and its negative are the same rotation, hence the absolute value; above
        // 0.9999 the two differ by less than about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(back, Mathx.Euler(x, y, z))) > 0.9999f);
    }

    [Fact]
    public void Projection_and_ray_agree_on_a_card_and_the_nearest_hit_wins()
    {
        var host = Fresh.Engine(1280, 720);
        var camObj = SceneObject.Create("Cam");
        camObj.LocalPosition = new Vector3(0, 1000, -15);
        // Pitched by 90 degrees the camera looks straight down, which makes world z the vertical
        // axis of the screen.
        camObj.LocalEulerAngles = new Vector3(90, 0, 0);
        var cam = camObj.AddComponent(new Camera { OrthographicSize = 170, FarClip = 2000 });

        SceneObject Card(string name, Vector3 pos)
        {
            var c = SceneObject.Create(name);
            c.LocalPosition = pos;
            c.LocalEulerAngles = new Vector3(90, 0, 180);
            c.LocalScale = new Vector3(1.15f, 1.15f, 0.0115f);
            c.AddComponent(new BoxCollider { Size = CardRenderer.ModelSize });
            return c;
        }
        // The centres are 10 apart in x, so the cards overlap at x 50, where the second lies 3
        // units nearer the camera.
        Card("low", new Vector3(40, -5, 30));
        Card("high", new Vector3(50, -2, 30));

        var screen = cam.WorldToScreenPoint(new Vector3(50, -2, 30));
        // Up the table is up the screen, right is right.
        var right = cam.WorldToScreenPoint(new Vector3(60, -2, 30));
        var up = cam.WorldToScreenPoint(new Vector3(50, -2, 40));
        Assert.True(right.X > screen.X && up.Y > screen.Y);

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.True(Physics.Raycast(ray, out var hit, 2000));
        Assert.Equal("high", hit.Object!.Name);
        // Where only the lower card lies, it is hit.
        var lowOnly = cam.WorldToScreenPoint(new Vector3(22, -5, 30));
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector2(lowOnly.X, lowOnly.Y)), out hit, 2000));
        Assert.Equal("low", hit.Object!.Name);
        // Off the cards, nothing.
        var off = cam.WorldToScreenPoint(new Vector3(-100, 0, 30));
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(new Vector2(off.X, off.Y)), out _, 2000));
        _ = host;
    }
}
