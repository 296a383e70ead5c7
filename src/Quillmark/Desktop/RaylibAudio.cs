/*
 * Plays clips behind integer handles: Play wraps each sound it starts in a Voice and files it
 * under a new number, which Stop and IsPlaying look up. Voice hides whether a one-shot or a stream
 * is behind the number. Update has to keep being called, because it refills the streams and
 * releases voices that have ended. Dispose works from the dependents down: voices, then the loaded
 * sounds, then the device.
 */
using Quillmark.Engine;
using Quillmark.Engine.Assets;
using Quillmark.Engine.Audio;
using Raylib_cs;

namespace Quillmark.Desktop;

/// <summary>
/// Sound through Raylib's audio device. Each clip is loaded once; every one-shot plays on an alias of it,
/// so the same clip can overlap itself; looping clips stream as music, kept fed by <see cref="Update"/>.
/// Without an audio device it says so once and stays silent.
/// </summary>
internal sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private readonly Log _log;
    private readonly bool _ready;
    /// <summary>
    /// A null value marks a clip that failed to load, so later plays stay silent without trying the
    /// file or logging again.
    /// </summary>
    private readonly Dictionary<SoundClip, Sound?> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Filled and emptied within one Update; kept as a field so that its storage is reused.
    /// </summary>
    private readonly List<int> _finished = new();
    private int _lastVoice;

    private RaylibAudio(Log log, bool ready)
    {
        _log = log;
        _ready = ready;
    }

    public static RaylibAudio Open(Log log)
    {
        // The device's own failure report is many lines (Raylib's and the system's); ours is one.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        NativeStandardError.SilenceDuring(Raylib.InitAudioDevice);
        // Put back at once, or Raylib's later warnings would stay hidden too.
        Raylib.SetTraceLogLevel(RaylibWindow.TraceLevel);
        var ready = Raylib.IsAudioDeviceReady();
        if (!ready)
            log.Warning("No audio device: the game runs without sound.");
        return new RaylibAudio(log, ready);
    }

    public int Play(SoundClip clip, float volume, bool loop)
    {
        // A number is given out even when nothing starts. It then has no entry in the voices, so
        // IsPlaying answers false and Stop does nothing. The first handle is 1.
        var handle = ++_lastVoice;
        if (!_ready)
            return handle;
        var voice = loop ? StartStream(clip, volume) : StartShot(clip, volume);
        if (voice is not null)
            _voices[handle] = voice;
        return handle;
    }

    public void Stop(int voice)
    {
        // Removing the entry as it is looked up means a voice is released once, even if its handle
        // is stopped again.
        if (_voices.Remove(voice, out var playing))
            playing.Release();
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var playing) && playing.IsPlaying;

    /// <summary>Once a frame: feeds the music streams and lets go of one-shots that have ended.</summary>
    public void Update()
    {
        foreach (var (handle, voice) in _voices)
        {
            voice.Update();
            if (!voice.IsPlaying)
                _finished.Add(handle);
        }
        // Stopped only after the loop above, since Stop removes entries from the dictionary being
        // walked.
        foreach (var handle in _finished)
            Stop(handle);
        _finished.Clear();
    }

    public void Dispose()
    {
        // Aliases share their source sound's samples, so they go before the sounds are unloaded.
        foreach (var voice in _voices.Values)
            voice.Release();
        _voices.Clear();
        foreach (var sound in _clips.Values)
        {
            if (sound is { } s)
                Raylib.UnloadSound(s);
        }
        _clips.Clear();
        if (_ready)
            Raylib.CloseAudioDevice();
    }

    private Voice? StartShot(SoundClip clip, float volume)
    {
        if (!_clips.TryGetValue(clip, out var sound))
        {
            var loaded = Raylib.LoadSound(clip.FilePath);
            sound = Raylib.IsSoundValid(loaded) ? loaded : null;
            if (sound is null)
                _log.Error($"Sound '{clip.Path}' could not be loaded.");
            _clips[clip] = sound;
        }
        if (sound is not { } source)
            return null;
        // The alias has its own volume and position, so overlapping shots don't disturb each
        // other.
        var alias = Raylib.LoadSoundAlias(source);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        return new ShotVoice(alias);
    }

    private Voice? StartStream(SoundClip clip, float volume)
    {
        // Opened anew for each call, so two loops of one clip run independently.
        var music = Raylib.LoadMusicStream(clip.FilePath);
        if (!Raylib.IsMusicValid(music))
        {
            _log.Error($"Music '{clip.Path}' could not be loaded.");
            return null;
        }
        // Looping keeps the stream playing past the clip's end, so Update doesn't collect it as
        // finished.
        music.Looping = true;
        Raylib.SetMusicVolume(music, volume);
        Raylib.PlayMusicStream(music);
        return new StreamVoice(music);
    }

    private abstract class Voice
    {
        public abstract bool IsPlaying { get; }

        public virtual void Update() { }

        public abstract void Release();
    }

    private sealed class ShotVoice(Sound alias) : Voice
    {
        public override bool IsPlaying => Raylib.IsSoundPlaying(alias);

        public override void Release()
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
    }

    private sealed class StreamVoice(Music music) : Voice
    {
        public override bool IsPlaying => Raylib.IsMusicStreamPlaying(music);

        public override void Update() => Raylib.UpdateMusicStream(music);

        public override void Release()
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
        }
    }
}
