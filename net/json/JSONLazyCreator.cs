/*
 * Lets callers read and write through paths that do not exist yet. A placeholder holds its owner
 * and perhaps a key; the first write, typed read, or AsArray or AsObject call builds a node and
 * passes it to Set, which adds it to the owner. The owner may itself be a placeholder, in which
 * case its Add builds a container and attaches that in turn, up to a real node. From then on
 * m_Attached is set and each member forwards to it. Count, Value, Keys, Childs and HasKey can be
 * read without attaching anything.
 */
using System.Text;

namespace FishTable.Json;

/// <summary>
/// Stands for a member or element that is not there. Reads as 0, false or ""; writing through it
/// (or reading it as a number or a bool) attaches a node to its owner. Once attached, every further
/// operation goes to the node it attached.
/// </summary>
public class JSONLazyCreator : JSONNode
{
    /// <summary>
    /// The owner to add to; null once a node has been attached.
    /// </summary>
    private JSONNode? m_Node;
    private readonly string? m_Key;
    /// <summary>
    /// Two placeholders for the same missing key do not know of each other. If both are written,
    /// the second replaces the first one's member in a JSONClass, and the first keeps forwarding to
    /// its own node.
    /// </summary>
    private JSONNode? m_Attached;

    /// <summary>A placeholder for member key of node, or for a new element of node when key is absent.</summary>
    public JSONLazyCreator(JSONNode aNode, string? aKey = null)
    {
        m_Node = aNode;
        m_Key = aKey;
    }

    /// <summary>The node this placeholder attached, once it has.</summary>
    public JSONNode? Attached => m_Attached;

    /// <summary>
    /// For obj["a"]["b"].AsInt = 5 with "a" missing, the inner placeholder adds the leaf to the
    /// outer one under "b". The outer one's Add wraps it in a new JSONClass and calls its own Set,
    /// which adds that object to obj under "a", giving {"a":{"b":5}}.
    /// </summary>
    private T Set<T>(T aVal) where T : JSONNode
    {
        if (m_Node is not null)
        {
            // A null key means a new element; an empty key still counts as a key and takes the
            // other branch.
            if (m_Key is null)
            {
                m_Node.Add(aVal);
            }
            else
            {
                m_Node.Add(m_Key, aVal);
            }
            // Dropping the owner keeps a later Set from adding a second node to it.
            m_Node = null;
        }
        m_Attached = aVal;
        return aVal;
    }

    // A number or bool read through the placeholder attaches a leaf holding zero and reads as zero.
    private T AttachZero<T>(JSONData leaf, T zero)
    {
        // Reading therefore changes the tree: obj["n"].AsInt on a missing "n" returns 0 and leaves
        // a member "n" holding 0.
        Set(leaf);
        return zero;
    }

    public override string ToString() => m_Attached is null ? "" : m_Attached.ToString();

    public override string ToString(string prefix) => m_Attached is null ? "" : m_Attached.ToString(prefix);

    internal override void WriteCompact(StringBuilder sb, int depth)
    {
        // An unattached placeholder adds no characters at all, not even null or empty quotes.
        if (m_Attached is not null)
        {
            m_Attached.WriteCompact(sb, depth);
        }
    }

    internal override void WriteIndented(StringBuilder sb, string prefix, int depth)
    {
        if (m_Attached is not null)
        {
            m_Attached.WriteIndented(sb, prefix, depth);
        }
    }

    public override void Add(string key, JSONNode item)
    {
        if (m_Attached is not null)
        {
            m_Attached.Add(key, item);
            return;
        }
        // Adding by key settles that the missing node is an object. The container is filled before
        // Set, so the owner receives it with its first member already inside.
        var tmp = new JSONClass();
        tmp.Add(key, item);
        Set(tmp);
    }

    public override void Add(JSONNode item)
    {
        if (m_Attached is not null)
        {
            m_Attached.Add(item);
            return;
        }
        // Adding without a key settles that the missing node is an array.
        var tmp = new JSONArray();
        tmp.Add(item);
        Set(tmp);
    }

    public override JSONNode this[int index]
    {
        // The index is not kept. Writing through the new placeholder calls Add on this one, so
        // p[3].AsInt = 7 gives an array with one element.
        get => m_Attached is not null ? m_Attached[index] : new JSONLazyCreator(this);
        set
        {
            if (m_Attached is not null)
            {
                m_Attached[index] = value;
                return;
            }
            var tmp = new JSONArray();
            tmp.Add(value);
            Set(tmp);
        }
    }

