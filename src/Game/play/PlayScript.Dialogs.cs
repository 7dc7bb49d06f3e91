using System.Globalization;
using Cardfall.Engine;
using Cardfall.Game.Table;

namespace Cardfall.Game.Play;

// What the end dialogs tell besides the final score: the game-over dialog its score, the completion dialog the
// level's standing best (or that this is the first win) and what the score was made of.
public sealed partial class PlayScript
{
    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void SetText(SceneObject? dialog, string child, string text)
    {
        var t = dialog?.FindChild(child)?.GetComponent<UiText>();
        if (t != null)
            t.Text = text;
    }

    private void FillGameOver() => SetText(OverGuiDialogObject, "TextScore", Words.Format("Score {0}", Number(Scores)));

    private void FillGameFinal()
    {
        var dialog = FinalGuiDialogObject;
        // RecordScore and RecordWins are as they stood when the game began.
        string best = RecordWins <= 0 ? Words.Tr("First win on this level")
            : Scores > RecordScore ? Words.Format("Previous best {0}", Number(RecordScore))
            : Words.Format("Best {0}", Number(RecordScore));
        SetText(dialog, "TextBest", best);
        if (Table is not { } cube)
            return;
        SetText(dialog, "PartValue0", Number(cube.ScoreFromCards));
        SetText(dialog, "PartValue1", Number(cube.ScoreFromStreaks));
        SetText(dialog, "PartValue2", Number(cube.ScoreFromTime));
        SetText(dialog, "PartValue3", cube.ScorePenalties > 0 ? "-" + Number(cube.ScorePenalties) : "0");
    }
}
