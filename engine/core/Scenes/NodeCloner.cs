using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace FishTable.Engine.Scenes;

/// <summary>A field value that must not be shared between a template and its copies.</summary>
public interface ICopyOnClone
{
    object CopyForClone();
}

/// <summary>
/// Instantiates nodes from templates: a deep copy of the subtree (names, activity, transforms, behaviours).
/// Behaviour fields that point at nodes or behaviours inside the template are pointed at the copy's own;
/// references outside the template stay as they are; arrays and lists of nodes or behaviours are copied
/// and remapped; <see cref="ICopyOnClone"/> fields (widget events) are replaced. Other reference fields
/// (lists, dictionaries) are shared until the behaviour's <c>OnCloned</c> replaces them.
/// </summary>
public static class NodeCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>
    /// Copies <paramref name="template"/> under <paramref name="parent"/> (or as a root of the template's
    /// scene when null). The copy comes alive at once when it lands in an active live hierarchy.
    /// </summary>
    public static Node Instantiate(Node template, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template._destroyed) throw new InvalidOperationException($"Template \"{template.Name}\" was destroyed; keep templates inactive instead of destroying them.");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        foreach (var pair in map)
        {
            if (pair.Key is Behaviour original) Remap((Behaviour)pair.Value, map);
        }
        foreach (var pair in map)
        {
            if (pair.Key is Behaviour original) ((Behaviour)pair.Value).OnCloned(original);
        }
        if (parent != null) copy.SetParent(parent);
        else if (template._scene != null) template._scene.Add(copy);
        return copy;
    }

    private static Node CopyTree(Node src, Dictionary<object, object> map)
    {
        var n = new Node(src.Name)
        {
            Rotation = src.Rotation,
            Scale = src.Scale,
            Alpha = src.Alpha,
            UseCamera = src.UseCamera,
            DrawOrder = src.DrawOrder,
            AnchorMin = src.AnchorMin,
            AnchorMax = src.AnchorMax,
            Pivot = src.Pivot,
            SizeDelta = src.SizeDelta,
            AnchoredPosition = src.AnchoredPosition,
        };
        n._activeSelf = src._activeSelf;
        map[src] = n;
        foreach (var b in src._behaviours)
        {
            if (b._destroyed) continue;
            var c = b.CloneShallow();
            c._node = n;
            n._behaviours.Add(c);
            map[b] = c;
        }
        foreach (var child in src._children)
        {
            if (child._destroyed) continue;
            var cc = CopyTree(child, map);
            cc._parent = n;
            n._children.Add(cc);
        }
        n._drawOrderDirty = true;
        return n;
    }

    private static void Remap(Behaviour b, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(b.GetType()))
        {
            var value = f.GetValue(b);
            if (value == null) continue;
            switch (value)
            {
                case Node or Behaviour:
                    if (map.TryGetValue(value, out var mapped)) f.SetValue(b, mapped);
                    break;
                case ICopyOnClone cc:
                    f.SetValue(b, cc.CopyForClone());
                    break;
                case Array arr when IsRemappable(arr.GetType().GetElementType()):
                    var newArr = (Array)arr.Clone();
                    for (int i = 0; i < newArr.Length; i++)
                    {
                        var e = newArr.GetValue(i);
                        if (e != null && map.TryGetValue(e, out var m)) newArr.SetValue(m, i);
                    }
                    f.SetValue(b, newArr);
                    break;
                case IList list when f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>)
                                     && IsRemappable(f.FieldType.GetGenericArguments()[0]):
                    var newList = (IList)Activator.CreateInstance(f.FieldType)!;
                    foreach (var e in list) newList.Add(e != null && map.TryGetValue(e, out var m2) ? m2 : e);
                    f.SetValue(b, newList);
                    break;
            }
        }
    }

    private static bool IsRemappable(Type? t) => t != null && (typeof(Node).IsAssignableFrom(t) || typeof(Behaviour).IsAssignableFrom(t));

    private static FieldInfo[] FieldsOf(Type t) => s_fields.GetOrAdd(t, static type =>
    {
        var result = new List<FieldInfo>();
        for (var cur = type; cur != null && cur != typeof(Behaviour); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.FieldType.IsClass) continue;
                if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
                result.Add(f);
            }
        }
        return result.ToArray();
    });
}
