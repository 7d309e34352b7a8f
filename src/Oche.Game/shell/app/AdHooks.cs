namespace Oche.Game.Shell;

/// <summary>What the start-up manager needs of a rewarded-video widget.</summary>
public interface IRewardedVideoAd
{
    bool IsLoaded { get; }
    void Load();
    /// <summary>Shows the video; <paramref name="onReward"/> runs when the reward is earned.</summary>
    void Show(Action onReward);
}

/// <summary>What the start-up manager needs of a banner widget.</summary>
public interface IBannerAd
{
    void Show();
    void Close();
}