    public override JSONNode this[string key]
    {
        get => m_Attached is not null ? m_Attached[key] : new JSONLazyCreator(this, key);
        set
        {
            if (m_Attached is not null)
            {
                m_Attached[key] = value;
                return;
            }
            var tmp = new JSONClass();
            // The indexer keeps an empty key as "", where Add would swap it for a random one.
            tmp[key] = value;
            Set(tmp);
        }
    }

    public override string Value
    {
        get => m_Attached is null ? "" : m_Attached.Value;
        set
        {
            if (m_Attached is not null)
            {
                m_Attached.Value = value;
            }
        }
    }

    public override ICollection<string>? Keys => m_Attached?.Keys;

    public override int Count => m_Attached?.Count ?? 0;

    public override JSONNode? Remove(string key) => m_Attached is null ? null : m_Attached.Remove(key);

    public override JSONNode? Remove(int index) => m_Attached is null ? null : m_Attached.Remove(index);

    /// <summary>
    /// Returns the argument when nothing is attached, as JSONArray does for a node it does not
    /// hold.
    /// </summary>
    public override JSONNode? Remove(JSONNode node) => m_Attached is null ? node : m_Attached.Remove(node);

    public override IEnumerable<JSONNode> Childs => m_Attached?.Childs ?? Array.Empty<JSONNode>();

    public override bool HasKey(string key) => m_Attached is not null && m_Attached.HasKey(key);

    public override byte AsByte
    {
        // The casts make T a byte, so both branches of the conditional have the property's type.
        get => m_Attached is not null ? m_Attached.AsByte : AttachZero(new JSONData((byte)0), (byte)0);
        set
        {
            if (m_Attached is not null)
            {
                m_Attached.AsByte = value;
                return;
            }
            Set(new JSONData(value));
        }
    }

    public override short AsShort
    {
        get => m_Attached is not null ? m_Attached.AsShort : AttachZero(new JSONData((short)0), (short)0);
        set
        {
            if (m_Attached is not null)
            {
                m_Attached.AsShort = value;
                return;
            }
            Set(new JSONData(value));
        }
    }

    public override int AsInt
    {
        get => m_Attached is not null ? m_Attached.AsInt : AttachZero(new JSONData(0), 0);
        set
        {
            if (m_Attached is not null)
            {
                m_Attached.AsInt = value;
                return;
            }
            Set(new JSONData(value));
        }
    }

    public override long AsLong
    {
        get => m_Attached is not null ? m_Attached.AsLong : AttachZero(new JSONData(0L), 0L);
        set
        {
            if (m_Attached is not null)
            {
                m_Attached.AsLong = value;
                return;
            }
            Set(new JSONData(value));
        }
    }

    public override float AsFloat
    {
        // The 0f literal picks the float constructor, so the attached leaf is of kind Float rather
        // than Integer.
        get => m_Attached is not null ? m_Attached.AsFloat : AttachZero(new JSONData(0f), 0f);
        set
        {
            if (m_Attached is not null)
            {
                m_Attached.AsFloat = value;
                return;
            }
            Set(new JSONData(value));
        }
    }

    public override double AsDouble
    {
        get => m_Attached is not null ? m_Attached.AsDouble : AttachZero(new JSONData(0d), 0d);
        set
        {
            if (m_Attached is not null)
            {
                m_Attached.AsDouble = value;
                return;
            }
            Set(new JSONData(value));
        }
    }

    public override bool AsBool
    {
        get => m_Attached is not null ? m_Attached.AsBool : AttachZero(new JSONData(false), false);
        set
        {
            if (m_Attached is not null)
            {
                m_Attached.AsBool = value;
                return;
            }
            Set(new JSONData(value));
        }
    }

    /// <summary>
    /// Reading this on an unattached placeholder puts an empty array in the owner, which fixes the
    /// node's type: a later AsObject asks that array instead of making an object.
    /// </summary>
    public override JSONArray? AsArray => m_Attached is not null ? m_Attached.AsArray : Set(new JSONArray());

    public override JSONClass? AsObject => m_Attached is not null ? m_Attached.AsObject : Set(new JSONClass());
}
