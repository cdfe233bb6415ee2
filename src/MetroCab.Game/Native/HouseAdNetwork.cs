using System;
using System.Collections;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Network 1 on the desktop: full-screen house ads for the maker's other games, drawn in the window from
/// the cross-promotion service's promotion pictures. Loading asks the service for a picture and its link and
/// downloads it; it fails when the service cannot be reached or sends no picture.</summary>
public sealed class HouseAdNetwork : IFullScreenAdNetwork
{
    public IFullScreenAd NewInterstitial() => new HouseAd(false);
    public IFullScreenAd NewRewardedVideo() => new HouseAd(true);

    /// <summary>The promotion picture feed's address (also used by the start-up engine's promotion picture).</summary>
    // Pictures already shown, by address: a house ad that comes round again is not downloaded again.
    static readonly System.Collections.Generic.Dictionary<string, Texture2D> _pictures = new();
    const int KeepPictures = 16;

    public static void ClearCache() => _pictures.Clear();

    internal static Texture2D? Cached(string address) => _pictures.TryGetValue(address, out var t) ? t : null;

    internal static void Keep(string address, Texture2D t)
    {
        if (_pictures.Count >= KeepPictures) _pictures.Clear();
        _pictures[address] = t;
    }

    public static string PictureFeed() =>
        MonetizationSettings.Join(MonetizationSettings.Current.PromoServer,
            "/links/cp.aspx?pid=" + velkora_engine.AppID + "&imei=" + velkora_engine.IMEI + "&aid=" + velkora_engine.AID + "&o=l");
}

/// <summary>One house ad: an interstitial (closable after 3 s) or a rewarded "video" (15 s, completed only when
/// watched to the end).</summary>
public sealed class HouseAd : IFullScreenAd
{
    public const float CloseAfter = 3f, VideoLength = 15f;

    public readonly bool rewarded;
    public Texture2D? picture { get; private set; }
    public string link { get; private set; } = "";
    public bool isLoaded { get; private set; }
    bool _loading, _shown;

    public event Action? Loaded, FailedToLoad, Shown, Closed, Clicked, VideoCompleted;

    public HouseAd(bool rewarded) => this.rewarded = rewarded;

    public void Load()
    {
        if (_loading || isLoaded) return;
        _loading = true;
        HouseAdPlayer.Get().StartCoroutine(LoadRoutine());
    }

    IEnumerator LoadRoutine()
    {
        var feed = GameWeb.Get(HouseAdNetwork.PictureFeed());
        yield return feed;
        string address = "", target = "";
        if (!feed.isError && PromoParsers.TryParsePromotionPicture(feed.text, out address, out target) && GameWeb.LooksLikeWebAddress(address)
            && (picture = HouseAdNetwork.Cached(address)) == null)
        {
            var download = GameWeb.Get(address);
            yield return download;
            if (!download.isError)
            {
                var decode = new PictureDecode(download.bytes);
                yield return decode;
                picture = decode.texture;
                if (picture != null) HouseAdNetwork.Keep(address, picture);
            }
        }
        _loading = false;
        if (picture == null)
        {
            Debug.LogWarning("Ads: no house ad could be loaded");
            FailedToLoad?.Invoke();
            yield break;
        }
        link = target;
        isLoaded = true;
        Loaded?.Invoke();
    }

    public void Show()
    {
        if (!isLoaded || _shown || picture == null) return;
        if (!HouseAdPlayer.Get().Play(this)) return;
        _shown = true;
        Shown?.Invoke();
    }

    internal void RaiseClicked() => Clicked?.Invoke();
    internal void RaiseCompleted() => VideoCompleted?.Invoke();
    internal void RaiseClosed() => Closed?.Invoke();
}
