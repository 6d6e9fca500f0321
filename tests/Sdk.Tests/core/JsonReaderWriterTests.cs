using Sdk.Core.Config;
using Sdk.Core.Serialization;
using Sdk.Tests.Core;

namespace Sdk.Tests.Core.Serialization;

public class JsonReaderWriterTests
{
    [Fact]
    public void Scalars_keep_their_text_and_type_and_write_back_in_map_order()
    {
        using var w = new SdkWorld();
        var tree = Json.GetPropertyTreeFromJson("{ \"a\": 1, \"b\": \"x\", \"c\": null, \"d\": true }");
        var types = tree.Properties.ToDictionary(p => p.Key, p => (((JsonProperty)p.Value).ObjectType, p.Value.Value));
        Assert.Equal((JsonObjectType.Number, "1"), types["a"]);
        Assert.Equal((JsonObjectType.String, "x"), types["b"]);
        Assert.Equal((JsonObjectType.Null, "null"), types["c"]);
        Assert.Equal((JsonObjectType.Boolean, "true"), types["d"]);
        Assert.Equal("{\"a\":1,\"b\":\"x\",\"c\":null,\"d\":true}", Json.GetJsonFromPropertyTree(tree));
    }

    [Theory]
    [InlineData("{}", false, 0)]
    [InlineData("[]", true, 0)]
    [InlineData("[   ]", true, 0)]
    [InlineData("", false, 0)]
    [InlineData("\ufeff{\"a\":1}", false, 1)]
    public void Small_documents_give_their_trees(string text, bool sequential, int count)
    {
        using var w = new SdkWorld();
        var tree = Json.GetPropertyTreeFromJson(text);
        Assert.Equal(sequential, tree.HasSequentialLayout);
        Assert.Equal(count, tree.Count);
    }

    [Fact]
    public void Mixed_arrays_keep_element_order_and_indices_when_written()
    {
        using var w = new SdkWorld();
        var tree = Json.GetPropertyTreeFromJson("[1,[2],{}]");
        Assert.True(tree.Properties.ContainsKey("0"));
        Assert.True(tree.PropertyTrees["1"].HasSequentialLayout);
        Assert.True(tree.PropertyTrees.ContainsKey("2"));
        // trees before values: the writer must not move values to the front
        foreach (var text in new[] { "[1,[2],{}]", "[[1],2,{\"a\":[3,{\"b\":4},5]},\"s\"]", "{\"k\":[{\"x\":1},7,null,[true]]}" })
            Assert.Equal(text, Json.GetJsonFromPropertyTree(Json.GetPropertyTreeFromJson(text)));
    }

    [Theory]
    [InlineData("{\"s\":\"a\\\"b\"}", "a\"b")]
    [InlineData("{\"s\":\"caf\\u00e9\"}", "café")]
    [InlineData("{\"s\":\"tab\\there\\nline\\\\ \\/\"}", "tab\there\nline\\ /")]
    [InlineData("{\"s\":\"\"}", "")]
    public void Escapes_are_resolved(string text, string expected)
    {
        using var w = new SdkWorld();
        Assert.Equal(expected, Json.GetPropertyTreeFromJson(text).Properties["s"].Value);
    }

    [Fact]
    public void Written_text_reads_back_to_the_same_values()
    {
        using var w = new SdkWorld();
        var tree = new PropertyTree();
        tree.AddProperty("s", "quote\" back\\ ctl\u0001 nl\n rtl\u200f bom\ufeff slash/");
        var again = Json.GetPropertyTreeFromJson(Json.GetJsonFromPropertyTree(tree));
        Assert.Equal(tree.Properties["s"].Value, again.Properties["s"].Value);
        Assert.Equal("\\u0001\\u200f/", Json.Escape("\u0001\u200f/"));
    }

    [Theory]
    [InlineData("0", true)]
    [InlineData("-0.5", true)]
    [InlineData("2E-3", true)]
    [InlineData("12.5e+10", true)]
    [InlineData("1e+", false)]
    [InlineData("01", false)]
    [InlineData("-", false)]
    [InlineData("1.", false)]
    [InlineData("", false)]
    [InlineData(".5", false)]
    public void Number_check_follows_the_json_grammar(string text, bool valid) => Assert.Equal(valid, JsonUtility.IsValidJsonNumber(text));

