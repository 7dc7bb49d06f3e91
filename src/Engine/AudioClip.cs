namespace Cardfall.Engine;

/// <summary>
/// A mono sound made of float samples in -1..1. The desktop backend uploads it once. A clip can be given the
/// recipe of its samples instead of the samples: it is then made on first need, on whichever thread needs it
/// first, so building a scene costs nothing for its sounds and a run without a sound device never makes them.
/// </summary>
public sealed class AudioClip
{
    // Clips whose samples are not made yet, oldest first, for the backend to make ahead of their first use.
    private static readonly List<AudioClip> Waiting = new();

    private readonly Lock _making = new();
    private Func<float[]>? _make;
    private float[]? _samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>A clip whose samples <paramref name="make"/> returns the first time they are needed.</summary>
    public AudioClip(string name, int sampleRate, Func<float[]> make)
    {
        Name = name;
        SampleRate = sampleRate;
        _make = make;
        lock (Waiting)
            Waiting.Add(this);
        ClipWaiting?.Invoke();
    }

    /// <summary>Raised, on the creating thread, whenever a clip is created that is not made yet.</summary>
    public static event Action? ClipWaiting;

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>The samples; made here, once, if they are not yet (a second thread asking meanwhile waits for them).</summary>
    public float[] Samples => Volatile.Read(ref _samples) ?? Make();

    public bool IsMade => Volatile.Read(ref _samples) != null;

    public float Length => SampleRate > 0 ? (float)Samples.Length / SampleRate : 0f;

    private float[] Make()
    {
        lock (_making)
        {
            if (_samples is { } made)
                return made;
            try
            {
                made = _make!();
                Volatile.Write(ref _samples, made);
                _make = null;
                return made;
            }
            finally
            {
                // Made or failed, it is no longer waiting: a failed recipe is tried again only on its next use.
                lock (Waiting)
                    Waiting.Remove(this);
            }
        }
    }

    /// <summary>Makes, one after another, every clip not made yet, including ones created meanwhile; returns how many.</summary>
    public static int MakeWaiting()
    {
        int count = 0;
        while (true)
        {
            AudioClip next;
            lock (Waiting)
            {
                if (Waiting.Count == 0)
                    return count;
                next = Waiting[0];
                Waiting.RemoveAt(0);
            }
            _ = next.Samples;
            count++;
        }
    }
}
