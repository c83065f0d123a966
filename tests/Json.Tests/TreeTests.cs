/*
 * Describes how the node tree behaves when it is read, written, reordered and compared. Much of it
 * concerns the placeholder returned for a missing member or index: it knows where it came from,
 * and a typed access or a nested write through it attaches a real node there. Plain reads such as
 * Value and Count leave the tree alone. The other tests cover member order, array edits, node
 * identity and the fallback answers of leaves and the base node. Results are mostly checked
 * through the compact text, which shows structure, order and quoting at once.
 */
using FishTable.Json;

namespace FishTable.Tests;

public class TreeTests
{
    [Fact]
    public void Reading_a_missing_member_as_int_adds_it_with_zero()
    {
        var o = new JSONClass();
        // A typed read is also a write: the placeholder attaches the default it returns. Code that
        // only wants to look should ask HasKey first.
        Assert.Equal(0, o["a"].AsInt);
        Assert.True(o.HasKey("a"));
        Assert.Equal("0", o["a"].Value);
        Assert.Equal("{\"a\":0}", o.ToString());
    }

    [Fact]
    public void Typed_reads_of_missing_members_attach_their_defaults()
    {
        var o = new JSONClass();
        Assert.False(o["b"].AsBool);
        Assert.Equal(0.0, o["d"].AsDouble);
        Assert.Equal(0f, o["f"].AsFloat);
        Assert.Equal(0L, o["l"].AsLong);
        Assert.Equal("{\"b\":false,\"d\":0,\"f\":0,\"l\":0}", o.ToString());
    }

    [Fact]
    public void Reads_that_attach_nothing()
    {
        var o = new JSONClass();
        // Fetching the placeholder doesn't change the object; only what is then done with it can.
        JSONNode missing = o["a"];
        Assert.Equal("", missing.Value);
        Assert.Equal(0, missing.Count);
        Assert.Null(missing.Keys);
        Assert.False(missing.HasKey("x"));
        Assert.Empty(missing.Childs);
        Assert.Equal("", missing.ToString());
        Assert.Equal("", missing.ToString("  "));
        // The conversion gives null for a missing member, while Value gives empty text, so the two
        // aren't interchangeable.
        string? asText = missing;
        Assert.Null(asText);
        // Confirms that none of the reads above attached anything.
        Assert.Equal(0, o.Count);
    }

    [Fact]
    public void Placeholder_equals_absent()
    {
        var o = new JSONClass();
        JSONNode missing = o["a"];
        Assert.IsType<JSONLazyCreator>(missing);
        Assert.True(missing.Equals(null));
        // The placeholder is a real object, yet compares equal to null, so the usual null check
        // works on a missing member. A pattern such as "is null" skips the operator and would say
        // otherwise.
        Assert.False(missing != null);
        Assert.True(missing == null);
        JSONNode present = new JSONData(1);
        Assert.False(present == null);
        // Two leaves with equal content are still different nodes.
        Assert.False(present == new JSONData(1));
        JSONNode same = present;
        Assert.True(present == same);
    }

    [Fact]
    public void Writing_through_nested_missing_members_builds_the_levels()
    {
        var o = new JSONClass();
        // Two placeholders are chained here; the final write attaches the objects from the outside
        // in.
        o["a"]["b"]["c"] = 5;
        Assert.Equal("{\"a\":{\"b\":{\"c\":5}}}", o.ToString());
        Assert.Equal(5, o["a"]["b"]["c"].AsInt);
    }

    [Fact]
    public void Writing_an_index_through_a_missing_member_makes_an_array()
    {
        var o = new JSONClass();
        o["list"][0] = "x";
        // The index is past the end, so the value is appended at place 1 and no gap is filled.
        o["list"][5] = "y";
        Assert.Equal("{\"list\":[\"x\",\"y\"]}", o.ToString());
    }

    [Fact]
    public void Array_index_out_of_range_appends_through_the_placeholder()
    {
        var a = new JSONArray { 1, 2, 3 };
        JSONNode p = a[7];
        Assert.IsType<JSONLazyCreator>(p);
        // Asking for place 7 must not have grown the array.
        Assert.Equal(3, a.Count);
        // The write lands at place 3, the next free one, not at the 7 that was asked for.
        p.AsInt = 4;
        Assert.Equal("[1,2,3,4]", a.ToString());
        // A negative index gives a placeholder too, not an exception.
        Assert.Equal(0, a[-1].Value.Length);
    }

