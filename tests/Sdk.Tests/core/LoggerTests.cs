using Platform.Core;
using Sdk.Core.Config;
using Sdk.Core.Logging;
using Sdk.Tests.Core;

namespace Alpha
{
    public static class Beta
    {
        public static void Say(Severity s, uint priority)
        {
            if (s == Severity.Info) Sdk.Core.Logging.Log.Info("m", priority);
            else if (s == Severity.Warning) Sdk.Core.Logging.Log.Warning("m", priority);
            else Sdk.Core.Logging.Log.Error("m", priority);
        }
    }
}

namespace Alpha.Bee
{
    public static class Gamma
    {
        public static void Say(Severity s, uint priority)
        {
            if (s == Severity.Info) Sdk.Core.Logging.Log.Info("m", priority);
            else if (s == Severity.Warning) Sdk.Core.Logging.Log.Warning("m", priority);
            else Sdk.Core.Logging.Log.Error("m", priority);
        }
    }
}

namespace Other
{
    public static class Type
    {
        public static void Say(Severity s, uint priority)
        {
            if (s == Severity.Info) Sdk.Core.Logging.Log.Info("m", priority);
            else if (s == Severity.Warning) Sdk.Core.Logging.Log.Warning("m", priority);
            else Sdk.Core.Logging.Log.Error("m", priority);
        }
    }
}

namespace Sdk.Tests.Core.Logging
{
    public sealed class CaptureOutput : ILoggerOutput
    {
        public static readonly List<string> Lines = new();
        public void Log(string message, uint priority, Severity severity) => Lines.Add($"{severity} {message}");
        public void Log(string message, uint priority, Severity severity, SceneObject? context) => Log(message, priority, severity);
    }

    public sealed class TestConfig : ILoggerOutputConfig
    {
        public IReadOnlyList<CategoryConfig>? Categories { get; init; }
        public int TypeFilter { get; init; } = int.MaxValue;
        public System.Type OutputProviderType { get; init; } = typeof(CaptureOutput);
        public bool DisableBuiltInOutput { get; init; } = true;
    }

    public class LoggerTests
    {
        /// <summary>Leaves only the given configuration in the logger.</summary>
        private static void Only(ILoggerOutputConfig config)
        {
            CaptureOutput.Lines.Clear();
            Log.AddConfig(config);
            foreach (var e in Log.Instance!.OutputConfigurations.ToArray())
                if (!ReferenceEquals(e.config, config)) Log.RemoveConfig(e.config);
        }

        public static IEnumerable<object[]> Filtering =>
        [
            [(Action<Severity, uint>)Alpha.Beta.Say, Severity.Warning, 3u, false],
            [(Action<Severity, uint>)Alpha.Beta.Say, Severity.Warning, 5u, true],
            [(Action<Severity, uint>)Alpha.Bee.Gamma.Say, Severity.Warning, 9u, false],
            [(Action<Severity, uint>)Alpha.Bee.Gamma.Say, Severity.Error, 0u, true],
            [(Action<Severity, uint>)Other.Type.Say, Severity.Info, 0u, true],
        ];

        [Theory]
        [MemberData(nameof(Filtering))]
        public void Categories_of_the_caller_filter_by_severity_and_priority(Action<Severity, uint> say, Severity severity, uint priority, bool shown)
        {
            using var w = new SdkWorld(captureInfo: false);
            Only(new TestConfig
            {
                Categories = new[]
                {
                    new CategoryConfig("Alpha.Beta", int.MaxValue, 5),
                    new CategoryConfig("Alpha.Bee", int.MaxValue, 5),
                    new CategoryConfig("Alpha.Bee.Gamma", (int)Severity.Error, 0),
                },
            });
            say(severity, priority);
            Assert.Equal(shown, CaptureOutput.Lines.Count == 1);
        }

        [Fact]
        public void A_message_builder_or_format_runs_only_for_an_accepting_output()
        {
            using var w = new SdkWorld(captureInfo: false);
            Only(new TestConfig { TypeFilter = (int)Severity.Error });
            int built = 0;
            Log.Info(() => { built++; return "info"; });
            Log.WarningFormat("{0}", new Formattable(() => built++));
            Log.Error(() => { built++; return "error"; });
            Log.ErrorFormat("{0}-{1}", 1, 2);
            Assert.Equal(1, built);
            Assert.Equal(new[] { "Error error", "Error 1-2" }, CaptureOutput.Lines);
        }

        private sealed class Formattable(Action onFormat)
        {
            public override string ToString() { onFormat(); return "f"; }
        }

        [Fact]
        public void The_default_node_drops_info_and_a_patch_of_its_filter_takes_effect()
        {
            using var w = new SdkWorld("{}", captureInfo: false);
            Log.Info("quiet info");
            Log.Warning("loud warning");
            Assert.False(w.Logged(LogLevel.Info, "quiet info"));
            Assert.True(w.Logged(LogLevel.Warning, "loud warning"));

            ConfigTools.ApplyPatch("{\"" + LoggerConfiguratorConfigNode.NodeKey + "\":{\"releaseBuildFilterSettings\":{\"typeFilter\":7}}}", true);
            Log.Info("now shown");
            Assert.True(w.Logged(LogLevel.Info, "now shown"));
            Assert.Equal(1, w.Count("now shown"));
        }

        [Fact]
        public void A_configuration_is_added_once_and_removing_the_last_that_hides_the_console_restores_it()
        {
            using var w = new SdkWorld(captureInfo: false);
            var config = new TestConfig();
            Only(config);
            Log.AddConfig(config);
            Assert.Equal(new[] { "Warning You are trying to load already loaded config." }, CaptureOutput.Lines);
            Assert.Single(Log.Instance!.OutputConfigurations);

            Log.RemoveConfig(config);
            var remaining = Assert.Single(Log.Instance.OutputConfigurations);
            Assert.IsType<DefaultOutputConfig>(remaining.config);
            Log.Info("back on the console");
            Assert.True(w.Logged(LogLevel.Info, "back on the console"));
        }

        [Fact]
        public void Duplicate_categories_are_reported_and_the_first_is_kept()
        {
            using var w = new SdkWorld(captureInfo: false);
            Only(new TestConfig { Categories = new[] { new CategoryConfig("Other", (int)Severity.Error), new CategoryConfig("Other", int.MaxValue) } });
            Assert.True(w.Logged(LogLevel.Warning, "contains duplicate categories:\nOther\nFirst found category will be used"));
            Other.Type.Say(Severity.Info, 0);
            Assert.Empty(CaptureOutput.Lines);
        }

        [Fact]
        public void The_console_names_a_lines_object_by_its_path_only_on_the_main_thread()
        {
            using var w = new SdkWorld(captureInfo: false);
            var parent = new SceneObject("Board");
            var child = new SceneObject("Button");
            child.Transform.SetParent(parent.Transform, false);
            var output = new EngineConsoleOutput();
            output.Log("on the main thread", 0, Severity.Error, child);
            var worker = new Thread(() => output.Log("from a worker", 0, Severity.Error, child));
            worker.Start();
            worker.Join();
            Assert.True(w.Logged(LogLevel.Error, "on the main thread (context: Board/Button)"));
            Assert.True(w.Logged(LogLevel.Error, $"from a worker (context: object #{child.InstanceId})"));
        }

        [Fact]
        public void Personal_identifiers_are_masked()
        {
            Assert.Equal("3840********", Log.Mask("38400000-8cf0-11bd-b23e-10b96e40000d"));
            Assert.Equal("***", Log.Mask("abc"));
            Assert.Equal("", Log.Mask(null));
        }
    }
}
