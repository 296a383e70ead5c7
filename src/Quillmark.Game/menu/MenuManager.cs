using System.Collections;
using Quillmark.Engine.Assets;
using Quillmark.Engine.Audio;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Timing;

namespace Quillmark.Game.Menu;

/// <summary>
/// The menu component of a scene: button clicks, scene changes that wait for the click to finish, and
/// the back key, which quits the application from every scene. Its object holds the audio source of the
/// scene's sounds.
/// </summary>
public sealed class MenuManager : Component
{
    /// <summary>Click sound of the buttons; its length is also the pause before a scene change.</summary>
    public SoundClip? buttonClickSound;

    /// <summary>Back to the menu scene (the game scenes' back buttons).</summary>
    public void BackToMenu() => StartRoutine(WaitToLoadScene(SceneNames.Menu));

    /// <summary>Waits as long as the click sound lasts, then loads <paramref name="sceneName"/>.</summary>
    public IEnumerator WaitToLoadScene(string sceneName)
    {
        yield return Wait.Seconds(buttonClickSound?.LengthSeconds ?? 0f);
        Runtime.Scenes.Load(sceneName);
    }

    public void PlayButtonClickSound()
    {
        if (StoredSettings.IsOn(Runtime.Settings, StoredSettings.Sound))
            Owner.GetComponent<AudioSource>()?.PlayOneShot(buttonClickSound);
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.BackPressed)
            Runtime.Quit();
    }
}
