using System.Diagnostics;
using System.Globalization;
using System.Text;
using Sdk.Core.Config;
using SdkJson = Sdk.Core.Serialization.Json;
using StjNode = System.Text.Json.Nodes.JsonNode;

namespace Bench.Json;

/// <summary>Reads and writes a 1 MB configuration document with the SDK's JSON code and with System.Text.Json.</summary>
public sealed class JsonBenchmark : IBenchmark
{
    public string Name => "json";

    public void Run(Action<string, double, string> report)
    {
        var text = BuildDocument(1 << 20);
        double megabytes = Encoding.UTF8.GetByteCount(text) / (1024.0 * 1024.0);
        report("json.document_size", megabytes, "MB");

        PropertyTree tree = SdkJson.GetPropertyTreeFromJson(text);
        var node = StjNode.Parse(text)!;
        string written = SdkJson.GetJsonFromPropertyTree(tree);
        if (SdkJson.GetJsonFromPropertyTree(SdkJson.GetPropertyTreeFromJson(written)) != written)
            throw new InvalidOperationException("the document does not read back to itself");

        var stjParse = Measure("json.stj_parse", megabytes, () => StjNode.Parse(text)!);
        var stjParseDom = Measure("json.stj_parse_full_dom", megabytes, () => Walk(StjNode.Parse(text)));
        var stjWrite = Measure("json.stj_write", megabytes, () => node.ToJsonString());
        var sdkWrite = Measure("json.sdk_write", megabytes, () => SdkJson.GetJsonFromPropertyTree(tree));
        var sdkParse = Measure("json.sdk_parse", megabytes, () => SdkJson.GetPropertyTreeFromJson(text));

        report.ReportSpread("json.stj_parse", stjParse, "MB/s");
        report.ReportSpread("json.stj_parse_full_dom", stjParseDom, "MB/s");
        report.ReportSpread("json.stj_write", stjWrite, "MB/s");
        report.ReportSpread("json.sdk_write", sdkWrite, "MB/s");
        report("json.sdk_parse_vs_stj_full_dom", sdkParse.Median / stjParseDom.Median, "x");
        long before = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(SdkJson.GetPropertyTreeFromJson(text));
        report("json.sdk_parse_allocated", (GC.GetAllocatedBytesForCurrentThread() - before) / (1024.0 * 1024.0) / megabytes, "MB per MB");
        report.ReportSpread("json.sdk_parse", sdkParse, "MB/s");
    }

    /// <summary>Touches every node, so System.Text.Json builds its whole tree as the SDK's reader does.</summary>
    private static object Walk(StjNode? node)
    {
        int count = 0;
        var stack = new Stack<StjNode?>();
        stack.Push(node);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            count++;
            switch (n)
            {
                case System.Text.Json.Nodes.JsonObject o: foreach (var kv in o) stack.Push(kv.Value); break;
                case System.Text.Json.Nodes.JsonArray a: foreach (var e in a) stack.Push(e); break;
                case System.Text.Json.Nodes.JsonValue v: count += (int)v.GetValueKind(); break;
            }
        }
        return count;
    }

    /// <summary>The throughput of one run of the work, in its steady state.</summary>
    private static Spread Measure(string name, double megabytes, Func<object> work) =>
        Harness.Measure(name, () =>
        {
            long start = Stopwatch.GetTimestamp();
            GC.KeepAlive(work());
            return megabytes / Stopwatch.GetElapsedTime(start).TotalSeconds;
        });

    /// <summary>A configuration-shaped document: service sections with settings, URL lists, per-language tables and mixed arrays.</summary>
    private static string BuildDocument(int targetBytes)
    {
        var rng = new Random(7);
        var sb = new StringBuilder(targetBytes + 4096);
        sb.Append('{');
        int section = 0;
        while (sb.Length < targetBytes)
        {
            if (section > 0) sb.Append(',');
            sb.Append("\"section_").Append(section).Append("\":{");
            sb.Append("\"enabled\":").Append(rng.Next(2) == 0 ? "true" : "false");
            sb.Append(",\"timeout\":").Append(rng.Next(1000, 60000));
            sb.Append(",\"ratio\":").Append((rng.NextDouble() * 10).ToString("0.####", CultureInfo.InvariantCulture));
            sb.Append(",\"typeName\":\"Sdk.Core.Section").Append(section).Append("Service\"");
            sb.Append(",\"endpoint\":\"https://service-").Append(section).Append(".example.com/api/v1/\\\"queue\\\"\"");
            sb.Append(",\"missing\":null");
            sb.Append(",\"urls\":[");
            for (int i = 0; i < 6; i++) sb.Append(i > 0 ? "," : "").Append("\"https://cdn.example.com/assets/").Append(section).Append('/').Append(i).Append(".png\"");
            sb.Append("],\"texts\":{");
            string[] languages = { "en", "de", "fr", "ar", "ja", "ru" };
            for (int i = 0; i < languages.Length; i++)
                sb.Append(i > 0 ? "," : "").Append('"').Append(languages[i]).Append("\":\"Caf\\u00e9 ").Append(section).Append(" \\n line\"");
            sb.Append("},\"mixed\":[1,{\"k\":").Append(rng.Next(100)).Append("},[true,false],\"s\",-2.5e3],\"nested\":{\"a\":{\"b\":{\"c\":[")
              .Append(rng.Next(10)).Append(',').Append(rng.Next(10)).Append("]}}}}");
            section++;
        }
        sb.Append('}');
        return sb.ToString();
    }
}
