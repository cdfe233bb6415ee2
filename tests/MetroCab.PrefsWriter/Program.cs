using System;
using System.Globalization;
using MetroCab.Engine;
using MetroCab.Engine.Tests.Storage;

namespace MetroCab.PrefsWriter;

/// <summary>
/// Usage: MetroCab.PrefsWriter DIR [TEXT_LENGTH]
/// Opens the store in DIR and, from the stored counter on, writes round after round: the counter, then a long
/// text made from it, then prints the round number once both writes have returned. Runs until killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: MetroCab.PrefsWriter DIR [TEXT_LENGTH]");
            return 2;
        }
        int length = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 32 * 1024;
        PlayerPrefs.Open(args[0]);
        int start = PlayerPrefs.GetInt(WriterRound.CounterKey);
        Console.Out.WriteLine("ready " + start.ToString(CultureInfo.InvariantCulture));
        for (int round = start + 1; ; round++)
        {
            PlayerPrefs.SetInt(WriterRound.CounterKey, round);
            PlayerPrefs.SetFloat(WriterRound.HalfKey, round * 0.5f);
            PlayerPrefs.SetString(WriterRound.TextKey, WriterRound.Text(round, length));
            Console.Out.WriteLine(round.ToString(CultureInfo.InvariantCulture));
        }
    }
}
