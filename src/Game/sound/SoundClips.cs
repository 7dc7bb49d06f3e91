using Cardfall.Engine;
using Cardfall.Game.Table;

namespace Cardfall.Game.Sound;

/// <summary>
/// The seven sounds of the table, one clip each per run. Building the scene only names them: each is synthesised
/// on first need, or ahead of that by the sound backend once the first frame is up.
/// </summary>
public static class SoundClips
{
    private static AudioClip? _deal, _open, _good, _final, _gameover, _add, _noMatch;

    /// <summary>Forgets the clips, so the next build names new ones (for tests).</summary>
    public static void ResetStatics() => _deal = _open = _good = _final = _gameover = _add = _noMatch = null;

    public static void Assign(MakeCube cube)
    {
        cube.AudioDealCard = _deal ??= SoundBank.DealCard();
        cube.AudioOpenCard = _open ??= SoundBank.OpenCard();
        cube.AudioGood = _good ??= SoundBank.Good();
        cube.AudioFinal = _final ??= SoundBank.Final();
        cube.AudioGameover = _gameover ??= SoundBank.Gameover();
        cube.AudioAdd = _add ??= SoundBank.Add();
        cube.AudioNoMatch = _noMatch ??= SoundBank.NoMatch();
    }
}
