using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.Preview;

// The preview browser "LevelPreview": four tile cameras "L1 Camera" to "L4 Camera", each hovering over its own
// small table far from the others ("MjTarget1" to "MjTarget4", cards under "MjMastObj1" to "MjMastObj4"), and
// the player's camera on a free-look rig, which sees the felt between the tiles and the four 3D buttons.
public static class PreviewSceneBuilder
{
    /// <summary>Tables lie this far apart, so each tile camera sees only its own.</summary>
    public const float PreviewTableSpacing = 4000f;

    /// <summary>Screen fractions: the button strip along the bottom, and the gaps between the tiles.</summary>
    public const float PreviewStripHeight = 0.15f;
    public const float PreviewGapX = 0.01f, PreviewGapY = 0.018f;

    public static readonly string[] PreviewButtonNames = ["pblv_left(Clone)", "pblv_menu(Clone)", "pblv_random(Clone)", "pblv_right(Clone)"];

    private static readonly Color PreviewBackdrop = new(0.02f, 0.07f, 0.05f, 1f);

    public static void RegisterTemplates()
    {
        RegisterPreviewButton("pblv_left", Words.Tr("<  Prev"), "ui/button_again");
        RegisterPreviewButton("pblv_menu", Words.Tr("Menu"), "ui/button_exit");
        RegisterPreviewButton("pblv_random", Words.Tr("Random"), "ui/button_next");
        RegisterPreviewButton("pblv_right", Words.Tr("Next  >"), "ui/button_again");
    }

    /// <summary>A 3D button: a face plate toward the camera, a collider for the tap ray, and its word on top.</summary>
    private static void RegisterPreviewButton(string name, string label, string picture)
    {
        Resources.Register("Level/" + name, () =>
        {
            var o = SceneObject.Create(name);
            o.AddComponent(new PlateRenderer { Picture = picture });
            o.AddComponent(new BoxCollider());
            var text = SceneObject.Create("Label", o);
            text.LocalPosition = new Vector3(0, 0, -1);
            text.AddComponent(new TextMesh { Text = label, Color = Color.White, Outline = new Color(0f, 0f, 0f, 0.55f) });
            return o;
        });
    }

    /// <summary>Viewport of tile i (0 to 3, in reading order) as screen fractions, origin bottom left.</summary>
    public static Rect PreviewTileViewport(int i)
    {
        float w = (1f - 3f * PreviewGapX) / 2f;
        float h = (1f - PreviewStripHeight - 2f * PreviewGapY) / 2f;
        int col = i % 2, row = i / 2;
        return new Rect(PreviewGapX + col * (w + PreviewGapX), PreviewStripHeight + (1 - row) * (h + PreviewGapY), w, h);
    }

    public static void Build()
    {
        var rig = SceneObject.Create("CameraRig");
        // Looks down on the felt; the tilt input makes it a little oblique, and the turn input swings it a few
        // degrees after the scene opens, then it stays still.
        rig.AddComponent(new FreeLookCam { Pitch = 90f, TurnSpeed = 2f, TurnLimit = 5f, Distance = 150f, WallClipMask = 0 });
        var cam = SceneBuilders.MainCamera(Vector3.Zero, Vector3.Zero, 100f, 1000f, PreviewBackdrop, rig);
        var camObj = cam.Object;

        var floor = SceneObject.Create("BackGround");
        floor.LocalPosition = new Vector3(0, -30, 0);
        floor.LocalEulerAngles = new Vector3(90, 0, 0);
        floor.AddComponent(new PlateRenderer { Picture = "table/felt", Size = new Vector2(3000, 3000), TileSize = 160, Color = new Color(0.45f, 0.5f, 0.45f, 1f) });

        foreach (var name in PreviewButtonNames)
        {
            var button = Resources.Instantiate("Level/" + name[..name.IndexOf('(')], Vector3.Zero, Quaternion.Identity, camObj);
            if (button != null)
                button.Name = name;
        }
        camObj.AddComponent(new PreviewButtonsProc());

        var skin = new GuiSkin { Font = "default" };
        for (int i = 0; i < 4; i++)
        {
            var target = SceneObject.Create("MjTarget" + (i + 1));
            target.LocalPosition = new Vector3(PreviewTableSpacing * (i + 1), 0, 0);
            SceneObject.Create("MjMastObj" + (i + 1)).LocalPosition = target.LocalPosition;

            var tileObj = SceneObject.Create("L" + (i + 1) + " Camera");
            tileObj.LocalEulerAngles = new Vector3(90, 0, 0);
            var tile = tileObj.AddComponent<Camera>();
            tile.Viewport = PreviewTileViewport(i);
            tile.Depth = 1;
            tile.NearClip = 1f;
            tile.FarClip = 1000f;
            tile.Background = new Color(0.05f, 0.27f, 0.15f, 1f);
            tileObj.AddComponent(new PreviewFrameProc { ExecutionOrder = -10, Target = target });
            tileObj.AddComponent(new QuickShowProc { target = target, skin = skin });

            var felt = SceneObject.Create("Felt", target);
            felt.LocalPosition = new Vector3(0, -14, 0);
            felt.LocalEulerAngles = new Vector3(90, 0, 0);
            felt.AddComponent(new PlateRenderer { Picture = "table/felt", Size = new Vector2(4000, 4000), TileSize = 180, Color = Color.White });
        }

        var scripts = SceneObject.Create("Scripts");
        scripts.AddComponent(new LevelScript { _camPlayer = cam });
        scripts.AddComponent(new PreviewFocusProc { ExecutionOrder = -5 });
    }
}
