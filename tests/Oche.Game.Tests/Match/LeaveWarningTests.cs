using Oche.Game.Match;
using Oche.Game.Shell;

namespace Oche.Game.Tests.MatchPlay;

/// <summary>The leave confirmation warns of a loss only where leaving loses something.</summary>
public class LeaveWarningTests
{
    [Theory]
    [InlineData(GameManager.GameMode.Battle, false, "t42")]
    [InlineData(GameManager.GameMode.Battle, true, "leave_home")]
    [InlineData(GameManager.GameMode.Practice, false, "t41")]
    [InlineData(GameManager.GameMode.Training, false, "t41")]
    public void The_leave_confirmation_says_what_leaving_costs(GameManager.GameMode mode, bool tutorial, string key)
    {
        // A tutorial here is one played again from home: the first run's tutorial has no menu.
        using var host = MatchHost.Start(mode, (int)GameType.CountUp, tutorial: tutorial, tutorialState: 2);
        var gm = host.Manager();
        gm.ClickMenuButton();
        gm.ClickLeaveButton();
        Assert.Equal(key, gm.LeaveWarningKey);
        Assert.Equal(Localization.GetText(key), gm.confirmText!.text);
        Assert.Equal(key == "t42", gm.confirmText.text.Contains("loss") || gm.confirmText.text.Contains("負け"));
    }
}
