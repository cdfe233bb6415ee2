using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace MetroCab.Engine;

/// <summary>The kind of a stored value.</summary>
internal enum PrefKind : byte { Int, Float, String }

/// <summary>One stored value with its type tag.</summary>
internal readonly struct PrefEntry
{
    public readonly PrefKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? Text;

    public PrefEntry(int value) { Kind = PrefKind.Int; Int = value; Float = 0f; Text = null; }
    public PrefEntry(float value) { Kind = PrefKind.Float; Int = 0; Float = value; Text = null; }
    public PrefEntry(string value) { Kind = PrefKind.String; Int = 0; Float = 0f; Text = value; }

    /// <summary>Same type and same value; floats compare by their bits so NaN and -0 count as themselves.</summary>
    public bool SameAs(in PrefEntry other) => Kind == other.Kind && Kind switch
    {
        PrefKind.Int => Int == other.Int,
        PrefKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
    };
}

/// <summary>
/// The text form of the preferences file. UTF-8, one value a line:
/// <code>
/// # comment
/// metrocab-prefs 1
/// int "counter" 41
/// float "volume" 0.75
/// string "name" "Ann \"the cab\"\n"
/// end 3
/// </code>
/// Keys and strings are quoted; quote, backslash, control characters and unpaired surrogates are escaped
/// (\" \\ \n \r \t \uXXXX), everything else is written as it is, so any .NET string survives exactly.
/// Floats use the invariant round-trip form (NaN, Infinity and -Infinity included). The closing
/// "end N" line, with N the number of value lines, shows that the file is whole.
/// </summary>
internal sealed class PrefsFile
{
    public const string Header = "metrocab-prefs 1";
    const string Comment = "# Metro Cab stored preferences: one value a line (type, key, value). The game rewrites this file on every change.";

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    byte[] _bytes = new byte[4096];
    int _length;
    readonly StringBuilder _scratch = new(64);

    /// <summary>The bytes made by the last <see cref="Format"/>: the first <see cref="Length"/> of them.</summary>
    public byte[] Buffer => _bytes;
    public int Length => _length;

    // Writing --------------------------------------------------------------------------------------------------

    /// <summary>Formats the whole store into the reused buffer.</summary>
    public void Format(Dictionary<string, PrefEntry> entries)
    {
        _length = 0;
        PutAscii(Comment); Put((byte)'\n');
        PutAscii(Header); Put((byte)'\n');
        foreach (KeyValuePair<string, PrefEntry> pair in entries)
        {
            PrefEntry e = pair.Value;
            switch (e.Kind)
            {
                case PrefKind.Int: PutAscii("int "); break;
                case PrefKind.Float: PutAscii("float "); break;
                default: PutAscii("string "); break;
            }
            PutQuoted(pair.Key);
            Put((byte)' ');
            switch (e.Kind)
            {
                case PrefKind.Int: PutInt(e.Int); break;
                case PrefKind.Float: PutFloat(e.Float); break;
                default: PutQuoted(e.Text ?? ""); break;
            }
            Put((byte)'\n');
        }
        PutAscii("end ");
        PutInt(entries.Count);
        Put((byte)'\n');
    }

    void Ensure(int more)
    {
        if (_length + more <= _bytes.Length) return;
        int size = _bytes.Length * 2;
        while (size < _length + more) size *= 2;
        Array.Resize(ref _bytes, size);
    }

    void Put(byte b)
    {
        Ensure(1);
        _bytes[_length++] = b;
    }

    void PutAscii(string s)
    {
        Ensure(s.Length);
        for (int i = 0; i < s.Length; i++) _bytes[_length++] = (byte)s[i];
    }

    void PutInt(int value)
    {
        Ensure(11);
        value.TryFormat(_bytes.AsSpan(_length), out int written, default, CultureInfo.InvariantCulture);
        _length += written;
    }

    void PutFloat(float value)
    {
        Ensure(32);
        value.TryFormat(_bytes.AsSpan(_length), out int written, "R", CultureInfo.InvariantCulture);
        _length += written;
    }

    void PutEscape(char c)
    {
        Ensure(6);
        _bytes[_length++] = (byte)'\\';
        _bytes[_length++] = (byte)'u';
        ((int)c).TryFormat(_bytes.AsSpan(_length), out int written, "X4", CultureInfo.InvariantCulture);
        _length += written;
    }

    void PutQuoted(string s)
    {
        Ensure(s.Length + 2);
        Put((byte)'"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': Put((byte)'\\'); Put((byte)'"'); continue;
                case '\\': Put((byte)'\\'); Put((byte)'\\'); continue;
                case '\n': Put((byte)'\\'); Put((byte)'n'); continue;
                case '\r': Put((byte)'\\'); Put((byte)'r'); continue;
                case '\t': Put((byte)'\\'); Put((byte)'t'); continue;
            }
            if (c < 0x20 || c == 0x7F) { PutEscape(c); continue; }
            if (c < 0x80) { Put((byte)c); continue; }
            Rune rune;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                rune = new Rune(c, s[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                // An unpaired surrogate has no UTF-8 form; the escape keeps it exactly.
                PutEscape(c);
                continue;
            }
            else rune = new Rune(c);
            Ensure(4);
            _length += rune.EncodeToUtf8(_bytes.AsSpan(_length));
        }
        Put((byte)'"');
    }

