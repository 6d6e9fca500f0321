using System.Globalization;
using Sdk.Core.Serialization;
using Sdk.Tests.Core;

namespace Sdk.Tests.Core.Serialization;

public class RecordSerializerTests
{
    public enum Mode { Off = 0, On = 3 }

    public class Shape
    {
        public string name = "";
    }

    public sealed class Circle : Shape
    {
        public float radius;
    }

    public sealed class Record
    {
        public int visible = 1;
        [SerializeToJson] private int hidden = 2;
        [DontSerializeToJson] public int skipped = 3;
        public const int Constant = 4;
        public Mode mode = Mode.On;
        [SerializeToJsonAsString] public Mode named = Mode.Off;
        [SerializeToJsonAs("alias")] public string renamed = "r";
        public float ratio = 1.5f;
        public List<int> list = new() { 1, 2 };
        public Dictionary<string, int> map = new() { ["k"] = 5 };
        [EncodeInstanceTypeToJson] public Shape? shape;
        public Action? callback;

        public int Hidden => hidden;
    }

    [Fact]
    public void Field_rules_decide_what_is_written()
    {
        using var w = new SdkWorld();
        var text = Json.SerializeToString(new Record());
        Assert.Equal("{\"visible\":1,\"hidden\":2,\"mode\":3,\"named\":\"Off\",\"alias\":\"r\",\"ratio\":1.5,\"list\":[1,2],\"map\":{\"k\":5},\"shape\":null}", text);
    }

    [Fact]
    public void A_record_reads_back_with_aliases_names_and_instance_types()
    {
        using var w = new SdkWorld();
        var source = new Record { visible = 9, mode = Mode.Off, named = Mode.On, renamed = "x", shape = new Circle { name = "c", radius = 2 } };
        var text = Json.SerializeToString(source);
        Assert.Contains("\"core_InstanceType\":\"" + typeof(Circle).FullName + ", Sdk.Tests\"", text);
        var back = Json.DeserializeFromString<Record>(text)!;
        Assert.Equal(9, back.visible);
        Assert.Equal(2, back.Hidden);
        Assert.Equal(Mode.Off, back.mode);
        Assert.Equal(Mode.On, back.named);
        Assert.Equal("x", back.renamed);
        Assert.Equal(2f, Assert.IsType<Circle>(back.shape).radius);
        Assert.Equal(new[] { 1, 2 }, back.list);
        Assert.Equal(5, back.map["k"]);
    }

    [Theory]
    [InlineData("{\"visible\":null}", 0, false)]
    [InlineData("{\"visible\":\"abc\"}", 0, true)]
    [InlineData("{\"visible\":42}", 42, false)]
    public void Integer_fields_take_null_as_zero_and_log_text_they_cannot_read(string json, int expected, bool logged)
    {
        using var w = new SdkWorld();
        Assert.Equal(expected, Json.DeserializeFromString<Record>(json)!.visible);
        Assert.Equal(logged, w.Logged(Platform.Core.LogLevel.Error, "Can't parse and match type for field: visible with value 'abc'"));
    }

    [Fact]
    public void Numbers_are_written_and_read_in_the_invariant_culture()
    {
        using var w = new SdkWorld();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Contains("\"ratio\":2.25", Json.SerializeToString(new Record { ratio = 2.25f }));
            Assert.Equal(2.25f, Json.DeserializeFromString<Record>("{\"ratio\":2.25}")!.ratio);
            Assert.Equal(1234, Json.DeserializeFromString<Record>("{\"visible\":1234}")!.visible);
            Assert.Equal(0, Json.DeserializeFromString<Record>("{\"visible\":\"1.234\"}")!.visible);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void An_instance_type_of_another_kind_is_refused_before_it_is_created()
    {
        using var w = new SdkWorld();
        var json = "{\"shape\":{\"core_InstanceType\":\"" + typeof(Record).FullName + ", Sdk.Tests\",\"name\":\"n\"}}";
        var back = Json.DeserializeFromString<Record>(json)!;
        Assert.IsType<Shape>(back.shape);
        Assert.Equal("n", back.shape!.name);
        Assert.True(w.Logged(Platform.Core.LogLevel.Error, "is not a " + typeof(Shape).FullName));
        var unknown = Json.DeserializeFromString<Record>("{\"shape\":{\"core_InstanceType\":\"System.IO.FileInfo\"}}")!;
        Assert.IsType<Shape>(unknown.shape);
    }

    public sealed class Grid
    {
        public int[,] cells = new int[0, 0];
        public Dictionary<int, string> names = new();
        public DateTime when;
        public TimeSpan span;
    }

    [Fact]
    public void Grids_maps_with_number_keys_dates_and_spans_round_trip()
    {
        using var w = new SdkWorld();
        var source = new Grid
        {
            cells = new[,] { { 1, 2, 3 }, { 4, 5, 6 } },
            names = new() { [7] = "seven" },
            when = new DateTime(2024, 2, 29, 13, 5, 9),
            span = new TimeSpan(1, 2, 3, 4),
        };
        var text = Json.SerializeToString(source);
        Assert.Equal("{\"cells\":[[1,2,3],[4,5,6]],\"names\":{\"7\":\"seven\"},\"when\":\"2024-02-29T13:05:09\",\"span\":\"1.02:03:04\"}", text);
        var back = Json.DeserializeFromString<Grid>(text)!;
        Assert.Equal(source.cells, back.cells);
        Assert.Equal("seven", back.names[7]);
        Assert.Equal((source.when, source.span), (back.when, back.span));
    }

    [Fact]
    public void Text_that_is_no_json_gives_none_with_an_error()
    {
        using var w = new SdkWorld();
        Assert.Null(Json.DeserializeFromString<Record>("{\"a\":"));
        Assert.True(w.Logged(Platform.Core.LogLevel.Error, "Can't deserialize as object"));
    }
}