    [Fact]
    public void Placeholder_Add_and_AsObject_attach()
    {
        var o = new JSONClass();
        // The kind of container follows from the call: Add with a value alone makes an array, Add
        // with a key makes an object.
        o["arr"].Add(1);
        o["obj"].Add("k", "v");
        // On a placeholder these two properties create and attach the container; on a node of
        // another kind they return null.
        o["made"].AsObject!["z"] = true;
        o["list"].AsArray!.Add(2);
        Assert.Equal("{\"arr\":[1],\"obj\":{\"k\":\"v\"},\"made\":{\"z\":true},\"list\":[2]}", o.ToString());
    }

    [Fact]
    public void Placeholder_Value_write_does_nothing()
    {
        var o = new JSONClass();
        // Unlike the typed setters, setting the text of a missing member is silently lost.
        o["a"].Value = "x";
        Assert.Equal(0, o.Count);
    }

    [Fact]
    public void A_placeholder_used_twice_writes_into_what_it_attached()
    {
        var o = new JSONClass();
        JSONNode p = o["a"];
        // After this read the placeholder has attached a 0, and later use must go to that leaf
        // instead of adding another or resetting it.
        Assert.Equal(0, p.AsInt);
        p.AsInt = 7;
        Assert.Equal(7, p.AsInt);
        JSONNode q = o["b"];
        q["x"] = 1;
        // Were a new object attached on each write, "x" would be gone by now.
        q["y"] = 2;
        Assert.Equal("{\"a\":7,\"b\":{\"x\":1,\"y\":2}}", o.ToString());
    }

    [Fact]
    public void Storing_a_placeholder_or_absent_stores_an_empty_text()
    {
        var src = new JSONClass();
        var dst = new JSONClass();
        // The placeholder itself must not end up in the tree, as it still points at its source; an
        // empty text is stored in its place.
        dst["copy"] = src["missing"];
        dst["none"] = (JSONNode)null!;
        var arr = new JSONArray();
        arr.Add(src["missing"]);
        Assert.Equal("{\"copy\":\"\",\"none\":\"\"}", dst.ToString());
        Assert.Equal("[\"\"]", arr.ToString());
        // Copying from a missing member doesn't create it in the source.
        Assert.Equal(0, src.Count);
    }

    [Fact]
    public void Member_order_is_first_set_order()
    {
        var o = new JSONClass();
        o["z"] = 1;
        o["a"] = 2;
        o["m"] = 3;
        // Setting an existing key changes the value and keeps the place, through the indexer as
        // well as through Add.
        o["z"] = 10;
        o.Add("a", 20);
        Assert.Equal(new[] { "z", "a", "m" }, o.Keys!.ToArray());
        Assert.Equal("{\"z\":10,\"a\":20,\"m\":3}", o.ToString());
        Assert.Equal(20, o.Remove("a")!.AsInt);
        Assert.Null(o.Remove("a"));
        // Removal forgets the place, so the key comes back at the end.
        o["a"] = 5;
        Assert.Equal("{\"z\":10,\"m\":3,\"a\":5}", o.ToString());
    }

    [Fact]
    public void Add_with_empty_key_makes_distinct_random_keys()
    {
        var o = new JSONClass();
        // An empty key and a missing key are treated alike: each gets a fresh random name, so that
        // two such members don't overwrite each other.
        o.Add("", 1);
        o.Add(2);
        string[] keys = o.Keys!.ToArray();
        Assert.Equal(2, keys.Length);
        Assert.NotEqual(keys[0], keys[1]);
        foreach (string k in keys)
        {
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", k);
        }
    }

    [Theory]
    [InlineData("get")]
    [InlineData("set")]
    [InlineData("remove")]
    public void Index_access_on_an_object_fails(string op)
    {
        var o = new JSONClass { ["a"] = 1 };
        // Objects have no access by place, and the message names the operation that was tried.
        var ex = Assert.Throws<JSONException>(() =>
        {
            switch (op)
            {
                case "get": _ = o[0]; break;
                case "set": o[0] = 1; break;
                default: o.Remove(0); break;
            }
        });
        Assert.Equal("Json object not support this operation: " + op + " by index", ex.Message);
    }