    [Fact]
    public void An_unquoted_word_is_logged_and_kept_as_a_string()
    {
        using var w = new SdkWorld();
        var tree = Json.GetPropertyTreeFromJson("{\"a\":abc}");
        Assert.Equal(JsonObjectType.String, ((JsonProperty)tree.Properties["a"]).ObjectType);
        Assert.True(w.Logged(Platform.Core.LogLevel.Error, "The value abc is not a proper unescaped value in JSON"));
    }

    [Theory]
    [InlineData("{:1}", "JSON error at '1' '{:1}': Read a ':' character, but there is no key before it.")]
    [InlineData("{\"s\":\"\\x\"}", "The incoming character 'x' (120) is not a valid escaped character!")]
    [InlineData("{\"s\":\"\\u12\"}", "The incoming unicode sequence '0x12\"}' can not be parsed to an integer!")]
    [InlineData("{\"a\":1 \"b\"}", "Read a '\"' character, but currently parsing unenquoted value")]
    [InlineData("{\"a\":1,\"a\":2}", "appears twice")]
    [InlineData("{\"a\":{\"b\":1}", "never closed")]
    [InlineData("{\"a\":[1,2}", "closes no open")]
    [InlineData("x", "because currently not parsing neither key, nor value")]
    public void Malformed_text_raises_the_reader_error(string text, string message)
    {
        using var w = new SdkWorld();
        var e = Assert.Throws<InvalidJsonFormatException>(() => Json.GetPropertyTreeFromJson(text));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Deep_nesting_is_refused_with_an_error_not_a_crash()
    {
        using var w = new SdkWorld();
        var deep = new string('[', 10_000) + new string(']', 10_000);
        var e = Assert.Throws<InvalidJsonFormatException>(() => Json.GetPropertyTreeFromJson(deep));
        Assert.Contains("nesting deeper", e.Message);
        var ok = new string('[', 200) + new string(']', 200);
        Assert.True(Json.GetPropertyTreeFromJson(ok).HasSequentialLayout);
    }

    [Fact]
    public void Pretty_printing_indents_with_tabs()
    {
        Assert.Equal("{\n\t\"a\": [\n\t\t1,\n\t\t2\n\t]\n}", JsonUtility.PrettyPrintJson("{\"a\":[1,2]}"));
        Assert.Equal("{\n\t\"s\": \"x,{y}\\\"\"\n}", JsonUtility.PrettyPrintJson("{\"s\":\"x,{y}\\\"\"}"));
    }

    [Fact]
    public void Random_and_mutated_documents_either_parse_or_report_an_error()
    {
        using var w = new SdkWorld();
        var rng = new Random(1234);
        var seeds = new[]
        {
            "{\"a\":{\"x\":1,\"y\":[1,2,{\"z\":\"q\\\"\"}]},\"b\":null,\"c\":-0.5e3,\"d\":\"\\u00e9\"}",
            "[[],{},[[1]],\"s\",true,false,null]",
            File.ReadAllText(Path.Combine(Platform.Storage.Paths.StreamingAssets, "Core", "config.json")),
        };
        const string alphabet = "{}[]\":,\\ u0123456789abcdefnrtE.-+ \t\n\u00e9";
        for (int i = 0; i < 3000; i++)
        {
            string text;
            if (i % 3 == 0)
            {
                var chars = new char[rng.Next(0, 60)];
                for (int k = 0; k < chars.Length; k++) chars[k] = alphabet[rng.Next(alphabet.Length)];
                text = new string(chars);
            }
            else
            {
                var sb = new System.Text.StringBuilder(seeds[rng.Next(seeds.Length)]);
                for (int m = rng.Next(1, 5); m > 0 && sb.Length > 0; m--)
                {
                    int at = rng.Next(sb.Length);
                    switch (rng.Next(3))
                    {
                        case 0: sb.Remove(at, 1); break;
                        case 1: sb.Insert(at, alphabet[rng.Next(alphabet.Length)]); break;
                        default: sb[at] = alphabet[rng.Next(alphabet.Length)]; break;
                    }
                }
                text = sb.ToString();
            }
            PropertyTree? tree = null;
            try { tree = Json.GetPropertyTreeFromJson(text); }
            catch (InvalidJsonFormatException) { continue; }
            // what parses can be written and read again to the same text
            var written = Json.GetJsonFromPropertyTree(tree);
            Assert.Equal(written, Json.GetJsonFromPropertyTree(Json.GetPropertyTreeFromJson(written)));
        }
    }
}
