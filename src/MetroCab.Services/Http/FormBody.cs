using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace MetroCab.Services.Http;

/// <summary>
/// Reads a small URL-encoded form body with a hard size limit. Every endpoint of the service program reads its
/// form through this, so a huge, malformed or repeated-field body is refused the same way everywhere.
/// </summary>
public sealed class FormBody
{
    /// <summary>Largest body the server reads at all (Kestrel's own limit); the endpoints' limit is smaller.</summary>
    public const int HardLimitBytes = 64 * 1024;

    readonly Dictionary<string, string> _fields;

    FormBody(Dictionary<string, string> fields) { _fields = fields; }

    /// <summary>The field's value, or null when the form has no such field.</summary>
    public string? this[string name] => _fields.TryGetValue(name, out var v) ? v : null;

    /// <summary>Reads the request's form. On failure <paramref name="error"/> holds a one-line reason and the status.</summary>
    public static async Task<(FormBody? form, int status, string? error)> ReadAsync(HttpRequest request, int maxBytes)
    {
        var type = request.ContentType ?? "";
        if (!type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return (null, StatusCodes.Status415UnsupportedMediaType, "the body must be a URL-encoded form");
        // Bodies up to the hard limit are read to the end even when too large, so the refusal reaches the client
        // on a clean connection; larger ones are refused before reading and the connection is closed.
        if (request.ContentLength > HardLimitBytes)
        {
            request.HttpContext.Response.Headers.Connection = "close";
            return (null, StatusCodes.Status413PayloadTooLarge, $"the body is larger than {maxBytes} bytes");
        }
        var buffer = new byte[maxBytes + 1];
        int total = 0;
        long seen = 0;
        try
        {
            var scratch = new byte[4096];
            while (true)
            {
                var target = total < buffer.Length ? buffer.AsMemory(total, buffer.Length - total) : scratch.AsMemory();
                int n = await request.Body.ReadAsync(target).ConfigureAwait(false);
                if (n == 0) break;
                if (total < buffer.Length) total += n;
                seen += n;
            }
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException)
        {
            request.HttpContext.Response.Headers.Connection = "close";
            return (null, StatusCodes.Status413PayloadTooLarge, $"the body is larger than {maxBytes} bytes");
        }
        catch (IOException)
        {
            return (null, StatusCodes.Status400BadRequest, "the body could not be read");
        }
        if (seen > maxBytes) return (null, StatusCodes.Status413PayloadTooLarge, $"the body is larger than {maxBytes} bytes");

        string text;
        try { text = new UTF8Encoding(false, true).GetString(buffer, 0, total); }
        catch (DecoderFallbackException) { return (null, StatusCodes.Status400BadRequest, "the body is not UTF-8 text"); }

        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string rawName = eq < 0 ? pair : pair[..eq];
            string rawValue = eq < 0 ? "" : pair[(eq + 1)..];
            string? name = Decode(rawName), value = Decode(rawValue);
            if (name == null || value == null) return (null, StatusCodes.Status400BadRequest, "the form is not properly URL-encoded");
            if (!fields.TryAdd(name, value)) return (null, StatusCodes.Status400BadRequest, $"the field '{Printable(name)}' is repeated");
        }
        return (new FormBody(fields), StatusCodes.Status200OK, null);
    }

    // Form decoding: '+' is a space, %XX escapes are UTF-8 bytes; a broken escape or bad UTF-8 refuses the form.
    static string? Decode(string s)
    {
        if (s.IndexOf('%') < 0) return s.Replace('+', ' ');
        var bytes = new List<byte>(s.Length);
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '%')
            {
                if (i + 2 >= s.Length || !IsHex(s[i + 1]) || !IsHex(s[i + 2])) return null;
                bytes.Add(Convert.ToByte(s.Substring(i + 1, 2), 16));
                i += 3;
                continue;
            }
            int end = s.IndexOf('%', i);
            if (end < 0) end = s.Length;
            bytes.AddRange(Encoding.UTF8.GetBytes(s.Substring(i, end - i).Replace('+', ' ')));
            i = end;
        }
        try { return new UTF8Encoding(false, true).GetString(bytes.ToArray()); }
        catch (DecoderFallbackException) { return null; }
    }

    static bool IsHex(char c) => c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F';

    /// <summary>A field name cut short and stripped of control characters, safe to echo in a reason line.</summary>
    static string Printable(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s) { if (sb.Length >= 24) break; sb.Append(char.IsControl(c) ? '?' : c); }
        return sb.ToString();
    }

    /// <summary>Writes a refusal: the status and a one-line plain-text reason.</summary>
    public static Task Refuse(HttpContext ctx, int status, string reason)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        return ctx.Response.WriteAsync(reason.Replace('\n', ' ').Replace('\r', ' ') + "\n");
    }
}
