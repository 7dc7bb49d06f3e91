using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Play;
using Cardfall.Game.Table;

namespace Cardfall.Game.Content;

/// <summary>
/// Scene content of the play scene that cues the two effects by message: a yellow frame flashes round the table
/// with every streak bonus, "New best score!" slides in when a won game passes the level's best score, and the
/// reason of a lost game slides in when it is lost. Texts rest in the gap between the score board and a dialog.
/// </summary>
public sealed class PlayCueProc : Component
{
    public const float FrameSeconds = 1f;
    public const float TextZ = -8f;

    private PlayScript? _play;
    private MakeCube? _cube;
    private TextProc? _text;
    private int _bonusesSeen;
    private bool _recordShown, _lossShown;

    public override void Start()
    {
        _play = World.FindComponent<PlayScript>();
        _cube = World.FindComponent<MakeCube>();
        _text = World.FindComponent<TextProc>();

        float aspect = (float)Screen.Width / Screen.Height;
        float unitsPerPixel = 2f * SceneBuilders.EffectCameraSize / Screen.Height;
        float top = SceneBuilders.EffectCameraSize;
        float board = 110f * Screen.Width / 1920f * unitsPerPixel;

        // The frame runs just inside the screen edges, below the score board.
        const float inset = 0.12f;
        float x = top * aspect - inset, yTop = top - board - inset, yBottom = -top + inset;
        Object.SendMessage("SetLine0", new Vector3(-x, yTop, 0));
        Object.SendMessage("SetLine1", new Vector3(x, yTop, 0));
        Object.SendMessage("SetLine2", new Vector3(x, yBottom, 0));
        Object.SendMessage("SetLine3", new Vector3(-x, yBottom, 0));

        // Midway between the board and the top of a dialog panel (600 of the canvas' 1080 reference pixels).
        float canvasScale = MathF.Min(Screen.Width / 1920f, Screen.Height / 1080f);
        float panelTop = 300f * canvasScale * unitsPerPixel;
        float rest = (top - board + panelTop) / 2f;
        if (_text != null)
        {
            _text.NewRecordObjEndPosition = new Vector3(0, rest, TextZ);
            _text.GemaOverObjEndPosition = new Vector3(0, rest, TextZ);
        }
    }

    public override void Update()
    {
        if (_play == null)
            return;
        if (PlayScript.RecordBall6 > _bonusesSeen)
        {
            _bonusesSeen = PlayScript.RecordBall6;
            Object.SendMessage("StartLine", FrameSeconds);
        }
        if (!_recordShown && PlayScript.FinalFlag is 2 or 3 && PlayScript.Scores > _play.RecordScore)
        {
            _recordShown = true;
            Object.SendMessage("CreateNewRecord", "");
        }
        if (!_lossShown && PlayScript.FinalFlag == 1)
        {
            _lossShown = true;
            Object.SendMessage("CreateGameOver", "");
            var words = _text?.childGemaOverObj?.GetComponentInChildren<TextMesh>();
            if (words != null)
                words.Text = LossReason();
        }
    }

    private string LossReason()
    {
        if (_cube == null)
            return "Game over";
        if (_cube.CardAmount <= 0)
            return "Cleared, but below zero";
        if (_cube.RunTimeValue < 0.01f)
            return "Time's up!";
        return "No moves left";
    }
}
