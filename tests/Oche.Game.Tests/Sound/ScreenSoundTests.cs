/*
 * Boots the game into a chosen scene and reads which clips the silent audio output holds as
 * playing, so music and button sounds are checked by clip name.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Scenes;

namespace Oche.Game.Tests.Sound;

public class ScreenSoundTests
{
    [Theory]
    [InlineData(GameSetup.Title)]
    [InlineData(GameSetup.Home)]
    public void A_screen_starts_its_music(string scene)
    {
        using var host = TestHost.Start(GameSetup.Configure, scene: scene);
        host.Frames(2);
        var audio = (SilentAudioOutput)host.EngineHost.Backend.Audio;
        Assert.Contains("bgm", audio.PlayingClips);
    }

    [Fact]
    public void Pressing_a_home_button_plays_the_press_sound()
    {
        using var host = TestHost.Start(GameSetup.Configure, scene: GameSetup.Home);
        host.Frames(2);
        var audio = (SilentAudioOutput)host.EngineHost.Backend.Audio;
        // Without this check, a "bo" already sounding before the tap would satisfy the last
        // assertion.
        Assert.DoesNotContain("bo", audio.PlayingClips);
        host.Tap("PracticeButton");
        Assert.Contains("bo", audio.PlayingClips);
    }
}
