/*
 * Makes damaged input for parser tests from one valid body. A single call picks one of five kinds
 * of damage, and all randomness comes from the caller's generator, so a fixed seed repeats the
 * same sequence of bodies.
 */
using System;
using System.Text;

namespace MetroCab.Game.Tests;

/// <summary>Random and damaged bodies for the parsers: truncations and splices of a valid body, random characters
/// from the separators' alphabet, and plain noise.</summary>
public static class Fuzz
{
    const string Alphabet = "#~/ :.,%+-0123456789abcxyzNA\n\t\r";

    /// <summary>
    /// An empty valid body is accepted: the cuts yield an empty string and the edit loop does not
    /// run.
    /// </summary>
    public static string Body(Random rng, string valid)
    {
        switch (rng.Next(5))
        {
            // The upper bound of Next is exclusive, so the + 1 lets the whole body through too: a
            // length of 10 gives cuts of 0 to 10.
            case 0: return valid[..rng.Next(valid.Length + 1)];
            case 1:
            {
                var sb = new StringBuilder(valid);
                int edits = 1 + rng.Next(4);
                for (int i = 0; i < edits && sb.Length > 0; i++)
                {
                    // Drawn again for each edit because a removal shortens the text.
                    int at = rng.Next(sb.Length);
                    if (rng.Next(2) == 0) sb[at] = Alphabet[rng.Next(Alphabet.Length)];
                    else sb.Remove(at, 1);
                }
                return sb.ToString();
            }
            case 2:
            {
                int n = rng.Next(40);
                var sb = new StringBuilder(n);
                for (int i = 0; i < n; i++) sb.Append(Alphabet[rng.Next(Alphabet.Length)]);
                return sb.ToString();
            }
            // Repeats the start of the body after itself: "ab" becomes "ab", "aba" or "abab".
            case 3: return valid + valid[..rng.Next(valid.Length + 1)];
            default:
            {
                int n = rng.Next(24);
                var sb = new StringBuilder(n);
                // Starts at 1 to leave out the null character and ends below the surrogate range,
                // so no half pair can occur.
                for (int i = 0; i < n; i++) sb.Append((char)rng.Next(1, 0x3000));
                return sb.ToString();
            }
        }
    }
}
