using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Table;

namespace Cardfall.Game.Play;

/// <summary>
/// Scene content of the play scene that cues the two effects by message: a yellow frame flashes round the table
/// with every streak bonus; "New best score!" slides in under the score board when a won game passes the level's
/// best score, and the completion dialog says so too; the reason of a lost game slides into the middle of the
/// table and moves into the game-over dialog when that opens.
/// </summary>
public sealed class PlayCueProc : Component
{
    public const float FrameSeconds = 1f;
    public const float TextZ = -8f;

    private PlayScript? _play;
    private MakeCube? _cube;
    private TextProc? _text;
    private int _bonusesSeen;
    private bool _recordShown, _lossShown, _reasonMoved;
    private UiText? _finalCaption, _overCaption;

    public override void Start()
    {
        _play = World.FindComponent<PlayScript>();
        _cube = World.FindComponent<MakeCube>();
        _text = World.FindComponent<TextProc>();
        Layout();
        _finalCaption = SceneObject.Find("MenuDialog/Canvas/FinalGroup/Caption")?.GetComponent<UiText>();
        _overCaption = SceneObject.Find("MenuDialog/Canvas/OverGroup/Caption")?.GetComponent<UiText>();
    }

    public override void OnScreenResize() => Layout();

    /// <summary>The frame's corners and the texts' resting places follow the screen's shape.</summary>
    private void Layout()
    {
        float aspect = (float)Screen.Width / Screen.Height;
        float unitsPerPixel = 2f * PlaySceneBuilder.EffectCameraSize / Screen.Height;
        float top = PlaySceneBuilder.EffectCameraSize;
        float board = 110f * Screen.Width / 1920f * unitsPerPixel;

        // The frame runs just inside the screen edges, below the score board.
        const float inset = 0.12f;
        float x = top * aspect - inset, yTop = top - board - inset, yBottom = -top + inset;
        Object.SendMessage("SetLine0", new Vector3(-x, yTop, 0));
        Object.SendMessage("SetLine1", new Vector3(x, yTop, 0));
        Object.SendMessage("SetLine2", new Vector3(x, yBottom, 0));
        Object.SendMessage("SetLine3", new Vector3(-x, yBottom, 0));

        // The record rests midway between the board and the top of the completion panel; the reason of a loss a little above the middle, where the dialog will open.
        float canvasScale = MathF.Min(Screen.Width / 1920f, Screen.Height / 1080f);
        float panelTop = PlaySceneBuilder.FinalPanelSize.Y / 2f * canvasScale * unitsPerPixel;
        if (_text != null)
        {
            var record = new Vector3(0, (top - board + panelTop) / 2f, TextZ);
            var reason = new Vector3(0, 0.15f * top, TextZ);
            // A text already at rest moves to its new resting place; one still sliding in goes on to it.
            if (_text.childNewRecordObj is { } r && r.LocalPosition.Y <= _text.NewRecordObjEndPosition.Y)
                r.LocalPosition = record;
            if (_text.childGemaOverObj is { } g && g.LocalPosition.Y <= _text.GemaOverObjEndPosition.Y)
                g.LocalPosition = reason;
            _text.NewRecordObjEndPosition = record;
            _text.GemaOverObjEndPosition = reason;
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
            if (_finalCaption != null)
            {
                _finalCaption.Text = Words.Tr("NEW BEST SCORE");
                _finalCaption.Color = new Color(1f, 0.84f, 0.38f, 1f);
            }
        }
        if (!_lossShown && PlayScript.FinalFlag == 1)
        {
            _lossShown = true;
            Object.SendMessage("CreateGameOver", "");
            var words = _text?.childGemaOverObj?.GetComponentInChildren<TextMesh>();
            if (words != null)
                words.Text = LossReason();
        }
        // The dialog dims the table, so the reason moves into it.
        if (_lossShown && !_reasonMoved && _play.OverGuiDialogObject is { ActiveInHierarchy: true })
        {
            _reasonMoved = true;
            if (_overCaption != null)
                _overCaption.Text = LossReason();
            Object.SendMessage("DestroyGameOver", "");
        }
    }

    /// <summary>Each cue follows a change of the play scene's state; with none pending there is nothing to do.</summary>
    public override float IdleSeconds
    {
        get
        {
            if (_play == null)
                return float.PositiveInfinity;
            bool pending = PlayScript.RecordBall6 > _bonusesSeen
                || (!_recordShown && PlayScript.FinalFlag is 2 or 3 && PlayScript.Scores > _play.RecordScore)
                || (!_lossShown && PlayScript.FinalFlag == 1)
                || (_lossShown && !_reasonMoved && _play.OverGuiDialogObject is { ActiveInHierarchy: true });
            return pending ? 0f : float.PositiveInfinity;
        }
    }

    private string LossReason()
    {
        return _cube?.Loss switch
        {
            null => Words.Tr("Game over"),
            LossCause.NegativeScore => Words.Tr("Cleared, but the score is below zero"),
            LossCause.TimeOut => Words.Tr("Time's up!"),
            _ => Words.Tr("No moves left"),
        };
    }
}
