/*
 * Follows the save warning strip through failure, a scene change and recovery. Failures and
 * successes are reported to SaveHealth by name, and SaveNotice picks up the state on the next
 * frame, which is why a frame runs before each check.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Scenes;
using Oche.Game.Shell;

namespace Oche.Game.Tests.Shell;

public class SaveNoticeTests
{
    [Fact]
    public void The_strip_shows_while_something_cannot_be_saved_names_a_full_disk_and_goes_once_saving_works()
    {
        using var host = TestHost.Start(GameSetup.Configure, scene: GameSetup.Home, language: "English");
        var notice = host.FindComponent<SaveNotice>(true)!;
        var health = SaveHealth.Of(host.EngineHost);
        host.Frames(2);
        Assert.False(notice.strip!.activeSelf);

        // The exception carries the disk-full message with 28 as its HResult, which selects the
        // FullKey text over the general one.
        health.Failed("preferences", new IOException("No space left on device", 28));
        host.Frame();
        Assert.True(notice.strip.activeSelf);
        Assert.Equal(Localization.GetText(SaveNotice.FullKey), notice.message!.text);

        // It stays across screens, and a cause other than a full disk gets the general words.
        SceneChange.FadeInOut(GameSetup.PracticeSelect);
        // Waiting for the loader to finish as well ensures the strip is checked on the settled new
        // screen.
        host.RunUntil(() => host.ActiveScene == GameSetup.PracticeSelect && !SceneLoader.IsActive, "practice list");
        health.Succeeded("preferences");
        health.Failed("log", new UnauthorizedAccessException("Access denied"));
        host.Frame();
        Assert.True(notice.strip.activeSelf);
        Assert.Equal(Localization.GetText(SaveNotice.FailedKey), notice.message.text);

        // Preferences have already recovered, so log is the last open failure and its success
        // hides the strip.
        health.Succeeded("log");
        host.Frame();
        Assert.False(notice.strip.activeSelf);
    }
}
