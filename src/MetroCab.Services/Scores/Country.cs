namespace MetroCab.Services.Scores;

/// <summary>
/// The country shown beside a record: the region of the player's first language tag ("en-GB" gives "GB"),
/// or "--" when the request names none. The save form carries no country of its own.
/// </summary>
public static class Country
{
    public const string Unknown = "--";

    public static string FromAcceptLanguage(string header)
    {
        foreach (var part in header.Split(','))
        {
            var tag = part.Split(';')[0].Trim();
            var pieces = tag.Split('-', '_');
            for (int i = 1; i < pieces.Length; i++)
            {
                var p = pieces[i];
                if (p.Length == 2 && char.IsAsciiLetter(p[0]) && char.IsAsciiLetter(p[1])) return p.ToUpperInvariant();
            }
        }
        return Unknown;
    }
}