    [Fact]
    public void Indexing_a_leaf_gives_absent()
    {
        JSONNode d = new JSONData(5);
        // A leaf answers with a true null rather than a placeholder, so chaining a further access
        // onto it would throw.
        Assert.Null((object?)d["x"]);
        Assert.Null((object?)d[0]);
        Assert.Equal("JSONNode", new JSONNode().ToString());
    }

    [Fact]
    public void Remove_by_node()
    {
        JSONNode shared = new JSONData(1);
        var a = new JSONArray();
        // This leaf also holds 1 but is another node, so a removal by value would take it by
        // mistake.
        a.Add(new JSONData(1));
        a.Add(shared);
        a.Add(shared);
        // Takes out the first match by identity: the three items become the unequal leaf followed
        // by the second entry of the shared node.
        Assert.Same(shared, a.Remove(shared));
        Assert.Equal(2, a.Count);
        Assert.Same(shared, a[1]);

        var o = new JSONClass();
        o["x"] = 1;
        o["y"] = shared;
        Assert.Same(shared, o.Remove(shared));
        Assert.False(o.HasKey("y"));
        // The node is gone already, so an object answers null.
        Assert.Null(o.Remove(shared));
    }

    [Fact]
    public void Array_helpers()
    {
        var a = new JSONArray { 1, 2, 3 };
        a.InsertAt(0, 0);
        // A place past the end appends instead of throwing.
        a.InsertAt(99, 4);
        Assert.Equal("[0,1,2,3,4]", a.ToString());
        // The count is cut to what is there: from place 3 only two of the ten items exist.
        a.RemoveRange(3, 10);
        Assert.Equal("[0,1,2]", a.ToString());
        // Starts beyond the three items left, so nothing happens.
        a.RemoveRange(5, 1);
        a.Sort((x, y) => y.AsInt.CompareTo(x.AsInt));
        Assert.Equal("[2,1,0]", a.ToString());
        // The literal 0 selects removal by place, which returns the item that stood there.
        Assert.Equal(2, a.Remove(0)!.AsInt);
        // Out of range gives null, not an exception.
        Assert.Null(a.Remove(5));
        a.Clear();
        Assert.Equal("[]", a.ToString());
    }

    [Fact]
    public void Value_of_absent_text_is_empty()
    {
        var d = new JSONData("x");
        // Null is never handed back to readers; it turns into empty text here and in the
        // constructor.
        d.Value = null!;
        Assert.Equal("", d.Value);
        Assert.Equal("", new JSONData((string?)null).Value);
    }

    [Fact]
    public void Conversion_to_text()
    {
        var o = new JSONClass { ["a"] = 12, ["s"] = "hi" };
        // A number converts to its text; both conversions leave the object as it was.
        string? a = o["a"];
        string? s = o["s"];
        Assert.Equal("12", a);
        Assert.Equal("hi", s);
        Assert.Equal("{\"a\":12,\"s\":\"hi\"}", o.ToString());
    }

    [Fact]
    public void Enumeration_in_order()
    {
        var o = new JSONClass { ["b"] = 1, ["a"] = 2 };
        var seen = new List<string>();
        foreach (KeyValuePair<string, JSONNode> kv in o)
        {
            seen.Add(kv.Key + "=" + kv.Value.Value);
        }
        Assert.Equal(new[] { "b=1", "a=2" }, seen);
        // Childs must follow the same first-set order as the enumeration of pairs.
        Assert.Equal(new[] { "1", "2" }, o.Childs.Select(c => c.Value));
    }

    [Fact]
    public void Escape_writes_only_the_short_escapes()
    {
        // Control characters without a short form, here U+0001, and letters beyond ASCII go out
        // unchanged.
        Assert.Equal("a\\\"b\\\\c\\b\\t\\n\\f\\r\u0001é", JSONNode.Escape("a\"b\\c\b\t\n\f\r\u0001é"));
    }

    [Fact]
    public void Indented_text()
    {
        var o = new JSONClass { ["a"] = 1 };
        o["l"][0] = "x";
        o["l"][1] = 2;
        // Each level adds three spaces, so items inside the nested array stand behind six. With an
        // empty prefix there are no line breaks.
        Assert.Equal("{   \"a\":1,   \"l\":[      \"x\",      2   ]}", o.ToString(""));
        // A leaf ignores the prefix.
        Assert.Equal("5", new JSONData(5).ToString("    "));
    }

