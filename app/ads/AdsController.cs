using FishTable.Engine.Scenes;

namespace FishTable.App;

/// <summary>
/// The advertisements of the free-gold screen: the rewarded video (kind 0) and the second placement
/// (kind 1). A finished rewarded video, or a finished or skipped second one, is reported to the screen,
/// which asks the server for the reward. A placement that is not ready shows nothing.
/// </summary>
public sealed class AdsController : Behaviour
{
    public static AdsController? instance;

    public string store_id_android = "";
    public string store_id_ios = "";
    public string rewarded_ad = "rewardedVideo";
    public string banner_ad = "video";

    public IAdService? service;

    protected override void OnCreate()
    {
        KeepFirstInstance(ref instance);
    }

    protected override void Start() => service?.Initialize(store_id_android, false);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowRewardedVideo()
    {
        if (service != null && service.IsReady(rewarded_ad)) service.Show(rewarded_ad, RewardFinished);
    }

    public void ShowBanner()
    {
        if (service != null && service.IsReady(banner_ad)) service.Show(banner_ad, BannerFinish);
    }

    public void RewardFinished(ShowResult result)
    {
        if (result == ShowResult.Finished) UIController.instance?.VideoFinished();
    }

    public void BannerFinish(ShowResult result)
    {
        if (result is ShowResult.Skipped or ShowResult.Finished) UIController.instance?.VideoFinished();
    }
}
