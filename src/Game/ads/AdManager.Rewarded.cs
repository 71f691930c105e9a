using System.Collections;
using RampRider.Engine;

namespace RampRider.Game;

public sealed partial class AdManager
{
    public enum RewardType { WelcomeGift = 0, Coins = 1, DoubleCoins = 2, Resume = 3, WatchVideoAgain = 4 }

    public enum RewardDescType { WelcomeGift = 0, WatchVideo = 1, Sharing = 2, Rating = 3, Notification = 4, Other = 5 }

    public int VideoRewardCoins;
    public RewardType VideoRewardType;
    public RewardVideoCallback? RewardSuccessEvent;

    /// <summary>Plays a rewarded video; the callback later learns whether it earned its reward.</summary>
    public void ShowRewardVideoWithCallback(RewardVideoCallback SuccessCallback)
    {
        Log.Info("------------ ShowRewardVideoWithCallback Ad ----------- AdIndexAtVideoRAdsList=" + AdIndexAtVideoRAdsList);
        RewardSuccessEvent = SuccessCallback;
        PlayFromVideoRotation();
    }

    /// <summary>Plays a rewarded video whose reward is granted here when it is earned.</summary>
    public void ShowRewardVideo(int coins, RewardType type)
    {
        Log.Info("------------ ShowRewardVideo Ad ----------- AdIndexAtVideoRAdsList=" + AdIndexAtVideoRAdsList);
        VideoRewardCoins = coins;
        VideoRewardType = type;
        PlayFromVideoRotation();
    }

    void PlayFromVideoRotation()
    {
        if (AdIndexAtVideoRAdsList < 0 || RotationVideoAdsList.Count == 0 || AdIndexAtVideoRAdsList >= RotationVideoAdsList.Count) return;
        var all = AllAdsHandler.instance;
        switch (RotationVideoAdsList[AdIndexAtVideoRAdsList])
        {
            case 1: all?.ShowIronSourceRewardVideo(); break;
            case 2: all?.ShowAdmobRewardBasedVideo(); break;
            case 3: all?.ShowVidamoRewardedVideoAd(); break;
            case 4: FacebookAdHandler.instance?.ShowFBRewardBasedVideo(); break;
        }
        RotationVideoAdCheckCount = 0;
        setNextVideoAdIndex();
    }

    /// <summary>A network reports the end of a rewarded video: the waiting caller hears of it once.</summary>
    public void VideoWatchedSuccessfully(bool isRewarded)
    {
        var cb = RewardSuccessEvent;
        if (cb != null)
        {
            RewardSuccessEvent = null;
            cb(isRewarded);
            return;
        }
        RewardCallbacksHandler.instance?.VideoRewardCallback(isRewarded);
    }

    /// <summary>Adds coins after <paramref name="waitTime"/> seconds of game time.</summary>
    public void AddCoinsWithDelay(float waitTime, int coins, RewardDescType TypeofDesc) => StartCoroutine(AddCoinsAfter(waitTime, coins, TypeofDesc));

    IEnumerator AddCoinsAfter(float waitTime, int coins, RewardDescType desc)
    {
        yield return new WaitForSeconds(waitTime);
        RewardCallbacksHandler.AddCoins(coins, desc, RewardType.Coins);
    }
}

/// <summary>Grants the rewards of <see cref="AdManager.ShowRewardVideo"/> and every coin grant of the ads layer.</summary>
public sealed class RewardCallbacksHandler : MonoBehaviour
{
    public static RewardCallbacksHandler? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void VideoRewardCallback(bool isRewarded)
    {
        if (!isRewarded) return;
        var am = AdManager.instance;
        if (am == null || am.IsDestroyed) return;
        switch (am.VideoRewardType)
        {
            case AdManager.RewardType.Coins:
                Log.Info("------ Give coins as reward");
                AddCoins(am.VideoRewardCoins, AdManager.RewardDescType.WatchVideo, AdManager.RewardType.Coins);
                break;
            case AdManager.RewardType.DoubleCoins: Log.Info("----- Give Double coins as reward"); break;
            case AdManager.RewardType.Resume: Log.Info("----- Resume Game play"); break;
        }
    }

    /// <summary>Adds coins to the balance, stored at once.</summary>
    public static void AddCoins(int coins, AdManager.RewardDescType rewardDescType, AdManager.RewardType rewardType)
    {
        // A grant never takes the balance below zero or past what an int holds.
        StaticVariables.AddCoins(coins);
    }
}
