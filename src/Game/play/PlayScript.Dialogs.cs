using System.Globalization;
using Cardfall.Engine;
using Cardfall.Game.Table;

namespace Cardfall.Game.Play;

// What the end dialogs tell besides the final score: the game-over dialog its score, the level's best and the
// cards left; the completion dialog the level's standing best (or that this is the first win) and what the score
// was made of.
public sealed partial class PlayScript
{
    /// <summary>
    /// The reference width of the dialogs' canvas on screens taller than wide: the completion dialog's panel
    /// and a margin, so the dialogs take the screen's width there instead of shrinking to a wide screen's share.
    /// </summary>
    public const float TallDialogWidth = 1000f;

    private void FitDialogs()
    {
        if (SceneObject.Find("MenuDialog/Canvas")?.GetComponent<Canvas>() is { } canvas)
            canvas.ReferenceWidth = RateWH < 1f ? TallDialogWidth : 1920f;
    }

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void SetText(SceneObject? dialog, string child, string text)
    {
        var t = dialog?.FindChild(child)?.GetComponent<UiText>();
        if (t != null)
            t.Text = text;
    }

    /// <summary>The score, the level's best as it stood when the game began, and how many tableau cards were left.</summary>
    private void FillGameOver()
    {
        var dialog = OverGuiDialogObject;
        SetText(dialog, "TextScore", Words.Format("Score {0}", Number(Scores)));
        SetText(dialog, "TextBest", RecordWins <= 0 ? Words.Tr("No win on this level yet") : Words.Format("Best {0}", Number(RecordScore)));
        if (Table is { } cube)
            SetText(dialog, "TextLeft", cube.CardAmount == 1 ? Words.Tr("1 card left") : Words.Format("{0} cards left", Number(cube.CardAmount)));
    }

    private void FillGameFinal()
    {
        var dialog = FinalGuiDialogObject;
        string best = StandingWins <= 0 ? Words.Tr("First win on this level")
            : Scores > StandingScore ? Words.Format("Previous best {0}", Number(StandingScore))
            : Words.Format("Best {0}", Number(StandingScore));
        SetText(dialog, "TextBest", best);
        if (Table is not { } cube)
            return;
        SetText(dialog, "PartValue0", Number(cube.ScoreFromCards));
        SetText(dialog, "PartValue1", Number(cube.ScoreFromStreaks));
        SetText(dialog, "PartValue2", Number(cube.ScoreFromTime));
        SetText(dialog, "PartValue3", cube.ScorePenalties > 0 ? "-" + Number(cube.ScorePenalties) : "0");
    }
}
