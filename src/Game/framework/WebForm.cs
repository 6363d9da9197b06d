/*
 * Collects name/value pairs in call order and turns them into a URL-encoded UTF-8 body each time
 * the data is read.
 */
using System.Net;
using System.Text;

namespace Ostra;

/// <summary>Fields of a POST, sent as "application/x-www-form-urlencoded" data.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> fields = [];

    public WebForm AddField(string name, string value)
    {
        fields.Add(new(name, value));
        return this;
    }

    /// <summary>
    /// Encoding names and values separately keeps a literal "&amp;" or "=" inside them from
    /// splitting fields: "a b" with "1&amp;2" gives "a+b=1%262".
    /// </summary>
    public byte[] Data => Encoding.UTF8.GetBytes(string.Join('&', fields.Select(f => WebUtility.UrlEncode(f.Key) + "=" + WebUtility.UrlEncode(f.Value))));
}
