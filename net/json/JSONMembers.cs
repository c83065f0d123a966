using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace FishTable.Json;

/// <summary>
/// The members of an object: keys and values in the order their keys were first set. Most objects of
/// the game hold a few dozen members at most, so they are one plain array searched in order (a search
/// that a one-word summary of the keys set so far mostly spares); an object that grows to
/// <see cref="IndexFrom"/> members also keeps a map from key to place.
/// </summary>
public sealed class JSONMembers : IEnumerable<KeyValuePair<string, JSONNode>>
{
    /// <summary>Members from which lookups go through a map instead of a search.</summary>
    public const int IndexFrom = 32;

    private KeyValuePair<string, JSONNode>[] entries;
    private int count;
    private Dictionary<string, int>? index;

    // One bit per key ever set, from a cheap hash of its text: a key whose bit is clear is surely not
    // here, so most new members are added without a search. Bits are never cleared (a removed key
    // only costs a search later).
    private ulong seen;
    private KeyView? keyView;

    public JSONMembers()
        : this(0)
    {
    }

    public JSONMembers(int capacity)
    {
        entries = capacity > 0 ? new KeyValuePair<string, JSONNode>[capacity] : Array.Empty<KeyValuePair<string, JSONNode>>();
    }

    public int Count => count;

    /// <summary>The keys in member order, as a live read-only view.</summary>
    public ICollection<string> Keys => keyView ??= new KeyView(this);

    /// <summary>The values in member order.</summary>
    public IEnumerable<JSONNode> Values
    {
        get
        {
            for (int i = 0; i < count; i++)
            {
                yield return entries[i].Value;
            }
        }
    }

    /// <summary>The value under key; setting replaces it in place, or adds the member last.</summary>
    public JSONNode this[string key]
    {
        get => TryGetValue(key, out JSONNode? v) ? v : throw new KeyNotFoundException("No member \"" + key + "\".");
        set
        {
            ulong bit = Bit(key);
            int at = (seen & bit) == 0 ? -1 : IndexOf(key);
            seen |= bit;
            if (at >= 0)
            {
                entries[at] = new KeyValuePair<string, JSONNode>(entries[at].Key, value);
                return;
            }
            if (count == entries.Length)
            {
                Array.Resize(ref entries, count == 0 ? 4 : count * 2);
            }
            entries[count] = new KeyValuePair<string, JSONNode>(key, value);
            index?.Add(key, count);
            count++;
        }
    }

    public KeyValuePair<string, JSONNode> GetAt(int i)
    {
        if ((uint)i >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(i));
        }
        return entries[i];
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out JSONNode value)
    {
        int at = IndexOf(key);
        if (at < 0)
        {
            value = null;
            return false;
        }
        value = entries[at].Value;
        return true;
    }

    /// <summary>Removes the member; the members after it keep their order.</summary>
    public bool Remove(string key, [MaybeNullWhen(false)] out JSONNode value)
    {
        int at = IndexOf(key);
        if (at < 0)
        {
            value = null;
            return false;
        }
        value = entries[at].Value;
        RemoveAt(at);
        return true;
    }

    public void RemoveAt(int i)
    {
        if ((uint)i >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(i));
        }
        count--;
        Array.Copy(entries, i + 1, entries, i, count - i);
        entries[count] = default;
        // Places after i moved: the map is made again when next needed.
        index = null;
    }

    private static ulong Bit(string key)
    {
        int n = key.Length;
        uint h = (uint)n;
        if (n > 0)
        {
            h = h * 31 + key[0];
            h = h * 31 + key[n - 1];
            h = h * 31 + key[n >> 1];
        }
        return 1UL << (int)(h * 2654435761U >> 26);
    }

    private int IndexOf(string key)
    {
        if ((seen & Bit(key)) == 0)
        {
            return -1;
        }
        if (count < IndexFrom)
        {
            for (int i = 0; i < count; i++)
            {
                if (string.Equals(entries[i].Key, key, StringComparison.Ordinal))
                {
                    return i;
                }
            }
            return -1;
        }
        if (index == null)
        {
            index = new Dictionary<string, int>(count * 2, StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                index[entries[i].Key] = i;
            }
        }
        return index.TryGetValue(key, out int at) ? at : -1;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<string, JSONNode>> IEnumerable<KeyValuePair<string, JSONNode>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The members in order.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<string, JSONNode>>
    {
        private readonly JSONMembers members;
        private int at;

        internal Enumerator(JSONMembers members)
        {
            this.members = members;
            at = -1;
        }

        public readonly KeyValuePair<string, JSONNode> Current => members.entries[at];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++at < members.count;

        public void Reset() => at = -1;

        public readonly void Dispose()
        {
        }
    }

    private sealed class KeyView(JSONMembers members) : ICollection<string>
    {
        public int Count => members.count;

        public bool IsReadOnly => true;

        public bool Contains(string item) => members.ContainsKey(item);

        public void CopyTo(string[] array, int arrayIndex)
        {
            for (int i = 0; i < members.count; i++)
            {
                array[arrayIndex + i] = members.entries[i].Key;
            }
        }

        public IEnumerator<string> GetEnumerator()
        {
            for (int i = 0; i < members.count; i++)
            {
                yield return members.entries[i].Key;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public void Add(string item) => throw new NotSupportedException("The keys of an object are read-only; set a member instead.");

        public void Clear() => throw new NotSupportedException("The keys of an object are read-only; remove members instead.");

        public bool Remove(string item) => throw new NotSupportedException("The keys of an object are read-only; remove the member instead.");
    }
}
