/*
 * Keeps child nodes in a list and answers the JSONNode operations by position. A read outside the
 * list gives a JSONLazyCreator that appends to this array once it is written through, and an
 * indexed write outside the list appends at once. Each method here that stores a child passes it
 * through Storable first; code that changes the public m_List directly skips that step. Both text
 * forms end in the private Write, which prints the children through WriteChild one depth level
 * further down.
 */
using System.Collections;
using System.Text;

namespace FishTable.Json;

/// <summary>An ordered list of child nodes.</summary>
public class JSONArray : JSONNode, IEnumerable<JSONNode>
{
    public List<JSONNode> m_List;

    public JSONArray() => m_List = new();

    /// <summary>An empty array with room for capacity children (readers that know the count).</summary>
    internal JSONArray(int capacity) => m_List = new(capacity);

    public override JSONNode this[int index]
    {
        get
        {
            if (index < 0 || index >= m_List.Count)
            {
                // The placeholder carries no index: with two children, reading [5] and then
                // setting AsInt on the result adds the leaf at index 2.
                return new JSONLazyCreator(this);
            }
            return m_List[index];
        }
        set
        {
            if (index >= 0 && index < m_List.Count)
            {
                m_List[index] = Storable(value);
            }
            else
            {
                m_List.Add(Storable(value));
            }
        }
    }

    public override JSONNode this[string key]
    {
        // The key is dropped, so a later write through the placeholder appends to the list.
        get => new JSONLazyCreator(this);
        set => m_List.Add(Storable(value));
    }

    public override int Count => m_List.Count;

    public override void Add(string key, JSONNode item) => m_List.Add(Storable(item));

    public override void Add(JSONNode item) => m_List.Add(Storable(item));

    public override JSONNode? Remove(int index)
    {
        if (index < 0 || index >= m_List.Count)
        {
            return null;
        }
        JSONNode tmp = m_List[index];
        m_List.RemoveAt(index);
        return tmp;
    }

    public override JSONNode? Remove(JSONNode node)
    {
        for (int i = 0; i < m_List.Count; i++)
        {
            if (ReferenceEquals(m_List[i], node))
            {
                // Only the first occurrence goes, matched by identity; the argument is returned
                // even when it was not in the list.
                m_List.RemoveAt(i);
                break;
            }
        }
        return node;
    }

    /// <summary>
    /// This is the live list, so changing the array inside a foreach over it makes the enumerator
    /// throw.
    /// </summary>
    public override IEnumerable<JSONNode> Childs => m_List;

    /// <summary>Inserts before index when it is inside the list, else appends.</summary>
    public void InsertAt(int index, JSONNode item)
    {
        if (index >= 0 && index < m_List.Count)
        {
            m_List.Insert(index, Storable(item));
        }
        else
        {
            m_List.Add(Storable(item));
        }
    }

    public void RemoveRange(int start, int length)
    {
        if (start < 0 || start >= m_List.Count || length <= 0)
        {
            return;
        }
        // The length is cut to what remains: five children, start 3 and length 10 remove min(10,
        // 2) = 2.
        m_List.RemoveRange(start, Math.Min(length, m_List.Count - start));
    }

    public void Clear() => m_List.Clear();

    /// <summary>
    /// List.Sort is not stable, so children that compare equal may change their relative order.
    /// </summary>
    public void Sort(Comparison<JSONNode> comparison) => m_List.Sort(comparison);

    public List<JSONNode>.Enumerator GetEnumerator() => m_List.GetEnumerator();

    IEnumerator<JSONNode> IEnumerable<JSONNode>.GetEnumerator() => m_List.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_List.GetEnumerator();

    public override string ToString() => CompactText();

    public override string ToString(string prefix) => IndentedText(prefix);

    internal override void WriteCompact(StringBuilder sb, int depth) => Write(sb, null, depth);

    /// <summary>
    /// A null prefix becomes "" because Write takes null to mean the compact form.
    /// </summary>
    internal override void WriteIndented(StringBuilder sb, string prefix, int depth) => Write(sb, prefix ?? "", depth);

    // Compact when prefix is null; otherwise every child starts with prefix and three more spaces.
    private void Write(StringBuilder sb, string? prefix, int depth)
    {
        CheckDepth(depth);
        string? p2 = prefix is null ? null : prefix + "   ";
        sb.Append('[');
        for (int i = 0; i < m_List.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }
            // Appending a null string adds nothing, which lets one loop serve both forms.
            sb.Append(p2);
            WriteChild(sb, m_List[i], p2, depth + 1);
        }
        sb.Append(prefix).Append(']');
    }
}
