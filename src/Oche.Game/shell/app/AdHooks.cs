namespace Oche.Game.Shell;

/// <summary>What the start-up manager needs of a rewarded-video widget.</summary>
public interface IRewardedVideoAd
{
    /// <summary>A load is running or has succeeded (asked again each frame while false).</summary>
    bool IsLoaded { get; }
    /// <summary>A video is loaded and may be shown.</summary>
    bool IsReady { get; }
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
