using Quillmark.Engine.Assets;

namespace Quillmark.Engine.Audio;

/// <summary>Where sounds go: the desktop's audio device, or a recorder when headless.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a voice and returns its handle.</summary>
    int Play(SoundClip clip, float volume, bool loop);

    void Stop(int voice);

    bool IsPlaying(int voice);
}

/// <summary>The device's vibration: a short shake of the board on the desktop, a counter when headless.</summary>
public interface IVibrator
{
    void Vibrate();
}

/// <summary>Audio output that plays nothing and remembers what it was asked to play, timed by the runtime's clock.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<PlayedSound> _played = new();
    private Func<double> _now = static () => 0;

    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Voices still sounding now: looping voices until stopped, others for their clip's length.</summary>
    public IEnumerable<PlayedSound> Playing
    {
        get
        {
            for (var i = 0; i < _played.Count; i++)
            {
                if (IsPlaying(i + 1))
                    yield return _played[i];
            }
        }
    }

    public int Count(string clipName) => _played.Count(p => p.Clip.Name == clipName);

    public void Clear() => _played.Clear();

    public int Play(SoundClip clip, float volume, bool loop)
    {
        _played.Add(new PlayedSound(clip, volume, loop, _now()));
        return _played.Count;
    }

    public void Stop(int voice)
    {
        if (voice >= 1 && voice <= _played.Count)
            _played[voice - 1].Stopped = true;
    }

    public bool IsPlaying(int voice)
    {
        if (voice < 1 || voice > _played.Count)
            return false;
        var sound = _played[voice - 1];
        return !sound.Stopped && (sound.Loop || _now() - sound.StartedAt < sound.Clip.LengthSeconds);
    }

    internal void UseClock(Func<double> now) => _now = now;
}

public sealed class PlayedSound(SoundClip clip, float volume, bool loop, double startedAt)
{
    public SoundClip Clip { get; } = clip;
    public float Volume { get; } = volume;
    public bool Loop { get; } = loop;
    public double StartedAt { get; } = startedAt;
    public bool Stopped { get; internal set; }
}

public sealed class RecordingVibrator : IVibrator
{
    public int Count { get; private set; }

    public void Vibrate() => Count++;
}
