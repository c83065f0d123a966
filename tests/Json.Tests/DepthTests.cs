/*
 * Checks that the JSON parser and both ToString overloads accept nesting up to JSONNode.MaxDepth
 * and throw JSONException beyond it. Nested supplies text for the parser and Chain a node tree for
 * the printers, so each side is tested without the other.
 */
using FishTable.Json;

namespace FishTable.Tests;

public class DepthTests
{
    private static string Nested(int depth) => new string('[', depth) + new string(']', depth);

    [Fact]
    public void Parser_accepts_the_maximum_depth()
    {
        JSONNode n = JSON.Parse(Nested(JSONNode.MaxDepth))!;
        Assert.Equal(Nested(JSONNode.MaxDepth), n.ToString());
    }

    [Theory]
    [InlineData(65)]
    [InlineData(100_000)]
    public void Parser_refuses_deeper_text(int depth)
    {
        Assert.Throws<JSONException>(() => JSON.Parse(Nested(depth)));
        Assert.Throws<JSONException>(() => JSON.Parse(new string('{', 70)));
    }

    [Fact]
    public void Brackets_inside_strings_do_not_count()
    {
        // The 1000 brackets are string content; counting them would refuse a text that is only one
        // level deep.
        string text = "{\"a\":\"" + new string('[', 1000) + "\"}";
        Assert.Equal(1000, JSON.Parse(text)!["a"].Value.Length);
    }

    /// <summary>
    /// Built in a loop, so 200,000 levels cost no stack here: an array holding depth − 1 nested
    /// objects.
    /// </summary>
    private static JSONNode Chain(int depth)
    {
        JSONNode root = new JSONArray();
        JSONNode cur = root;
        for (int i = 1; i < depth; i++)
        {
            var next = new JSONClass();
            cur.Add(next);
            cur = next;
        }
        return root;
    }

    [Fact]
    public void Printers_accept_the_maximum_depth()
    {
        JSONNode n = Chain(JSONNode.MaxDepth);
        Assert.StartsWith("[{\"", n.ToString());
        Assert.NotEmpty(n.ToString(""));
    }

    [Theory]
    [InlineData(65)]
    [InlineData(200_000)]
    public void Printers_refuse_deeper_trees(int depth)
    {
        JSONNode n = Chain(depth);
        Assert.Throws<JSONException>(() => n.ToString());
        Assert.Throws<JSONException>(() => n.ToString("  "));
    }

    [Fact]
    public void A_cycle_is_refused_not_a_stack_overflow()
    {
        var a = new JSONArray();
        // The array contains itself, so only the depth limit ends the walk.
        a.Add(a);
        Assert.Throws<JSONException>(() => a.ToString());
    }
}
