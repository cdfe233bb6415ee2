using System;
using System.Collections.Generic;
using System.Text;

namespace MetroCab.Engine;

/// <summary>The fields of a URL-encoded form, sent in the order they were added.</summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> fields => _fields;

    public void AddField(string name, string value) => _fields.Add(new(name ?? "", value ?? ""));

    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The body as application/x-www-form-urlencoded text (UTF-8, spaces as '+').</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < _fields.Count; i++)
        {
            if (i > 0) sb.Append('&');
            sb.Append(Escape(_fields[i].Key)).Append('=').Append(Escape(_fields[i].Value));
        }
        return sb.ToString();
    }

    static string Escape(string s) => Uri.EscapeDataString(s).Replace("%20", "+");
}
