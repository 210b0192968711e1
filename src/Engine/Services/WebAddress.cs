using System.Text;

namespace Tinkerphone.Engine;

/// <summary>
/// The one rule for every outside address the game opens (the privacy policy, the store page, anything a
/// setting names): an absolute http or https address with a host and no user name or password, no spaces or
/// control characters, nothing an opener could take for an option.
/// </summary>
public static class WebAddress
{
    public const int MaxLength = 2048;

    /// <summary>Whether the address may be opened; the reason when not.</summary>
    public static bool IsSafe(string address, out string reason)
    {
        reason = "";
        if (address.Length == 0 || address.Length > MaxLength) { reason = "empty or too long"; return false; }
        foreach (var c in address)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { reason = "contains spaces or control characters"; return false; }
        if (address[0] == '-') { reason = "starts with '-'"; return false; }
        if (!address.StartsWith("https://", StringComparison.OrdinalIgnoreCase) && !address.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
        {
            reason = "not an http or https address";
            return false;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            reason = "not an http or https address";
            return false;
        }
        if (uri.Host.Length == 0) { reason = "no host"; return false; }
        if (uri.UserInfo.Length > 0 || uri.Authority.Contains('@')) { reason = "carries a user name"; return false; }
        return true;
    }

    /// <summary>Text for a log line with its control characters written out (\n, \t, \u001b…), so that it stays one line.</summary>
    public static string Printable(string text)
    {
        var plain = true;
        foreach (var c in text) plain &= !char.IsControl(c) && c != '\u2028' && c != '\u2029';
        if (plain) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case var x when char.IsControl(x) || x is '\u2028' or '\u2029': sb.Append("\\u").Append(((int)x).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }
}
