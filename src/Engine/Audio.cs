namespace Cardfall.Engine;

public interface IAudioBackend
{
    void Play(AudioClip clip, float volume);
}

/// <summary>Plays nothing; used when there is no sound device.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public void Play(AudioClip clip, float volume) { }
}

/// <summary>Remembers every sound played, for tests.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public readonly record struct Played(string Clip, float Volume, double Time, int Frame);

    public List<Played> Log { get; } = new();

    public void Play(AudioClip clip, float volume) => Log.Add(new Played(clip.Name, volume, Time.SinceStartPrecise, Time.FrameCount));

    public int Count(string clip) => Log.Count(p => p.Clip == clip);
}

public static class Audio
{
    public static IAudioBackend Backend { get; set; } = new SilentAudio();
}

/// <summary>An object's sound source: one-shot clips at a volume.</summary>
public sealed class AudioSource : Component
{
    public float Volume { get; set; } = 1f;

    public void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip != null)
            Audio.Backend.Play(clip, volume * Volume);
    }
}
