using System.Globalization;
using Cardfall.Engine;

namespace Cardfall.Game.Play;

// The head-up display: score board, level, score and time, six streak lights, home button and sound switch.
// The layout is worked out once at scene start; the GUI pass only draws and answers buttons.
public sealed partial class PlayScript
{
    public GuiSkin? skin;

    // Pictures, by name (set in the scene).
    public string? myGUI_ScoreBoard, myGUI_Home, myGUI_SoundOn, myGUI_SoundOff, myGUI_BallLight, myGUI_BallDark, myGUI_BallGold;

    public GuiStyle gsScoreBoard = new(), gsHome = new(), gsSoundOn = new(), gsSoundOff = new(), gsBallLight = new(), gsBallDark = new();
    public GuiStyle smallFont = new();

    public float GuiScoreBoardStartX, GuiScoreBoardStartY, GuiScoreBoardWidth, GuiScoreBoardHeight;

    /// <summary>Label corners: 0 level, 1 score (also where the bonus figures start), 2 time.</summary>
    public float[] GuiLabelStartX = new float[6], GuiLabelStartY = new float[6];

    /// <summary>Streak lights 0 to 5; entry 6 is where a gold ball starts.</summary>
    public float[] GuiBallStartX = new float[10], GuiBallStartY = new float[10];

    public float GuiBallWidth, GuiBallHeight;
    public float GuiBallGoldWidth, GuiBallGoldHeight;

    /// <summary>Entry 0 the home button, entry 1 the sound switch.</summary>
    public float[] GuiHomeStartX = new float[2], GuiHomeStartY = new float[2], GuiHomeWidth = new float[2], GuiHomeHeight = new float[2];

    /// <summary>Labels keep a fixed 100 x 150 box whatever the screen; the text may run past it.</summary>
    public const float LabelWidth = 100f, LabelHeight = 150f;

    private Rect _boardRect, _homeRect, _soundRect;
    private readonly Rect[] _labelRects = new Rect[3];
    private readonly Rect[] _ballRects = new Rect[6];

    // Label texts are made only when their value changes, so a steady frame allocates nothing.
    private string _levelText = "";
    private int _scoreTextValue;
    private string _scoreText = "0";

    // ---- set-up ----

    public void InitGui()
    {
        float w = Screen.Width;
        bool narrow = (double)RateWH < 1.4;

        GuiScoreBoardStartX = -100f * w / 1920f;
        GuiScoreBoardStartY = 0f;
        GuiScoreBoardWidth = w;
        GuiScoreBoardHeight = 110f * w / 1920f;

        // The strip's height follows the width; on screens taller than 4:3 the heights do too, at 4:3's
        // proportion, or the figures and lights would hang below the strip.
        float vScale = RateWH < 4f / 3f ? DevScale * (4f / 3f) : DevVScale;
        float labelY = narrow ? 19f * vScale : 26f * DevScale;
        GuiLabelStartX[0] = 225f * DevScale;
        GuiLabelStartX[1] = 550f * DevScale;
        GuiLabelStartX[2] = 960f * DevScale;
        for (int i = 0; i < 3; i++)
            GuiLabelStartY[i] = labelY;

        float lightY = narrow ? 26f * vScale : 36f * DevScale;
        float step = narrow ? 47f : 50f;
        for (int k = 0; k <= 6; k++)
        {
            GuiBallStartX[k] = 1230f * DevScale + k * step * DevScale;
            GuiBallStartY[k] = lightY;
        }
        GuiBallWidth = GuiBallHeight = 256f * 0.175f * DevScale;
        GuiBallGoldWidth = GuiBallGoldHeight = 256f * 0.35f * DevScale;

        float s = narrow ? w / 19f : w / 20f;
        float gap = narrow ? 1.2f : 1.3f;
        GuiHomeStartX[0] = w - 1.2f * s;
        GuiHomeStartX[1] = GuiHomeStartX[0] - gap * s;
        for (int i = 0; i < 2; i++)
        {
            GuiHomeStartY[i] = 2f * vScale;
            GuiHomeWidth[i] = GuiHomeHeight[i] = s;
        }

        gsScoreBoard = PictureStyle(myGUI_ScoreBoard);
        gsHome = PictureStyle(myGUI_Home);
        gsSoundOn = PictureStyle(myGUI_SoundOn);
        gsSoundOff = PictureStyle(myGUI_SoundOff);
        gsBallLight = PictureStyle(myGUI_BallLight);
        gsBallDark = PictureStyle(myGUI_BallDark);
        smallFont = new GuiStyle { TextColor = new Color(0.98f, 0.98f, 0.98f, 0.8f), FontSize = (int)(DevScale * 52f), Bold = true };
        InitBonusStyles();

        // The strip is drawn from its start on to the right edge, so it runs on behind the home button.
        _boardRect = new Rect(GuiScoreBoardStartX, GuiScoreBoardStartY, w - GuiScoreBoardStartX, GuiScoreBoardHeight);
        for (int i = 0; i < 3; i++)
            _labelRects[i] = new Rect(GuiLabelStartX[i], GuiLabelStartY[i], LabelWidth, LabelHeight);
        for (int k = 0; k < 6; k++)
            _ballRects[k] = new Rect(GuiBallStartX[k], GuiBallStartY[k], GuiBallWidth, GuiBallHeight);
        _homeRect = new Rect(GuiHomeStartX[0], GuiHomeStartY[0], GuiHomeWidth[0], GuiHomeHeight[0]);
        _soundRect = new Rect(GuiHomeStartX[1], GuiHomeStartY[1], GuiHomeWidth[1], GuiHomeHeight[1]);

        _levelText = SelLevel1.ToString(CultureInfo.InvariantCulture);
        _scoreTextValue = 0;
        _scoreText = "0";
    }