    [Theory]
    [InlineData("byte", "0")]
    [InlineData("short", "0")]
    [InlineData("int", "0")]
    [InlineData("long", "0")]
    [InlineData("float", "0")]
    [InlineData("double", "0")]
    [InlineData("bool", "false")]
    public void Each_typed_read_of_a_placeholder_attaches_its_default(string view, string text)
    {
        var o = new JSONClass();
        var a = new JSONArray { 1 };
        // All four placeholders exist before the first is read. The two from the array, one
        // fetched by place and one by name, both append when their turn comes.
        foreach (JSONNode missing in new[] { o["m"], o["outer"]["m"], a[9], a["k"] })
        {
            object got = view switch
            {
                "byte" => missing.AsByte,
                "short" => missing.AsShort,
                "int" => missing.AsInt,
                "long" => missing.AsLong,
                "float" => missing.AsFloat,
                "double" => missing.AsDouble,
                _ => missing.AsBool,
            };
            // Boxed values are equal only when their types match, so zero is converted to the type
            // that was read; this also proves that each read returns its own type.
            Assert.Equal(text == "false" ? false : Convert.ChangeType(0, got.GetType()), got);
        }
        Assert.Equal("{\"m\":" + text + ",\"outer\":{\"m\":" + text + "}}", o.ToString());
        Assert.Equal("[1," + text + "," + text + "]", a.ToString());
    }

    [Fact]
    public void Equality_is_identity_but_a_placeholder_equals_absent_on_the_right()
    {
        // Two placeholders from different objects, used to show that being missing doesn't make
        // them equal to each other.
        JSONNode missing = new JSONClass()["a"];
        JSONNode other = new JSONClass()["a"];
        JSONNode? none = null;
        JSONNode leaf = new JSONData("x");
        JSONNode sameMissing = missing;
        // Copies of the references, so that identity can be compared without writing the same
        // variable on both sides.
        JSONNode sameLeaf = leaf;
        (bool actual, bool expected)[] cases =
        {
            (missing == null, true),
            (missing == (object?)none, true),
            (none == null, true),
            (none == missing, false),
            (none == leaf, false),
            (missing == other, false),
            (missing == sameMissing, true),
            (leaf == null, false),
            (leaf == "x", false),
            (leaf == sameLeaf, true),
            (none != missing, true),
            (missing != null, false),
        };
        // The index goes into the message, since a bare true or false wouldn't tell which pair
        // failed.
        for (int i = 0; i < cases.Length; i++)
        {
            Assert.True(cases[i].expected == cases[i].actual, "case " + i);
        }
        // Equals follows the same rule as the operator: null matches a placeholder but not a leaf.
        Assert.True(sameMissing!.Equals(null));
        Assert.False(sameLeaf!.Equals(null));
    }

    [Fact]
    public void AsArray_and_AsObject_by_kind()
    {
        var arr = new JSONArray();
        var obj = new JSONClass();
        JSONNode leaf = new JSONData(1);
        Assert.Same(arr, arr.AsArray);
        // An array isn't converted to an object or replaced by one; null tells the caller that the
        // kind is wrong.
        Assert.Null(arr.AsObject);
        Assert.Same(obj, obj.AsObject);
        Assert.Null(obj.AsArray);
        Assert.Null(leaf.AsArray);
        Assert.Null(leaf.AsObject);
        Assert.Null(new JSONNode().AsArray);
        Assert.Equal(0, obj.Count);
    }

    [Fact]
    public void The_base_node_and_a_leaf_fall_back_to_the_defaults()
    {
        // Both kinds have no children, and must take container calls without throwing.
        foreach (JSONNode n in new[] { new JSONNode(), new JSONData("v") })
        {
            JSONNode probe = new JSONData(1);
            // Here the argument is returned although nothing was held, so the result doesn't prove
            // a removal; an object returns null in that case.
            Assert.Same(probe, n.Remove(probe));
            Assert.Null(n.Remove("k"));
            Assert.Null(n.Remove(0));
            Assert.Null(n.Keys);
            Assert.Equal(0, n.Count);
            Assert.Empty(n.Childs);
            Assert.False(n.HasKey("k"));
            // These writes are dropped, as the count below shows.
            n.Add("k", probe);
            n.Add(probe);
            n["k"] = probe;
            n[0] = probe;
            Assert.Equal(0, n.Count);
        }
        // The base node writes a fixed word as its text while its Value stays empty.
        Assert.Equal("JSONNode", new JSONNode().ToString("  "));
        Assert.Equal("", new JSONNode().Value);
    }
}
