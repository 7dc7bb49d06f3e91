/*
 * Renders the built-in sound clips for inspection: each becomes a mono 16-bit WAV in the folder
 * given and one console line of loudness figures. Write takes the clips in order and calls
 * WriteWav before measuring, so the folder must already exist.
 */
using Cardfall.Engine;
using Cardfall.Game.Sound;

/// <summary>Writes the sound effects as 16-bit WAV files and prints their loudness over time.</summary>
internal static class Sounds
{
    public static void Write(string dir)
    {
        AudioClip[] clips = [SoundBank.DealCard(), SoundBank.OpenCard(), SoundBank.Good(), SoundBank.Add(), SoundBank.Final(), SoundBank.Gameover()];
        foreach (var clip in clips)
        {
            WriteWav(Path.Combine(dir, clip.Name + ".wav"), clip);
            var x = clip.Samples;
            float peak = x.Max(MathF.Abs);
            int window = clip.SampleRate / 50;   // 20 ms
            var rms = new List<string>();
            for (int i = 0; i < x.Length; i += window)
            {
                double sum = 0;
                // The last window may be shorter, so the mean divides by n rather than by window.
                int n = Math.Min(window, x.Length - i);
                for (int j = 0; j < n; j++) sum += x[i + j] * x[i + j];
                rms.Add(Math.Sqrt(sum / n).ToString("F2"));
            }
            Console.WriteLine($"{clip.Name,-9} {clip.Length * 1000,5:F0} ms peak {peak:F2} first {x[0]:F4} last {x[^1]:F4} rms/20ms: {string.Join(" ", rms)}");
        }
    }

    private static void WriteWav(string path, AudioClip clip)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = clip.Samples.Length * 2;
        // The RIFF size counts what follows it: 36 header bytes plus the data, so 100 samples give
        // 236.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(clip.SampleRate); w.Write(clip.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // Full scale is 32767; samples beyond ±1 are clamped because the cast alone would not
        // limit them.
        foreach (float s in clip.Samples) w.Write((short)Math.Clamp(s * 32767f, -32768f, 32767f));
    }
}
