/*
 * Builds a fixed scene from constant coordinates and literal texts, with no deal, score or clock
 * read, so each build places the same objects. Register stores Build under Name, and opening that
 * scene runs Build, which sets up the camera, then the felt, cards and effects in the world, then
 * the canvas. The Card helper gives each card the same scale, renderer and collider. HudLabels
 * works differently: it lays its parts out again from the screen width on each OnGui call. The
 * card positions, scale and faces are public, so a caller can compare what is drawn with what was
 * placed.
 */
using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game;

/// <summary>
/// A fixed scene with one of every kind of drawn thing, opened by the window's hidden --draw-check option: it lets a
/// developer (and the window test) see that each renderer lands where the engine's projection says it does.
/// </summary>
public static class DrawCheckScene
{
    /// <summary>
    /// Also a tag in PictureList: a catalogue picture drawn here needs this name among its scenes.
    /// SceneBuilders.All lacks it, so GameContent.StartSceneFor passes over it and a host has to
    /// call Register itself.
    /// </summary>
    public const string Name = "DrawCheck";

    /// <summary>
    /// Depth is a hundredth of the face scale, which keeps the card thin; a card lying flat has
    /// that axis upright.
    /// </summary>
    public static readonly Vector3 CardScale = new(1.15f, 1.15f, 0.0115f);

    /// <summary>World centres of the face-up cards, in a row across the upper half.</summary>
    public static readonly Vector3[] FaceUpCards =
    [
        new(-210, 0, 60), new(-140, 0, 60), new(-70, 0, 60), new(0, 0, 60), new(70, 0, 60), new(140, 0, 60), new(210, 0, 60),
    ];

    /// <summary>World centres of the face-down cards, in a row across the lower half.</summary>
    public static readonly Vector3[] FaceDownCards = [new(-105, 0, -60), new(-35, 0, -60), new(35, 0, -60)];

