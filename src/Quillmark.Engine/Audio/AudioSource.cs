using Quillmark.Engine.Assets;
using Quillmark.Engine.Scenes;

namespace Quillmark.Engine.Audio;

/// <summary>
/// Plays sounds of a scene object. A disabled source plays nothing, and disabling it stops what it plays;
/// with <see cref="PlayOnEnable"/> it starts its clip every time it is enabled (looping music).
/// </summary>
public sealed class AudioSource : Component
{
    private List<int> _voices = new();

    public SoundClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnEnable { get; set; }

    public float Volume { get; set; } = 1f;

    public bool IsPlaying
    {
        get
        {
            var output = Owner.Runtime?.Audio;
            return output is not null && _voices.Any(output.IsPlaying);
        }
    }

    /// <summary>Plays <see cref="Clip"/> (looping if <see cref="Loop"/>), replacing what this source played with it before.</summary>
    public void Play()
    {
        if (!CanPlay(Clip))
            return;
        Stop();
        _voices.Add(Runtime.Audio.Play(Clip!, Volume, Loop));
    }

    /// <summary>Plays a clip once on top of whatever else this source plays.</summary>
    public void PlayOneShot(SoundClip? clip)
    {
        if (!CanPlay(clip))
            return;
        _voices.RemoveAll(v => !Runtime.Audio.IsPlaying(v));
        _voices.Add(Runtime.Audio.Play(clip!, Volume, loop: false));
    }

    public void Stop()
    {
        var output = Owner.Runtime?.Audio;
        if (output is not null)
        {
            foreach (var voice in _voices)
                output.Stop(voice);
        }
        _voices.Clear();
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable)
            Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnCopied(IReadOnlyDictionary<object, object> originalsToCopies)
    {
        // The copy starts silent: the original's voices stay the original's.
        _voices = new List<int>();
    }

    private bool CanPlay(SoundClip? clip) => clip is not null && IsActive;
}
