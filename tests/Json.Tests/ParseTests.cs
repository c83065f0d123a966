/*
 * Fixes the parser's exact behaviour, its lenient corners included, since callers and stored texts
 * may rely on them. Most tests parse a short text and compare either one member or the whole tree
 * written out again in compact form. The rest cover what gives null and what throws a
 * JSONException. A change that makes the parser stricter will show up here first.
 */
using FishTable.Json;

namespace FishTable.Tests;

public class ParseTests
{
    /// <summary>
    /// Parsing therefore can't tell an empty member from a missing one.
    /// </summary>
    [Fact]
    public void Empty_string_member_is_dropped()
    {
        JSONNode n = JSON.Parse("{\"a\":\"\",\"b\":1}")!;
        Assert.Equal(1, n.Count);
        Assert.Equal(1, n["b"].AsInt);
        Assert.False(n.HasKey("a"));
    }

    /// <summary>
    /// Only an opening bracket creates a result, so bare values and loose pairs give null without
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("")]
    [InlineData("\"text\"")]
    [InlineData("a:1,b:2")]
    [InlineData("   ")]
    public void Text_without_a_container_gives_absent(string text) => Assert.Null(JSON.Parse(text));

    /// <summary>
    /// Two faults are reported: a closing bracket with nothing open, and a text that ends inside
    /// quotes. In the last case the escaped quote doesn't close the string.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}}", "JSON Parse: Too many closing brackets")]
    [InlineData("]", "JSON Parse: Too many closing brackets")]
    [InlineData("{\"a\":\"b}", "JSON Parse: Quotation marks seems to be messed up.")]
    [InlineData("{\"a\":\"b\\\"}", "JSON Parse: Quotation marks seems to be messed up.")]
    public void Parse_errors(string text, string message)
    {
        var ex = Assert.Throws<JSONException>(() => JSON.Parse(text));
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// Covers a text that ends right after the backslash, too few hex digits, a digit that isn't
    /// hex, and no digits at all. Each must surface as a JSONException, not as an index or format
    /// error.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":\"x\\")]
    [InlineData("{\"a\":\"\\u12\"}")]
    [InlineData("{\"a\":\"\\u12G4\"}")]
    [InlineData("{\"a\":\"\\u")]
    public void Bad_escapes_fail(string text) => Assert.Throws<JSONException>(() => JSON.Parse(text));

    [Fact]
    public void Literals_become_guessed_text_values()
    {
        JSONNode n = JSON.Parse("{\"a\":null,\"b\":true,\"c\":\"True\",\"d\":\"12\",\"e\":\"012\"}")!;
        // Parsing doesn't keep the quotes of the source: "12" comes back bare, and null turns into
        // the quoted word, because the guess sees only the characters.
        Assert.Equal("{\"a\":\"null\",\"b\":true,\"c\":\"True\",\"d\":12,\"e\":\"012\"}", n.ToString());
    }

    [Fact]
    public void Compact_round_trip_is_exact()
    {
        const string text = "{\"arr\":[1,2],\"obj\":{\"s\":\"a b  c\",\"n\":-1.5,\"t\":true},\"q\":\"x\\\"y\\\\z\\n\",\"u\":\"Cá vàng\"}";
        JSONNode n = JSON.Parse(text)!;
        Assert.Equal(text, n.ToString());
        Assert.Equal(text, JSON.Parse(n.ToString())!.ToString());
    }

    [Fact]
    public void White_space_outside_quotes_is_dropped()
    {
        JSONNode n = JSON.Parse("{\r\n  \"a\" : [ 1 , 2 ],\n\t\"b\" : { \"c\" : \"d e\" }\r\n}")!;
        Assert.Equal("{\"a\":[1,2],\"b\":{\"c\":\"d e\"}}", n.ToString());
    }

    [Fact]
    public void Member_name_spaces_kept_at_comma_trimmed_at_brace()
    {
        JSONNode n = JSON.Parse("{\" a \":1,\" b \":2}")!;
        // The first name is stored at the comma and keeps its spaces, the second is stored at the
        // closing brace and loses them.
        Assert.Equal(new[] { " a ", "b" }, n.Keys!.ToArray());
    }

    [Fact]
    public void Escapes_in_quotes()
    {
        JSONNode n = JSON.Parse("{\"a\":\"\\b\\f\\n\\r\\t\\/\\\\\\\"\\u00e9\\u0041\"}")!;
        Assert.Equal("\b\f\n\r\t/\\\"éA", n["a"].Value);
        Assert.True(((JSONData)n["a"]).IsString);
    }

    [Fact]
    public void Quoted_and_unquoted_parts_run_together()
    {
        // Quotes only switch the meaning of special characters; the pieces on both sides are
        // joined, so 1"2" reads as 12.
        JSONNode n = JSON.Parse("{\"a\":\"x\"y,\"b\":1\"2\"}")!;
        Assert.Equal("xy", n["a"].Value);
        Assert.Equal(12, n["b"].AsInt);
    }

    [Fact]
    public void Brackets_in_quotes_are_text()
    {
        JSONNode n = JSON.Parse("{\"a\":\"{[]}:,\"}")!;
        Assert.Equal("{[]}:,", n["a"].Value);
    }

    [Fact]
    public void Repeated_key_keeps_first_place_with_last_value()
    {
        JSONNode n = JSON.Parse("{\"a\":1,\"b\":2,\"a\":3}")!;
        Assert.Equal("{\"a\":3,\"b\":2}", n.ToString());
    }

    [Fact]
    public void Text_ending_early_gives_the_last_opened_container()
    {
        // A value is stored when a comma or closing bracket follows, so "d" is lost, and the
        // result is the inner object, not the root.
        JSONNode n = JSON.Parse("{\"a\":1,\"b\":{\"c\":2,\"d\":3")!;
        Assert.Equal("{\"c\":2}", n.ToString());
    }

    [Fact]
    public void Trailing_text_after_the_root_has_no_effect()
    {
        Assert.Equal("{\"a\":1}", JSON.Parse("{\"a\":1} tail, x:2")!.ToString());
        // A second container replaces the first as the result, whereas plain trailing text is
        // ignored.
        Assert.Equal("{\"b\":2}", JSON.Parse("{\"a\":1}{\"b\":2}")!.ToString());
    }

    [Fact]
    public void Unnamed_container_in_an_object_is_dropped()
    {
        // The inner object has no name to be stored under.
        Assert.Equal("{\"b\":1}", JSON.Parse("{{\"x\":1},\"b\":1}")!.ToString());
    }

    [Fact]
    public void Parse_is_culture_independent()
    {
        foreach (string culture in NumberTextTests.Cultures)
        {
            using var _ = new CultureScope(culture);
            JSONNode n = JSON.Parse("{\"f\":1.5,\"g\":\"1,5\",\"e\":-2.5e-3,\"i\":42}")!;
            Assert.Equal(1.5f, n["f"].AsFloat);
            // The comma is read as a group sign and skipped, so "1,5" is 15 in each culture, not
            // one and a half.
            Assert.Equal(15.0, n["g"].AsDouble);
            Assert.Equal(-0.0025, n["e"].AsDouble);
            Assert.Equal(42, n["i"].AsInt);
            Assert.Equal("{\"f\":1.5,\"g\":\"1,5\",\"e\":-2.5e-3,\"i\":42}", n.ToString());
        }
    }

    [Fact]
    public void Array_of_values_and_nested()
    {
        JSONNode n = JSON.Parse("[1,\"two\",[3,[4]],{\"five\":5}]")!;
        Assert.IsType<JSONArray>(n);
        Assert.Equal(4, n.Count);
        Assert.Equal(4, n[2][1][0].AsInt);
        Assert.Equal(5, n[3]["five"].AsInt);
    }
}
