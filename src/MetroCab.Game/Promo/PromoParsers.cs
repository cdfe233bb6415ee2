using System;
using System.Collections.Generic;
using System.Globalization;

namespace MetroCab.Game;

/// <summary>Reads the cross-promotion server's answers. None of these throws on malformed text.</summary>
public static class PromoParsers
{
    /// <summary>The icon feed: entries "address#link" separated by "##". Addresses and links are appended in
    /// order; a piece without "#" appends its address, then ends the parse with false.</summary>
    public static bool ParseIconFeed(string body, List<string> images, List<string> links)
    {
        foreach (string piece in body.Replace("##", ",").Split(','))
        {
            string[] parts = piece.Split('#');
            images.Add(parts[0]);
            if (parts.Length < 2) return false;
            links.Add(parts[1]);
        }
        return true;
    }

    /// <summary>The house-ad feed's nine "#"-separated fields, applied in order. A missing field, or a field 4, 5,
    /// 7 or 8 that is not a decimal int, ends the parse there (earlier fields keep their new values); true only
    /// when all nine were applied.</summary>
    public static bool ParseHouseAds(string body, velkora_engine e)
    {
        string[] f = body.Split('#');
        int n;
        if (f.Length < 1) return false;
        e.Header_Image_url = f[0];
        if (f.Length < 2) return false;
        e.header_target_link = Unescape(f[1]);
        if (f.Length < 3) return false;
        e.footer_Image_url = f[2];
        if (f.Length < 4) return false;
        e.footer_target_link = f[3];
        if (f.Length < 5 || !Int(f[4], out n)) return false;
        e.Ads_refresh_time = n;
        if (f.Length < 6 || !Int(f[5], out n)) return false;
        e.ACU_Time = n;
        if (f.Length < 7) return false;
        e.ACU_link = f[6];
        if (f.Length < 8 || !Int(f[7], out n)) return false;
        velkora_engine.show_header_image = n;
        if (f.Length < 9 || !Int(f[8], out n)) return false;
        velkora_engine.show_footer_image = n;
        return true;
    }

    /// <summary>The promotion picture feed: the picture's address, "#", the URL-escaped link. The link is empty when
    /// the answer has none; false only for an empty answer.</summary>
    public static bool TryParsePromotionPicture(string? body, out string imageUrl, out string link)
    {
        imageUrl = link = "";
        if (string.IsNullOrEmpty(body)) return false;
        string[] f = body.Split('#');
        imageUrl = f[0];
        if (f.Length > 1) link = Unescape(f[1]);
        return true;
    }

    public static string Unescape(string s)
    {
        try { return Uri.UnescapeDataString(s.Replace('+', ' ')); }
        catch (Exception e) when (e is UriFormatException or ArgumentException) { return s; }
    }

    static bool Int(string s, out int n) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out n);
}
