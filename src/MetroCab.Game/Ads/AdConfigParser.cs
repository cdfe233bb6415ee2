using System.Collections.Generic;
using System.Globalization;

namespace MetroCab.Game;

/// <summary>Reads the ad configuration server's answers. Malformed text never throws: a list keeps the ids read
/// before the first bad piece.</summary>
public static class AdConfigParser
{
    /// <summary>Appends the "#"-separated decimal ids of body to list, stopping at the first piece that is not one.</summary>
    public static void ParseIdList(string? body, List<int> list)
    {
        if (body == null) return;
        foreach (string piece in body.Split('#'))
        {
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) return;
            list.Add(id);
        }
    }

    /// <summary>An interstitial answer: ids, "~", the kind. Without "~" the whole body is the kind and the list
    /// stays empty; a kind that does not parse changes neither the kind nor the list.</summary>
    public static void ParseInterstitial(string? body, List<int> list, ref int fulladType)
    {
        if (body == null) return;
        int last = body.LastIndexOf('~');
        string kind = last < 0 ? body : body[(last + 1)..];
        if (!int.TryParse(kind, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k)) return;
        fulladType = k;
        if (last < 0) return;
        ParseIdList(body[..body.IndexOf('~')], list);
    }

    /// <summary>Keeps only the ids of the supported set, in their order (duplicates stay).</summary>
    public static void RemoveUnsupported(List<int> list, int[] supported)
    {
        list.RemoveAll(id => System.Array.IndexOf(supported, id) < 0);
    }
}
