/*
 * Once started, the component sets the ids its requests carry, then runs two independent paths: a
 * repeating timer for the house ads and a single pass for the promotion picture. Each timer-driven
 * fetch has the parser write the answer straight into this object's fields and the static show
 * flags. Those fields include the refresh interval the timer reads on its next tick, so an answer
 * can change the pace of later fetches. The static ids, flags and first-fetch marker are shared by
 * every instance and outlast each one until they are reset.
 */
using System.Collections;
using System.Collections.Generic;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Keeps "Engine" alive across scenes, publishes the game's cross-promotion id, polls the house-ad feed on a
/// one-second timer, sends the tracking requests the feed asks for, and fetches one promotion picture and its link.
/// The feed's header and footer ads are stored and their pictures fetched; no screen of this game draws them.</summary>
public sealed class velkora_engine : Behaviour
{
    public const string HouseAdPath = "/vantro/win/getads.aspx";

    public static string AppID = "";
    public static string IMEI = "NA";
    public static string AID = "";
    public static int ads_first_time;
    public static int show_header_image;
    public static int show_footer_image = 1;

    public string Header_Image_url = "", header_target_link = "", footer_Image_url = "", footer_target_link = "";
    public int Ads_refresh_time = 10;
    public int ACU_Time = 10;
    public string ACU_link = "";
    public int sec_counter, Acu_hit_Counter;
    public string cp_image_url = "", cp_target_link = "";
    public Texture2D? txt_cp_ads;
    public Texture2D? header_image, footer_image;

    /// <summary>Fetches and tracking requests sent by this object (for the log and the tests).</summary>
    public int fetchCount, trackingCount;

    /// <summary>
    /// Clearing ads_first_time makes the next timer tick fetch at once; AppID stays empty until a
    /// Start runs again.
    /// </summary>
    public static void ResetStatics()
    {
        AppID = "";
        IMEI = "NA";
        AID = "";
        ads_first_time = 0;
        show_header_image = 0;
        show_footer_image = 1;
    }

    public static string DefaultPromotionLink() =>
        MonetizationSettings.Join(MonetizationSettings.Current.PromoServer, "/links/moreapps.aspx?id=" + AppID + "&imei=" + IMEI);

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Start()
    {
        // The ids are set before the timer and coroutine start, because Form and
        // DefaultPromotionLink read them.
        IMEI = "NA";
        AppID = MonetizationSettings.Current.PromoAppId;
        // Written only when the key is absent, so a stored id survives a later change of the
        // setting.
        if (!PlayerPrefs.HasKey("AppId")) PlayerPrefs.SetString("AppId", AppID);
        InvokeRepeating(nameof(Timer), 0f, 1f);
        StartCoroutine(PromotionPicture());
    }

    List<KeyValuePair<string, string>> Form() => new() { new("id", AppID), new("imei", IMEI) };

    public void Timer()
    {
        if (ads_first_time == 0)
        {
            ads_first_time = 1;
            StartFetch();
            return;
        }
        sec_counter++;
        // Zero stops the periodic fetches and also keeps the remainder from dividing by zero. With
        // 10, every tenth counted tick fetches.
        if (Ads_refresh_time != 0 && sec_counter % Ads_refresh_time == 0)
        {
            sec_counter = 0;
            StartFetch();
        }
    }

    void StartFetch()
    {
        // Without a promotion server there is nothing to ask (and nothing to allocate a request for).
        if (MonetizationSettings.Current.PromoServer.Length == 0) return;
        StartCoroutine(FetchHouseAds());
    }

    IEnumerator FetchHouseAds()
    {
        fetchCount++;
        var call = GameWeb.Post(MonetizationSettings.Join(MonetizationSettings.Current.PromoServer, HouseAdPath), Form());
        yield return call;
        if (call.isError || !call.isDone || string.IsNullOrEmpty(call.text)) yield break;
        // A partly parsed answer stops here, uncounted and with no pictures fetched, though the
        // fields read before the break keep their new values.
        if (!PromoParsers.ParseHouseAds(call.text, this)) yield break;
        if (GameWeb.LooksLikeWebAddress(Header_Image_url)) StartCoroutine(FetchPicture(Header_Image_url, true));
        if (GameWeb.LooksLikeWebAddress(footer_Image_url)) StartCoroutine(FetchPicture(footer_Image_url, false));
        Acu_hit_Counter++;
        // Counts fully parsed answers, not seconds: with ACU_Time 10 and a fetch every 10 seconds,
        // a tracking request goes out about every 100 seconds. Its answer is not awaited.
        if (ACU_Time != 0 && Acu_hit_Counter % ACU_Time == 0)
        {
            Acu_hit_Counter = 0;
            if (GameWeb.LooksLikeWebAddress(ACU_link))
            {
                trackingCount++;
                GameWeb.Post(ACU_link, Form());
            }
        }
    }

    IEnumerator FetchPicture(string address, bool header)
    {
        var call = GameWeb.Get(address);
        yield return call;
        if (call.isError) yield break;
        var decode = new PictureDecode(call.bytes);
        yield return decode;
        if (decode.texture == null) yield break;
        if (header) header_image = decode.texture; else footer_image = decode.texture;
    }

    IEnumerator PromotionPicture()
    {
        // Set before the first request, so any early exit below leaves this default link in place.
        cp_target_link = DefaultPromotionLink();
        var call = GameWeb.Get(HouseAdNetwork.PictureFeed());
        yield return call;
        if (call.isError || !call.isDone || string.IsNullOrEmpty(call.text)) yield break;
        if (!PromoParsers.TryParsePromotionPicture(call.text, out string image, out string link)) yield break;
        cp_image_url = image;
        if (link.Length > 0) cp_target_link = link;
        if (!GameWeb.LooksLikeWebAddress(cp_image_url)) yield break;
        var pic = GameWeb.Get(cp_image_url);
        yield return pic;
        if (pic.isError) yield break;
        var decode = new PictureDecode(pic.bytes);
        yield return decode;
        if (decode.texture != null) txt_cp_ads = decode.texture;
    }
}
