/*
 * Walks through the menu by sending clicks and queries to a headless game and checking the
 * replies. One test goes from the title into a match and back; the other changes a setting, quits,
 * and starts a second game on the same config directory. That directory is the only thing the two
 * runs share, so whatever survives must have been stored there.
 */
using System.Text.Json;
using Quillmark.Testing;

namespace Quillmark.Tests;

/// <summary>The built game opened on its menu, played through the automation channel the way a player would.</summary>
public sealed class MenuWalkTests : IDisposable
{
    /// <summary>
    /// Object paths are plain strings matched by the game, so renaming a scene object breaks these
    /// tests at run time, not at compile time.
    /// </summary>
    private const string Screens = "Canvas/MenuScreens";
    private const string MusicIcon = Screens + "/MenuCanvas/SettingsCanvas/Music/Button/Icon";
    private const string SoundIcon = Screens + "/MenuCanvas/SettingsCanvas/Sound/Button/Icon";
    private static readonly TimeSpan SceneTimeout = TimeSpan.FromSeconds(15);
    private readonly string _configDirectory = Directory.CreateTempSubdirectory("quillmark-menu-").FullName;

    public void Dispose() => Directory.Delete(_configDirectory, recursive: true);

    [Fact]
    public async Task The_title_leads_to_a_single_player_match_and_its_back_button_to_the_main_menu()
    {
        await using var game = await HeadlessGame.StartAsync(_configDirectory);
        var channel = game.Channel;
        Assert.Equal("ok Menu", await channel.SendAsync("scene"));
        Assert.Equal("ok true", await channel.SendAsync($"shown {Screens}/StartCanvas"));

        Assert.Equal($"ok {Screens}/StartCanvas/PlayButton", await channel.SendAsync($"click {Screens}/StartCanvas/PlayButton"));
        Assert.Equal("ok true", await channel.SendAsync($"shown {Screens}/MenuCanvas"));
        Assert.StartsWith("ok ", await channel.SendAsync($"click {Screens}/MenuCanvas/Buttons/SinglePlayerButton"));
        // A scene change is not finished when the click is answered, so the objects of the new
        // scene are addressed only after this wait.
        await game.WaitForSceneAsync("Game", SceneTimeout);

        Assert.Equal("ok Canvas/GameScreen/PlayerX", await channel.SendAsync("click Canvas/GameScreen/PlayerX"));
        Assert.Equal("ok Canvas/GameScreen/Board/[1,1]/Cell", await channel.SendAsync("click Canvas/GameScreen/Board/[1,1]/Cell"));
        // A played cell must stop accepting clicks, so no second mark can be put on it.
        Assert.Equal("ok false", await channel.SendAsync("interactable Canvas/GameScreen/Board/[1,1]/Cell"));
        Assert.Equal("ok Canvas/GameScreen/BackButton", await channel.SendAsync("click Canvas/GameScreen/BackButton"));
        await game.WaitForSceneAsync("Menu", SceneTimeout);

        // Coming back must land on the main menu. Loading the scene afresh at its title would fail
        // both checks.
        Assert.Equal("ok true", await channel.SendAsync($"shown {Screens}/MenuCanvas"));
        Assert.Equal("ok false", await channel.SendAsync($"shown {Screens}/StartCanvas"));
        Assert.Equal(0, await game.QuitAsync());
    }

    [Fact]
    public async Task A_setting_changed_in_one_run_is_stored_and_shown_in_the_next()
    {
        // The block ends the first game before its file is read and before the second game starts.
        await using (var first = await HeadlessGame.StartAsync(_configDirectory))
        {
            // The icon is text made of one symbol character, so a changed code point is how the
            // switch shows. It can be read while the title is still up.
            Assert.Equal("ok \U000F075A", await first.Channel.SendAsync($"text {MusicIcon}"));
            await first.Channel.SendAsync($"click {Screens}/StartCanvas/PlayButton");
            await first.Channel.SendAsync($"click {Screens}/MenuCanvas/Buttons/SettingsButton");
            Assert.StartsWith("ok ", await first.ClickOnceInReachAsync($"{Screens}/MenuCanvas/SettingsCanvas/Music/Button", SceneTimeout));
            Assert.Equal("ok \U000F075B", await first.Channel.SendAsync($"text {MusicIcon}"));
            Assert.Equal(0, await first.QuitAsync());
        }
        var stored = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(_configDirectory, "settings.json")));
        // The whole content is compared: only the changed setting may be written, and the
        // untouched sound setting must not appear.
        Assert.Equal(new Dictionary<string, int> { ["isMusicOn"] = 1 }, stored);

        await using var second = await HeadlessGame.StartAsync(_configDirectory);
        Assert.Equal("ok \U000F075B", await second.Channel.SendAsync($"text {MusicIcon}"));
        // Sound was never clicked, so its icon shows that storing one setting did not disturb
        // another.
        Assert.Equal("ok \U000F057E", await second.Channel.SendAsync($"text {SoundIcon}"));
        Assert.Equal(0, await second.QuitAsync());
    }
}
