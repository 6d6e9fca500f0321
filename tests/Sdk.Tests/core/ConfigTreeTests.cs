using Platform.Core;
using Sdk.Core.Config;
using Sdk.Core.Serialization;
using Sdk.Tests.Core;

namespace Sdk.Tests.Core.Config;

public class ConfigTreeTests
{
    public sealed class SampleNode : ConfigNode
    {
        public int count = 3;
        public string label = "default";
        public Inner inner = new();
        public List<int> items = new();
        public int updates;

        public override string Key => "sample";
        protected override void OnContentExternallyUpdated() => updates++;
    }

    public sealed class Inner
    {
        public int depth = 1;
        public bool flag;
    }

    private static Sdk.Core.Config.Config Make(string json) => new(Json.GetPropertyTreeFromJson(json));

    [Fact]
    public void Merge_updates_values_adds_keys_and_replaces_a_subtree_only_by_null()
    {
        using var w = new SdkWorld();
        var tree = Json.GetPropertyTreeFromJson("{\"a\":{\"x\":1,\"y\":2},\"t\":{\"q\":1},\"u\":{\"q\":1},\"v\":5}");
        var changes = new List<(string, string)>();
        tree.GetPropertyTree("a")!.Properties["x"].ValueChangedFrom += (now, before) => changes.Add((now, before));
        tree.Update(Json.GetPropertyTreeFromJson("{\"a\":{\"x\":7},\"t\":null,\"u\":3,\"v\":{\"n\":1},\"new\":\"s\"}"));
        Assert.Equal("7", tree.GetValue("a/x"));
        Assert.Equal("null", tree.GetValue("t"));
        Assert.NotNull(tree.GetPropertyTree("u"));
        Assert.Equal("1", tree.GetValue("v/n"));
        Assert.Equal("s", tree.GetValue("new"));
        Assert.Equal(new[] { ("7", "1") }, changes);
        Assert.True(w.Logged(LogLevel.Warning, "The change from PropertyTree to Property is not supported for values other than 'null'!"));
    }

    [Fact]
    public void Paths_resolve_and_only_the_defaulting_form_creates_missing_steps()
    {
        using var w = new SdkWorld();
        var tree = Json.GetPropertyTreeFromJson("{\"a\":{\"b\":{\"c\":\"v\"}}}");
        Assert.True(tree.ContainsPropertyKey("a/b/c"));
        Assert.True(tree.ContainsPropertyTreeKey("a/b"));
        Assert.False(tree.ContainsPropertyKey("a/x/c"));
        Assert.Null(tree.GetPropertyTree("a/x/c"));
        Assert.True(w.Logged(LogLevel.Warning, "Requested path a/x/c cannot be resolved in property tree"));
        Assert.Equal("d", tree.GetProperty("a/x/c", "d")!.Value);
        Assert.Equal("d", tree.GetValue("a/x/c"));
        Assert.Equal("v", tree.GetProperty("a/b/c", "other")!.Value);
    }

    [Fact]
    public void Adding_a_present_key_is_reported_through_the_diagnostics_switch()
    {
        using var w = new SdkWorld();
        var tree = new PropertyTree();
        tree.AddProperty("k", "1");
        Assert.Throws<ArgumentException>(() => tree.AddPropertyTree("k", new PropertyTree()));
    }

    [Fact]
    public void A_node_is_cached_while_held_and_updated_in_place_by_a_patch()
    {
        using var w = new SdkWorld();
        var config = Make("{\"sample\":{\"count\":5,\"inner\":{\"depth\":2},\"items\":[1,2,3]}}");
        var node = config.GetDeserializedPropertyTree<SampleNode>("sample");
        Assert.Same(node, config.GetDeserializedPropertyTree<SampleNode>("sample"));
        var inner = node.inner;
        Assert.Equal((5, "default", 2, 3), (node.count, node.label, node.inner.depth, node.items.Count));

        int raised = 0;
        node.UpdatedExternally += () => raised++;
        config.Update(Json.GetPropertyTreeFromJson("{\"sample\":{\"label\":\"patched\",\"inner\":{\"flag\":true},\"items\":[9]}}"));
        Assert.Equal(("patched", 5, true, 2), (node.label, node.count, node.inner.flag, node.inner.depth));
        Assert.Same(inner, node.inner);
        Assert.Equal(new[] { 9, 2, 3 }, node.items);
        Assert.Equal((1, 1), (raised, node.updates));
    }

    [Fact]
    public void A_missing_node_takes_its_defaults_and_a_patch_that_adds_its_data_reaches_it()
    {
        using var w = new SdkWorld();
        var config = Make("{}");
        var node = config.GetDeserializedPropertyTree<SampleNode>("sample");
        Assert.Equal(3, node.count);
        Assert.True(w.Logged(LogLevel.Info, "Could not find property tree data under sample. Defaulting values!"));
        config.Update(Json.GetPropertyTreeFromJson("{\"sample\":{\"count\":8}}"));
        Assert.Equal(8, node.count);
        Assert.Same(node, config.GetDeserializedPropertyTree<SampleNode>("sample"));
    }

    [Fact]
    public void A_null_leaf_gives_the_empty_value_not_the_default()
    {
        using var w = new SdkWorld();
        var node = Make("{\"sample\":{\"count\":null,\"label\":null}}").GetDeserializedPropertyTree<SampleNode>("sample");
        Assert.Equal(0, node.count);
        Assert.Null(node.label);
    }
}
