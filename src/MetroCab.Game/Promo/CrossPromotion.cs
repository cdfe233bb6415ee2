using System.Collections;
using System.Collections.Generic;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The icon feed of the promotion carousel: asks the cross-promotion server once per run for the maker's
/// other games (icon address and link each) and downloads the icons one after another.</summary>
public sealed class CrossPromotion : Behaviour
{
    public const string ObjectName = "CrossProm_Object_InEngine";
    public const string FeedPath = "/links/iconads.aspx";

    public string appId = "", imei = "", aid = "", adid = "";
    public List<KeyValuePair<string, string>> crossPromo_Getdata = new();
    public List<string> AppImage = new();
    public List<string> AppLink = new();
    public Texture2D?[]? image;
    public int ImageIndex;
    public bool isAllImagesDownloaded;
    public bool ResponseFail;
    public static bool isCalled;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        isAllImagesDownloaded = false;
        var s = MonetizationSettings.Current;
        appId = s.PromoAppId;
        imei = s.PromoImei;
        aid = s.PromoAid;
        adid = s.PromoAdid;
        crossPromo_Getdata = new() { new("id", appId), new("imei", imei), new("aid", aid), new("adid", adid) };
    }

    public void StartLoading()
    {
        if (isCalled) return;
        isCalled = true;
        // Without a promotion server there is no feed to ask: the same outcome as an unanswered request.
        if (MonetizationSettings.Current.PromoServer.Length == 0) { ResponseFail = true; return; }
        StartCoroutine(Request());
    }

    IEnumerator Request()
    {
        var call = GameWeb.Post(MonetizationSettings.Join(MonetizationSettings.Current.PromoServer, FeedPath), crossPromo_Getdata);
        yield return call;
        if (call.isError || !call.isDone || ResponseFail) { ResponseFail = true; yield break; }
        string body = call.text;
        if (string.IsNullOrEmpty(body) || body == "NA") { ResponseFail = true; yield break; }
        if (!PromoParsers.ParseIconFeed(body, AppImage, AppLink)) { ResponseFail = true; yield break; }
        image = new Texture2D?[AppImage.Count];
        ImageIndex = 0;
        StartCoroutine(Download());
    }

    IEnumerator Download()
    {
        while (image != null && ImageIndex < image.Length)
        {
            var call = GameWeb.Get(AppImage[ImageIndex]);
            yield return call;
            if (!call.isDone || call.isError) yield break;
            var decode = new PictureDecode(call.bytes, TextureFormat.RGB24);
            yield return decode;
            var tex = decode.texture;
            if (tex == null) yield break; // not a picture: like a failed download
            image[ImageIndex] = tex;
            if (ImageIndex == image.Length - 1) { isAllImagesDownloaded = true; yield break; }
            ImageIndex++;
        }
    }
}
