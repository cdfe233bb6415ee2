using System.Globalization;
using System.Text;

namespace MetroCab.Engine.Tests.Storage;

/// <summary>What the writer child stores in each round; also built into the child, so both sides agree.</summary>
public static class WriterRound
{
    public const string CounterKey = "counter";
    public const string HalfKey = "half counter";
    public const string TextKey = "round text";

    // Characters that need escaping or several UTF-8 bytes, so a cut-off write would show.
    const string Alphabet = "abc \"quoted\" back\\slash\nnew line\ttab é ß 日本 🚕 \u0001\uD800 end 1\r\n";

    /// <summary>The text of a round: its number, a long body that shifts with the number, its number again.</summary>
    public static string Text(int round, int length)
    {
        var sb = new StringBuilder(length + 24);
        sb.Append(round.ToString(CultureInfo.InvariantCulture)).Append('|');
        for (int i = 0; i < length; i++) sb.Append(Alphabet[(i + round) % Alphabet.Length]);
        sb.Append('|').Append(round.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
