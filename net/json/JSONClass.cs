/*
 * Stores members in a JSONMembers table and answers the JSONNode operations by key; access by
 * index throws. Reading a missing key changes nothing and gives a JSONLazyCreator that remembers
 * the key and adds the member when it is written through. The indexer and Add both pass the value
 * through Storable, but they treat an empty key differently. Compact and indented text share the
 * private Write, which walks the members and hands each value to WriteChild.
 */
using System.Collections;
using System.Text;

namespace FishTable.Json;

/// <summary>An object: members keyed by text, enumerated in the order their keys were first set.</summary>
public class JSONClass : JSONNode, IEnumerable<KeyValuePair<string, JSONNode>>
{
    public JSONMembers m_Dict;

    public JSONClass() => m_Dict = new();

    /// <summary>An empty object with room for capacity members (readers that know the count).</summary>
    internal JSONClass(int capacity) => m_Dict = new(capacity);

    public override JSONNode this[int index]
    {
        get => throw new JSONException("Json object not support this operation: get by index");
        set => throw new JSONException("Json object not support this operation: set by index");
    }

    public override JSONNode this[string key]
    {
        get
        {
            if (m_Dict.TryGetValue(key ?? "", out JSONNode? node))
            {
                return node;
            }
            return new JSONLazyCreator(this, key ?? "");
        }
        // A null key is stored under "", whereas Add replaces a null or empty key with a random
        // one.
        set => m_Dict[key ?? ""] = Storable(value);
    }

    public override ICollection<string> Keys => m_Dict.Keys;

    public override int Count => m_Dict.Count;

    /// <summary>Stores item under key, in place when present; an absent or empty key gets a new random key.</summary>
    public override void Add(string key, JSONNode item)
    {
        if (string.IsNullOrEmpty(key))
        {
            key = Guid.NewGuid().ToString("D");
        }
        m_Dict[key] = Storable(item);
    }

    /// <summary>
    /// The empty key makes the keyed Add generate one, so adding the same node twice gives two
    /// members.
    /// </summary>
    public override void Add(JSONNode item) => Add("", item);

    public override JSONNode? Remove(string key)
    {
        // The null test comes first so that a null key never reaches the table.
        if (key is null || !m_Dict.Remove(key, out JSONNode? node))
        {
            return null;
        }
        return node;
    }

    public override JSONNode? Remove(int index) =>
        throw new JSONException("Json object not support this operation: remove by index");

    public override JSONNode? Remove(JSONNode node)
    {
        for (int i = 0; i < m_Dict.Count; i++)
        {
            // Compares with ==, where JSONArray uses ReferenceEquals, so an operator defined on
            // JSONNode would take part. The first match ends the search, and a miss returns null,
            // while JSONArray returns the argument.
            if (m_Dict.GetAt(i).Value == node)
            {
                m_Dict.RemoveAt(i);
                return node;
            }
        }
        return null;
    }

    public override IEnumerable<JSONNode> Childs => m_Dict.Values;

    public override bool HasKey(string key) => key is not null && m_Dict.ContainsKey(key);

    public JSONMembers.Enumerator GetEnumerator() => m_Dict.GetEnumerator();

    IEnumerator<KeyValuePair<string, JSONNode>> IEnumerable<KeyValuePair<string, JSONNode>>.GetEnumerator() => m_Dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_Dict.GetEnumerator();

    public override string ToString() => CompactText();

    public override string ToString(string prefix) => IndentedText(prefix);

    internal override void WriteCompact(StringBuilder sb, int depth) => Write(sb, null, depth);

    /// <summary>
    /// Null would select the compact form in Write, so it is turned into "".
    /// </summary>
    internal override void WriteIndented(StringBuilder sb, string prefix, int depth) => Write(sb, prefix ?? "", depth);

    // Compact when prefix is null; otherwise every member starts with prefix and three more spaces.
    private void Write(StringBuilder sb, string? prefix, int depth)
    {
        CheckDepth(depth);
        // The indent grows by three spaces per level: prefix "" gives members three spaces, and
        // their own members six.
        string? p2 = prefix is null ? null : prefix + "   ";
        sb.Append('{');
        bool first = true;
        foreach (KeyValuePair<string, JSONNode> kv in m_Dict)
        {
            if (!first)
            {
                sb.Append(',');
            }
            first = false;
            sb.Append(p2).Append('"');
            // Keys are escaped like text values, so a quote inside a key cannot end the string
            // early.
            EscapeInto(sb, kv.Key);
            sb.Append("\":");
            WriteChild(sb, kv.Value, p2, depth + 1);
        }
        sb.Append(prefix).Append('}');
    }
}
