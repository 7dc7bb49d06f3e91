using Cardfall.Engine;

namespace Cardfall.Game.Sound;

/// <summary>
/// The game's sound effects (mono, 44.1 kHz, peak 0.8). Each call gives a clip that is synthesised on first need,
/// so asking for one costs nothing until it is played.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 44100;

    // Partial sets: a bell-like chime (slightly stretched overtones) and a mellow brass-like horn.
    private static readonly (float, float)[] Chime = [(1f, 1f), (2f, 0.32f), (3.01f, 0.12f), (4.18f, 0.07f), (5.43f, 0.03f)];
    private static readonly (float, float)[] Horn = [(1f, 1f), (2f, 0.6f), (3f, 0.42f), (4f, 0.28f), (5f, 0.17f), (6f, 0.1f), (7f, 0.06f)];
    private static readonly (float, float)[] Soft = [(1f, 1f), (2f, 0.08f), (3f, 0.11f), (5f, 0.04f)];

    /// <summary>A soft flick of a card sliding off the deck, about 100 ms; played for every dealt card.</summary>
    public static AudioClip DealCard() => new("DealCard", SampleRate, MakeDealCard);

    private static float[] MakeDealCard()
    {
        var s = new Synth(0.1f, 0xDEA1u);
        s.Noise(0f, 0.1f, 4200f, 1600f, 1.1f, 1f, Synth.Strike(0.004f, 0.022f));
        s.Noise(0f, 0.03f, 7000f, 6000f, 2f, 0.25f, Synth.Strike(0.001f, 0.004f));
        s.Thump(0.004f, 150f, 0.05f, 0.012f);
        return s.Finish(fadeOut: 0.015f);
    }

    /// <summary>A card turned over and snapped down: a short swish, then a crisp tap; about 150 ms.</summary>
    public static AudioClip OpenCard() => new("OpenCard", SampleRate, MakeOpenCard);

    private static float[] MakeOpenCard()
    {
        var s = new Synth(0.15f, 0x0BE4u);
        s.Noise(0f, 0.075f, 1200f, 3800f, 0.9f, 0.45f, Synth.Swell(0.075f));
        s.Noise(0.07f, 0.08f, 2600f, 1500f, 1.3f, 1f, Synth.Strike(0.0015f, 0.013f));
        s.Noise(0.07f, 0.02f, 6500f, 6000f, 1.5f, 0.4f, Synth.Strike(0.0005f, 0.003f));
        s.Thump(0.071f, 210f, 0.18f, 0.014f);
        return s.Finish(fadeOut: 0.02f);
    }

    /// <summary>A soft low knock for a card that does not fit: two muted taps a step down, about 160 ms.</summary>
    public static AudioClip NoMatch() => new("NoMatch", SampleRate, MakeNoMatch);

    private static float[] MakeNoMatch()
    {
        var s = new Synth(0.16f, 0x0A0Au);
        s.Thump(0f, 180f, 0.55f, 0.02f);
        s.Tone(0f, 0.07f, Note(55), 0.35f, 0.002f, 0.03f, Soft);       // G3
        s.Thump(0.075f, 150f, 0.45f, 0.02f);
        s.Tone(0.075f, 0.085f, Note(53), 0.3f, 0.002f, 0.035f, Soft);  // F3
        return s.Finish(fadeOut: 0.02f);
    }

    /// <summary>A bright two-note chime for a good move, about 250 ms.</summary>
    public static AudioClip Good() => new("Good", SampleRate, MakeGood);

    private static float[] MakeGood()
    {
        var s = new Synth(0.26f, 0x600Du);
        s.Tone(0f, 0.26f, Note(88), 0.8f, 0.003f, 0.11f, Chime);    // E6
        s.Tone(0.055f, 0.205f, Note(95), 0.9f, 0.003f, 0.1f, Chime); // B6
        s.Reverb(0.18f, 0.021f, 0.45f);
        return s.Finish(fadeOut: 0.03f);
    }

    /// <summary>A rising sparkling arpeggio for a streak bonus, about 500 ms.</summary>
    public static AudioClip Add() => new("Add", SampleRate, MakeAdd);

    private static float[] MakeAdd()
    {
        var s = new Synth(0.5f, 0xADD5u);
        int[] notes = [84, 88, 91, 96, 100];   // C6 E6 G6 C7 E7
        for (int i = 0; i < notes.Length; i++)
        {
            float at = i * 0.06f;
            s.Tone(at, 0.5f - at, Note(notes[i]), 0.55f + 0.08f * i, 0.002f, 0.13f, Chime);
        }
        // Twinkles: tiny high blips at fixed pseudo-random times and pitches.
        for (int i = 0; i < 14; i++)
        {
            float at = 0.05f + 0.38f * Hash01(i, 1);
            float hz = 3500f + 4500f * Hash01(i, 2);
            s.Tone(at, 0.06f, hz, 0.12f, 0.001f, 0.015f, [(1f, 1f)]);
        }
        s.Noise(0.02f, 0.45f, 9000f, 11000f, 2f, 0.06f, Synth.Swell(0.45f));
        s.Reverb(0.3f, 0.025f, 0.5f);
        return s.Finish(fadeOut: 0.06f);
    }

    /// <summary>The win fanfare: a rising horn call that opens into a held major chord, about 1.2 s.</summary>
    public static AudioClip Final() => new("Final", SampleRate, MakeFinal);

    private static float[] MakeFinal()
    {
        var s = new Synth(1.2f, 0xF1A1u);
        int[] call = [67, 72, 76];   // G4 C5 E5
        for (int i = 0; i < call.Length; i++)
            s.Tone(i * 0.13f, 0.16f, Note(call[i]), 0.5f, 0.012f, 0.5f, Horn);
        const float chordAt = 0.39f;
        foreach (int n in new[] { 72, 76, 79, 84 })   // C5 E5 G5 C6
            s.Tone(chordAt, 1.2f - chordAt, Note(n), n == 79 ? 0.42f : 0.3f, 0.02f, 0.6f, Horn, 5.5f, 0.004f);
        s.Tone(chordAt, 0.6f, Note(96), 0.25f, 0.002f, 0.18f, Chime);   // a bell on top as the chord lands
        s.Noise(chordAt, 0.5f, 8000f, 12000f, 1.5f, 0.05f, Synth.Strike(0.005f, 0.15f));
        s.Reverb(0.3f, 0.03f, 0.55f);
        return s.Finish(fadeOut: 0.15f);
    }

    /// <summary>A gentle falling minor motif for a lost game, about 1 s.</summary>
    public static AudioClip Gameover() => new("Gameover", SampleRate, MakeGameover);

    private static float[] MakeGameover()
    {
        var s = new Synth(1.0f, 0x6A3Eu);
        (int Note, float At, float Length)[] motif = [(67, 0f, 0.26f), (63, 0.24f, 0.26f), (60, 0.48f, 0.52f)];   // G4 E♭4 C4
        foreach (var (n, at, len) in motif)
        {
            s.Tone(at, len, Note(n), 0.6f, 0.025f, 0.45f, Soft, 5f, n == 60 ? 0.006f : 0f);
            s.Tone(at, len, Note(n - 12), 0.18f, 0.03f, 0.4f, Soft);
        }
        s.Reverb(0.28f, 0.032f, 0.5f);
        return s.Finish(fadeOut: 0.12f);
    }

    /// <summary>Equal-tempered pitch of a MIDI note number (69 = A4 = 440 Hz).</summary>
    private static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static float Hash01(int i, int salt)
    {
        uint h = (uint)(i * 0x9E3779B1) ^ (uint)(salt * 0x85EBCA77);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (h & 0xFFFF) / 65535f;
    }
}