    private static GuiStyle PictureStyle(string? picture) => new() { Background = picture };

    // ---- GUI pass ----

    public override void OnGui()
    {
        if (skin != null)
            Gui.Skin = skin;
        if (Input.GetKeyDown(Key.Escape))
        {
            SelMenuFunction = 3;
            return;
        }
        if (GameOverType == 0)
        {
            Checkray();
            CheckKeys();
        }
        else if (RunStep is 10002 or 11002 && Input.GetKeyDown(Key.R))
            OnButtonSameDeal();

        Gui.Label(_boardRect, "", gsScoreBoard);
        Gui.Label(_labelRects[0], _levelText, smallFont);
        Gui.Label(_labelRects[1], ScoreText(), smallFont);
        Gui.Label(_labelRects[2], RunTimeString, smallFont);
        ShowBall();

        float dt = Time.DeltaTime;
        UpdateBallMove(dt);
        UpdateExtraScore(dt);
        UpdateExtraTimeScore(dt);

        if (Gui.Button(_homeRect, "", gsHome))
        {
            Log.Line("gsHome");
            SelMenuFunction = 3;
            return;
        }
        if (SelSound)
        {
            if (Gui.Button(_soundRect, "", gsSoundOn))
            {
                Log.Line("SelSound=false");
                SelSound = false;
                SelSetting = true;
            }
        }
        else if (Gui.Button(_soundRect, "", gsSoundOff))
        {
            Log.Line("SelSound=true");
            SelSound = true;
            SelSetting = true;
        }
    }

    /// <summary>Lights lit by a show (bit k for light k) in place of the streak, -1 for none.</summary>
    public int BallChase = -1;

    /// <summary>Six dark lights, the first min(BallCount, 6) of them lit over; a show's own pattern while one runs.</summary>
    private void ShowBall()
    {
        for (int k = 0; k < 6; k++)
            Gui.Label(_ballRects[k], "", gsBallDark);
        if (BallChase >= 0)
        {
            for (int k = 0; k < 6; k++)
                if ((BallChase & (1 << k)) != 0)
                    Gui.Label(_ballRects[k], "", gsBallLight);
            return;
        }
        int lit = Math.Min(BallCount, 6);
        for (int k = 0; k < lit; k++)
            Gui.Label(_ballRects[k], "", gsBallLight);
    }

    private string ScoreText()
    {
        int v = Scores;
        if (v != _scoreTextValue)
        {
            _scoreTextValue = v;
            _scoreText = v.ToString(CultureInfo.InvariantCulture);
        }
        return _scoreText;
    }
}
