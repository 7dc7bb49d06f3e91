using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Table;

namespace Cardfall.Game.Content;

// The play scene "MainGame": camera, table, background and the card table's object "Scripts".
public static partial class SceneBuilders
{
    /// <summary>The table's frame sits below the screen centre so the piles and the top rows clear the score board.</summary>
    public const float TableFrameZ = -50f;

    /// <summary>Camera size and z for the screens whose ratio the controller leaves as set here (1.62 to 1.9).</summary>
    public const float SceneCameraSize = 170f;
    public const float SceneCameraZ = -15f;

    private static void BuildMainGame()
    {
        var camObj = SceneObject.Create("Main Camera");
        camObj.LocalPosition = new Vector3(0, 1000, SceneCameraZ);
        camObj.LocalEulerAngles = new Vector3(90, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = SceneCameraSize;
        cam.NearClip = 1f;
        cam.FarClip = 2000f;
        cam.Background = new Color(0.04f, 0.2f, 0.12f, 1f);

        var bg = SceneObject.Create("BackGround");
        bg.LocalPosition = new Vector3(0, -60, SceneCameraZ);
        bg.LocalEulerAngles = new Vector3(90, 0, 0);
        bg.AddComponent(new PlateRenderer { Picture = "table/felt", Size = new Vector2(720, 440), TileSize = 180, Color = Color.White });

        var table = SceneObject.Create("Table");
        table.LocalPosition = new Vector3(0, 0, TableFrameZ);

        var scripts = SceneObject.Create("Scripts");
        scripts.AddComponent<AudioSource>();
        var cube = new MakeCube { ExecutionOrder = -100, TableRoot = table };
        SoundClips.Assign(cube);
        scripts.AddComponent(cube);
        AddPlayController(scripts);
    }

    /// <summary>Until the controller deals, the scene asks the table to deal by itself.</summary>
    private static void AddPlayController(SceneObject scripts)
    {
        scripts.AddComponent(new DealStarter());
    }

    private sealed class DealStarter : Component
    {
        public override void Start() => Object.SendMessage("MakeStart1", "");
    }
}

/// <summary>The six sounds of the table, made once.</summary>
public static class SoundClips
{
    private static AudioClip? _deal, _open, _good, _final, _gameover, _add;

    public static void Assign(MakeCube cube)
    {
        cube.AudioDealCard = _deal ??= Make("DealCard");
        cube.AudioOpenCard = _open ??= Make("OpenCard");
        cube.AudioGood = _good ??= Make("Good");
        cube.AudioFinal = _final ??= Make("Final");
        cube.AudioGameover = _gameover ??= Make("Gameover");
        cube.AudioAdd = _add ??= Make("Add");
    }

    // Stand-in clips until the synthesized ones are in.
    private static AudioClip Make(string name) => new(name, new float[64], 44100);
}
