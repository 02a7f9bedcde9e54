using System.Text;

namespace Gloopa;

/// <summary>The Base64 forms the game uses for labels, identities and slime text, and link query reading.</summary>
public static partial class GameUtils
{
    public static string Base64Encode(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>Standard Base64 to UTF-8 text; invalid input is a <see cref="FormatException"/>.</summary>
    public static string Base64Decode(string text) => Encoding.UTF8.GetString(Convert.FromBase64String(text));

    /// <summary>Standard Base64 with "/" as "_", so the text can sit inside a file name.</summary>
    public static string Base64NoSlashEncode(string text) => Base64Encode(text).Replace('/', '_');

    public static string Base64NoSlashDecode(string text) => Base64Decode(text.Replace('_', '/'));

    /// <summary>RFC 4648 base64url without fill.</summary>
    public static string Base64UriSafeEncode(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('/', '_').Replace('+', '-');

    public static byte[] Base64UriSafeDecode(string text)
    {
        var s = text.Replace('_', '/').Replace('-', '+');
        switch (s.Length % 4)
        {
            case 3: s += "="; break;
            case 2: s += "=="; break;
        }
        return Convert.FromBase64String(s);
    }

    /// <summary>
    /// The query of an address as a map. "+" is a blank, then percent-decoding; a key given twice keeps
    /// its last value; a piece without "=" has the empty value.
    /// </summary>
    public static Dictionary<string, string> GetUriQueryParams(string address)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        int q = address.IndexOf('?');
        string query = q < 0 ? "" : address[q..];
        int hash = query.IndexOf('#');
        if (hash >= 0) query = query[..hash];
        query = query.Replace("?", "");
        foreach (var piece in query.Split('&'))
        {
            var parts = piece.Split('=');
            string key = Decode(parts[0]);
            string value = parts.Length > 1 ? Decode(parts[1]) : "";
            result[key] = value;
        }
        return result;

        static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
    }
}
