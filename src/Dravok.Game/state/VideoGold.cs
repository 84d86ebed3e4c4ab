using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.Services;

namespace Dravok.Game.State;

/// <summary>
/// The video-for-gold offer. A ready video plays at once, else the spinner turns while one loads and the
/// video plays when it comes; a failed load ends in the no-advert alert. A full view pays
/// <see cref="Seconds"/> of away earnings, a skip nothing; a press while loading or watching does nothing.
/// Only a video this offer started pays here: the reward popup shows videos too.
/// </summary>
public sealed class VideoGold
{
    private static readonly SceneLocal<VideoGold> s_current = new(static () => new VideoGold());

    public static VideoGold Current => s_current.Value;

    /// <summary>The gold a watched video pays: an hour of what the team earns away.</summary>
    public const int Seconds = 3600;

    /// <summary>
    /// Starts a rewarded-video load and calls back once with whether it loaded. None means this platform
    /// has no advert service, so every load fails at once.
    /// </summary>
    public Action<Action<bool>>? Loader;

    /// <summary>Raised with the gold a watched video pays, just before it goes into the wallet.</summary>
    public event Action<double>? Paying;

    private bool _loading, _watching;
    private VideoAdsController? _ads;

    private static MsgCenter? Bus => MsgCenter.Instance is { IsAlive: true } bus ? bus : null;

    public void Press()
    {
        if (_loading || _watching) return;
        if (VideoAdsController.instance is { IsAlive: true } ads && ads.IsVideoReady())
        {
            Watch(ads);
            return;
        }
        _loading = true;
        // the spinner first: a load that fails at once must still find it running to stop it
        Bus?.Dispatch(UICode.STARTLOADINGADV);
        if (Loader == null)
        {
            Log.Info("no advert service on this platform; the video load fails");
            LoadEnded(false);
            return;
        }
        Loader(LoadEnded);
    }

    private void LoadEnded(bool loaded)
    {
        if (!_loading) return;
        _loading = false;
        var ads = VideoAdsController.instance;
        bool ready = loaded && ads is { IsAlive: true } && ads.IsVideoReady();
        // a video that came stops the spinner quietly; none brings the no-advert alert
        Bus?.Dispatch(UICode.STOPTLOADINGADV, AdvertLoadingStopped.Of(!ready));
        if (ready) Watch(ads!);
    }

    private void Watch(VideoAdsController ads)
    {
        if (!ReferenceEquals(_ads, ads))
        {
            _ads = ads;
            ads.MOnRewardedVideoReceivedRewardEvent += (_, _, _) => { if (_watching) Pay(); };
            ads.MOnRewardedVideoClosedEvent += _ => _watching = false;
        }
        _watching = true;
        ads.ShowVideo();
    }

    private void Pay()
    {
        _watching = false;
        double gold = OfflineGold.Instance is { IsAlive: true } away ? away.OfflineEarningsHandler(Seconds) : 0;
        if (!(gold > 0)) return;
        Paying?.Invoke(gold);
        var bus = Bus;
        bus?.Dispatch(UICode.UPDATECURRENCY, new CurrencyChanged(gold, false));
        bus?.Dispatch(UICode.ADDGOLDSHOW, new GoldAddedShown(gold));
        // a watched video's gold must survive a crash right after
        if (GameController.Instance is { IsAlive: true } gc) gc.AutoSave();
    }
}
