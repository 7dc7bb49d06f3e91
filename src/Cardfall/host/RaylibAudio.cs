using System.Diagnostics;
using System.Runtime.InteropServices;
using Cardfall.Engine;
using Cardfall.Platform.Linux;
using Raylib_cs;

namespace Cardfall.Host;

/// <summary>
/// One-shot sounds through raylib's audio device. Each clip is uploaded once; a small pool of aliases per clip
/// lets the same sound overlap itself (the deal plays one per card in quick succession). Clips made on first
/// need are made ahead on a low-priority thread from the moment the device is open, so none is synthesised on
/// the frame that first plays it; one played sooner is made then, only later.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private const int MaxVoicesPerClip = 8;
    private const int LowestNice = 19;

    private readonly AutoResetEvent _clipsWaiting = new(true);
    private volatile bool _closing;

    private sealed class Voices
    {
        public Sound Source;
        public readonly List<Sound> Aliases = new();
        public int Next;
    }

    private readonly Dictionary<AudioClip, Voices> _clips = new(ReferenceEqualityComparer.Instance);

    /// <summary>Opens the sound device; null (after one log line) when there is none, so the game runs silent.</summary>
    public static RaylibAudio? TryOpen()
    {
        if (!Log.Verbose)
            QuietAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Line("no sound device could be opened; the game runs silent");
            return null;
        }
        var audio = new RaylibAudio();
        audio.StartMakingAhead();
        return audio;
    }

    private void StartMakingAhead()
    {
        AudioClip.ClipWaiting += OnClipWaiting;
        new Thread(MakeAhead) { IsBackground = true, Name = "sound maker", Priority = ThreadPriority.Lowest }.Start();
    }

    private void OnClipWaiting() => _clipsWaiting.Set();

    /// <summary>Makes the clips waiting, then sleeps until more are created (a scene built later) or the device closes.</summary>
    private void MakeAhead()
    {
        LowerOwnPriority();
        while (true)
        {
            _clipsWaiting.WaitOne();
            if (_closing)
                return;
            var watch = Stopwatch.StartNew();
            try
            {
                int made = AudioClip.MakeWaiting();
                if (made > 0 && Log.Verbose)
                    Log.Line("sounds made ahead, clips / ms ", made, (int)watch.ElapsedMilliseconds);
            }
            catch (Exception e)
            {
                Log.Line("a sound could not be made ahead: " + e.Message);
            }
        }
    }

    /// <summary>
    /// The thread priority above is all Windows needs; on Linux the runtime ignores it, but a thread's nice
    /// value is its own there, so the thread lowers itself and the frames and the art keep the cores first.
    /// </summary>
    private static void LowerOwnPriority()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try { LibC.SetPriority(0, 0, LowestNice); }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
    }

    /// <summary>
    /// On a machine without a sound card the ALSA library prints a screenful of errors while the device is
    /// probed; our single log line says it better, so its error printer is replaced by one that prints nothing.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib))
            return;
        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format) { }

    public void Play(AudioClip clip, float volume)
    {
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
            return;
        if (!_clips.TryGetValue(clip, out var v))
        {
            v = new Voices { Source = Upload(clip) };
            _clips[clip] = v;
            if (Log.Verbose)
                Log.Line("sound " + clip.Name + " uploaded, samples ", clip.Samples.Length);
        }
        Sound voice = default;
        bool found = false;
        foreach (var a in v.Aliases)
        {
            if (!Raylib.IsSoundPlaying(a))
            {
                voice = a;
                found = true;
                break;
            }
        }
        if (!found)
        {
            if (v.Aliases.Count < MaxVoicesPerClip)
            {
                voice = v.Aliases.Count == 0 ? v.Source : Raylib.LoadSoundAlias(v.Source);
                v.Aliases.Add(voice);
            }
            else
            {
                // Every voice is busy: restart the one that started longest ago.
                voice = v.Aliases[v.Next];
                v.Next = (v.Next + 1) % v.Aliases.Count;
                Raylib.StopSound(voice);
            }
        }
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    private static unsafe Sound Upload(AudioClip clip)
    {
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };
            // The sound keeps its own converted copy of the samples.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        AudioClip.ClipWaiting -= OnClipWaiting;
        _closing = true;
        _clipsWaiting.Set();
        foreach (var v in _clips.Values)
        {
            for (int i = 1; i < v.Aliases.Count; i++)
                Raylib.UnloadSoundAlias(v.Aliases[i]);
            Raylib.UnloadSound(v.Source);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
