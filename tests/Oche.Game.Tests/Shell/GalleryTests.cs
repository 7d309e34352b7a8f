/*
 * Builds the widget gallery scene in Japanese, checks its texts and widget types, then watches the
 * demo window through a full cycle. Localization and dialog animation resources are registered
 * before the scene, whose texts and window depend on them. The closing check requires that no
 * error was logged along the way.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Engine.UI;
using Oche.Game.Scenes;
using Oche.Game.Shell;

namespace Oche.Game.Tests.Shell;

public class GalleryTests
{
    [Fact]
    public void Gallery_shows_every_widget_and_keeps_its_window_moving()
    {
        using var host = TestHost.Start(configure: e =>
        {
            Localization.RegisterResource(e);
            DialogAnimation.RegisterResources(e);
            e.Scenes.Register("Gallery", 0, GalleryScene.Build);
        }, language: "Japanese");
        host.Frames(2);
        Assert.Equal("ウィジェットギャラリー", host.Get<Text>("GalleryCanvas/Title").text);
        Assert.Equal("Finish on the double bull!", host.Get<Text>("GalleryCanvas/English").text);
        Assert.Equal("ダブルブルでフィニッシュ！", host.Get<Text>("GalleryCanvas/Japanese").text);
        foreach (var type in new[] { typeof(Button), typeof(ButtonExtention), typeof(ButtonRectSet), typeof(Toggle), typeof(ToggleImage), typeof(InputField),
                                     typeof(ScrollRect), typeof(SnapScrollRect), typeof(SlideButton), typeof(GradientColor), typeof(Window) })
            Assert.True(GameObject.FindObjectsOfType<Component>(true).Any(c => c.GetType() == type), type.Name + " missing");

        var window = host.Get<Window>("GalleryCanvas/Window");
        // The flags force an order: a scale between 0.2 and 0.9 while active, then inactive, then
        // animating again. Being closed before the first opening does not count.
        bool sawMidOpen = false, sawClosed = false;
        host.RunUntil(() =>
        {
            float s = window.transform.localScale.X;
            if (window.gameObject.activeSelf && s > 0.2f && s < 0.9f) sawMidOpen = true;
            if (!window.gameObject.activeSelf && sawMidOpen) sawClosed = true;
            return sawClosed && window.isAnimated;
        }, "window opened, closed and opening again", maxFrames: 600);
        Assert.DoesNotContain(host.EngineHost.Log.Recent, l => l.Level == LogLevel.Error);
    }
}
