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

    /// <summary>Reads a whole file into <paramref name="into"/>. On failure <paramref name="error"/> says what
    /// is wrong (with the line) and the dictionary may hold part of the file.</summary>
    public bool TryParse(byte[] bytes, Dictionary<string, PrefEntry> into, out string error)
    {
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { error = "not UTF-8 text"; return false; }
        return TryParse(text, into, out error);
    }

    public bool TryParse(string text, Dictionary<string, PrefEntry> into, out string error)
    {
        int pos = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        int lineNo = 0, values = 0;
        bool header = false, ended = false;
        while (pos < text.Length)
        {
            int nl = text.IndexOf('\n', pos);
            int stop = nl < 0 ? text.Length : nl;
            ReadOnlySpan<char> line = text.AsSpan(pos, stop - pos);
            pos = nl < 0 ? text.Length : nl + 1;
            lineNo++;
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];

            if (ended)
            {
                if (!line.IsWhiteSpace()) { error = $"line {lineNo}: text after the end line"; return false; }
                continue;
            }
            if (line.IsWhiteSpace() || line[0] == '#') continue;
            if (!header)
            {
                if (!line.SequenceEqual(Header)) { error = $"line {lineNo}: not a preferences file (expected \"{Header}\")"; return false; }
                header = true;
                continue;
            }
            if (line.StartsWith("end "))
            {
                if (!int.TryParse(line[4..], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count != values)
                {
                    error = $"line {lineNo}: the end line does not match the {values} values read";
                    return false;
                }
                ended = true;
                continue;
            }
            if (!TryParseValue(line, into, out string? why)) { error = $"line {lineNo}: {why}"; return false; }
            values++;
        }
        if (!header) { error = "empty file"; return false; }
        if (!ended) { error = "cut short (no end line)"; return false; }
        error = "";
        return true;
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