    // Reading --------------------------------------------------------------------------------------------------

    /// <summary>What reading a file found: whether it was whole, and if not, the first problem and how many
    /// lines could not be used.</summary>
    public readonly record struct ReadReport(bool Whole, string Problem, int DroppedLines);

    /// <summary>Reads a file into <paramref name="into"/>, keeping every value line that can be read. A file
    /// without the header line is not a preferences file and gives nothing.</summary>
    public ReadReport Read(byte[] bytes, Dictionary<string, PrefEntry> into)
    {
        string? problem = null;
        int dropped = 0, lineNo = 0, values = 0;
        bool header = false, ended = false;
        int pos = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        void Bad(string why)
        {
            problem ??= $"line {lineNo}: {why}";
            dropped++;
        }
        while (pos < bytes.Length)
        {
            int nl = Array.IndexOf(bytes, (byte)'\n', pos);
            int stop = nl < 0 ? bytes.Length : nl;
            ReadOnlySpan<byte> raw = bytes.AsSpan(pos, stop - pos);
            pos = nl < 0 ? bytes.Length : nl + 1;
            lineNo++;
            // A last line without its line break may have been cut anywhere ("1000" read as "10"): only an end
            // line is trusted there.
            bool unfinished = nl < 0;
            if (raw.Length > 0 && raw[^1] == (byte)'\r') raw = raw[..^1];
            string text;
            try { text = StrictUtf8.GetString(raw); }
            catch (DecoderFallbackException)
            {
                if (header) Bad("not UTF-8 text");
                else { problem ??= $"line {lineNo}: not UTF-8 text"; }
                continue;
            }
            ReadOnlySpan<char> line = text;
            if (line.IsWhiteSpace() || line[0] == '#') continue;
            if (ended) { Bad("text after the end line"); continue; }
            if (!header)
            {
                if (!line.SequenceEqual(Header))
                {
                    // Before the header nothing counts: this may be another program's file.
                    problem ??= $"line {lineNo}: not a preferences file (expected \"{Header}\")";
                    continue;
                }
                header = true;
                continue;
            }
            if (line.StartsWith("end "))
            {
                if (!int.TryParse(line[4..], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count != values)
                    problem ??= $"line {lineNo}: the end line does not match the {values} values read";
                ended = true;
                continue;
            }
            if (unfinished) { Bad("cut short"); continue; }
            if (!TryParseValue(line, into, out string? why)) { Bad(why!); continue; }
            values++;
        }
        if (!header)
        {
            into.Clear();
            return new ReadReport(false, problem ?? "empty file", lineNo);
        }
        if (!ended) problem ??= "cut short (no end line)";
        return new ReadReport(problem == null, problem ?? "", dropped);
    }

    bool TryParseValue(ReadOnlySpan<char> line, Dictionary<string, PrefEntry> into, out string? why)
    {
        int space = line.IndexOf(' ');
        if (space <= 0) { why = "not a value line"; return false; }
        ReadOnlySpan<char> type = line[..space];
        ReadOnlySpan<char> rest = line[(space + 1)..];
        if (!TryReadQuoted(rest, out string? key, out int used, out why)) { why = "key " + why; return false; }
        if (key.Length == 0) { why = "empty key"; return false; }
        rest = rest[used..];
        if (rest.Length == 0 || rest[0] != ' ') { why = "no value after the key"; return false; }
        rest = rest[1..];

        PrefEntry entry;
        if (type.SequenceEqual("int"))
        {
            if (!int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) { why = "not an int value"; return false; }
            entry = new PrefEntry(i);
        }
        else if (type.SequenceEqual("float"))
        {
            if (!float.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) { why = "not a float value"; return false; }
            entry = new PrefEntry(f);
        }
        else if (type.SequenceEqual("string"))
        {
            if (!TryReadQuoted(rest, out string? s, out used, out why)) { why = "string " + why; return false; }
            if (used != rest.Length) { why = "text after the string value"; return false; }
            entry = new PrefEntry(s);
        }
        else { why = "unknown type \"" + type.ToString() + "\""; return false; }

        into[key] = entry;
        why = null;
        return true;
    }

    /// <summary>Reads a quoted, escaped text at the start of <paramref name="s"/>.</summary>
    bool TryReadQuoted(ReadOnlySpan<char> s, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? value,
        out int used, out string? why)
    {
        value = null; used = 0;
        if (s.Length == 0 || s[0] != '"') { why = "is not quoted"; return false; }
        _scratch.Clear();
        for (int i = 1; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '"')
            {
                value = _scratch.ToString();
                used = i + 1;
                why = null;
                return true;
            }
            if (c != '\\') { _scratch.Append(c); continue; }
            if (++i >= s.Length) break;
            switch (s[i])
            {
                case '"': _scratch.Append('"'); break;
                case '\\': _scratch.Append('\\'); break;
                case 'n': _scratch.Append('\n'); break;
                case 'r': _scratch.Append('\r'); break;
                case 't': _scratch.Append('\t'); break;
                case 'u':
                    if (i + 4 >= s.Length
                        || !int.TryParse(s.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                    {
                        why = "has a bad \\u escape";
                        return false;
                    }
                    _scratch.Append((char)code);
                    i += 4;
                    break;
                default:
                    why = "has an unknown escape \\" + s[i];
                    return false;
            }
        }
        why = "has no closing quote";
        return false;
    }
}