    /// <summary>
    /// Paired by index with FaceUpCards, so it needs at least as many entries; with fewer, Build
    /// throws while placing the row.
    /// </summary>
    public static readonly string[] Faces = ["pk_d1", "pk_c5", "pk_h10", "pk_sj", "pk_dq", "pk_hk", "pk_frame"];

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build()
    {
        var camObj = SceneObject.Create("Main Camera");
        // Looks straight down from height 1000. With clips at 1 and 2000 it covers heights 999 to
        // -1000, and the world objects here lie between -60 and 30.
        camObj.LocalPosition = new Vector3(0, 1000, -15);
        camObj.LocalEulerAngles = new Vector3(90, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 170;
        cam.NearClip = 1;
        cam.FarClip = 2000;
        cam.Background = new Color(0.04f, 0.2f, 0.12f, 1f);

        // Centred under the camera and well below the cards, so the tilted card's low edge does
        // not sink into it: half of 57.5 times cos 40° is about 22, which from height 5 reaches
        // about -17.
        var felt = SceneObject.Create("Felt");
        felt.LocalPosition = new Vector3(0, -60, -15);
        felt.LocalEulerAngles = new Vector3(90, 0, 180);
        felt.AddComponent(new PlateRenderer { Picture = "table/felt", Size = new Vector2(720, 440), TileSize = 180 });

        for (int i = 0; i < FaceUpCards.Length; i++)
            Card("FaceUp" + i, Faces[i], FaceUpCards[i], new Vector3(90, 0, 180));
        // 270 is half a turn from the face-up 90, so the back faces the camera although a face is
        // set.
        for (int i = 0; i < FaceDownCards.Length; i++)
            Card("FaceDown" + i, "pk_s1", FaceDownCards[i], new Vector3(270, 0, 180));

        // A card above another (drawn later, covers it), a card half turned (its edge shows), a tinted card.
        Card("Above", "pk_s7", new Vector3(125, 2, -45), new Vector3(90, 0, 195));
        Card("Turning", "pk_cq", new Vector3(200, 5, -60), new Vector3(40, 0, 180));
        var tinted = Card("Tinted", "pk_h3", new Vector3(-200, 0, -60), new Vector3(90, 0, 180));
        tinted.GetComponent<CardRenderer>()!.Tint = new Color(0.6f, 0.6f, 0.6f, 1f);

        // Lies at height 1, between the row at 0 and the "Above" card at 2, which partly covers
        // it. The plate is one unit square, so the scale alone gives its size, 41.4 by 57.5.
        var outline = SceneObject.Create("Outline");
        outline.LocalPosition = new Vector3(105, 1, -60);
        outline.LocalEulerAngles = new Vector3(90, 180, 0);
        outline.LocalScale = new Vector3(36 * 1.15f, 50 * 1.15f, 0.0115f);
        outline.AddComponent(new PlateRenderer { Picture = "pk__Outline", Size = Vector2.One, Color = new Color(1f, 0.95f, 0.55f, 1f) });

        var text = SceneObject.Create("Text");
        text.LocalPosition = new Vector3(0, 10, -120);
        text.LocalEulerAngles = new Vector3(90, 0, 0);
        text.LocalScale = new Vector3(4.8f, 4.8f, 4.8f);
        text.AddComponent(new TextMesh { Text = "Tap\nto draw", CharacterSize = 2.5f, Outline = new Color(0, 0, 0, 0.6f) });

        // PositionCount is set before the points, whose indexes run from 0 to 2. Unequal widths
        // and colours make the change along the line visible.
        var line = SceneObject.Create("Line").AddComponent(new LineRenderer { PositionCount = 3, StartWidth = 2, EndWidth = 6, StartColor = new Color(1, 1, 0, 1), EndColor = new Color(1, 0.3f, 0, 0.8f) });
        line.SetPosition(0, new Vector3(-280, 20, -140));
        line.SetPosition(1, new Vector3(-200, 20, -110));
        line.SetPosition(2, new Vector3(-120, 20, -140));

        // Equal start and end sizes and colours, a huge lifetime and almost no speed keep both
        // effects looking the same whenever the frame is taken.
        var ring = SceneObject.Create("Ring");
        ring.LocalPosition = new Vector3(-40, 30, -130);
        ring.AddComponent(new ParticleEffect { Shape = ParticleShape.Ring, Burst = 1, Lifetime = 1e6f, StartSize = 20, EndSize = 20, StartColor = new Color(1, 0.9f, 0.5f, 1), EndColor = new Color(1, 0.9f, 0.5f, 1), Speed = 0 });
        var sparks = SceneObject.Create("Sparks");
        sparks.LocalPosition = new Vector3(-40, 30, -130);
        sparks.AddComponent(new ParticleEffect { Shape = ParticleShape.Spark, Burst = 12, Lifetime = 1e6f, Speed = 0.0001f, StartSize = 10, EndSize = 10, StartColor = new Color(1, 1, 0.8f, 1), EndColor = new Color(1, 1, 0.8f, 1) });

        var canvasObj = SceneObject.Create("Canvas");
        canvasObj.AddComponent<Canvas>();
        var panel = SceneObject.Create("Panel", canvasObj);
        panel.AddComponent(new UiImage { Picture = "ui/dialog", Anchor = new Vector2(1, 1), Offset = new Vector2(-260, -120), Size = new Vector2(480, 200) });
        var button = SceneObject.Create("Button", panel);
        button.AddComponent(new UiButton { Picture = "ui/button_next", Offset = new Vector2(0, 30), Size = new Vector2(300, 100), Label = "Next", FontSize = 44 });
        var caption = SceneObject.Create("Caption", panel);
        caption.AddComponent(new UiText { Text = "Level 1", Offset = new Vector2(0, -55), Size = new Vector2(400, 60), FontSize = 40 });

        SceneObject.Create("Hud").AddComponent(new HudLabels());
    }

    private static SceneObject Card(string name, string face, Vector3 at, Vector3 euler)
    {
        var o = SceneObject.Create(name);
        o.LocalPosition = at;
        o.LocalEulerAngles = euler;
        o.LocalScale = CardScale;
        o.AddComponent(new CardRenderer { FacePicture = face });
        o.AddComponent(new BoxCollider { Size = CardRenderer.ModelSize });
        return o;
    }

    private sealed class HudLabels : Component
    {
        private readonly GuiStyle _big = new() { FontSize = 40, TextColor = new Color(0.98f, 0.98f, 0.98f, 0.8f) };
        private readonly GuiStyle _board = new() { Background = "hud/scoreboard" };

        public override void OnGui()
        {
            // Scales by width alone: at 1280 wide s is about 0.667, and the 52-point font becomes
            // 34, the fraction cut off.
            float s = Screen.Width / 1920f;
            Gui.Label(new Rect(-100 * s, 0, 2020 * s, 110 * s), "", _board);
            _big.FontSize = (int)(52 * s);
            Gui.Label(new Rect(225 * s, 26 * s, 100, 150), "Level 1", _big);
            Gui.Label(new Rect(550 * s, 26 * s, 100, 150), "Score 1200", _big);
            Gui.Label(new Rect(960 * s, 26 * s, 100, 150), "02:59", _big);
            Gui.Button(new Rect(Screen.Width - 1.2f * 96 * s, 2, 96 * s, 96 * s), "", new GuiStyle { Background = "hud/home" });
        }
    }
}
