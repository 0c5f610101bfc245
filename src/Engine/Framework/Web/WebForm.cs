/*
 * Collects name and value pairs and turns them into a request body on demand. The number overloads
 * of AddField go through the string one, which rejects an empty name, stores null as empty text
 * and keeps repeated names. Encode leaves the list unchanged.
 */
using System.Globalization;
using System.Text;

namespace Vexil.Engine.Framework.Web;

/// <summary>Fields of a form post, sent as application/x-www-form-urlencoded in the order added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> m_Fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => m_Fields;

    public void AddField(string name, string? value)
    {
        if (string.IsNullOrEmpty(name)) throw new Core.EngineException("Form field name is invalid.");
        m_Fields.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    public void AddField(string name, long value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The url-encoded body ("a=1&amp;b=x%20y").</summary>
    public byte[] Encode()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < m_Fields.Count; i++)
        {
            if (i > 0) sb.Append('&');
            // Escaping both parts keeps '&' and '=' inside the data distinct from the separators:
            // field "a" with value "1&2" becomes a=1%262.
            sb.Append(Uri.EscapeDataString(m_Fields[i].Key)).Append('=').Append(Uri.EscapeDataString(m_Fields[i].Value));
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
