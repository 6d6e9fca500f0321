using System.Diagnostics;
using System.Reflection;
using Platform.Core;
using Sdk.Core.Threading;
using Sdk.Core.Utilities;

namespace Sdk.Core.Logging;

/// <summary>
/// Keeps the output configurations and hands each message to every output whose filter accepts it. Messages are
/// formatted only for accepting outputs; caller categories are derived at most once per message.
/// </summary>
public sealed class Logger
{
    public const uint DefaultPriority = 0;

    /// <summary>One configuration with its output and its categories, most specific first.</summary>
    public sealed class OutputConfiguration(ILoggerOutputConfig config, ILoggerOutput output, List<CategoryConfig> sortedCategories)
    {
        public readonly ILoggerOutputConfig config = config;
        public readonly ILoggerOutput output = output;
        public readonly List<CategoryConfig> sortedCategories = sortedCategories;
    }

    private readonly string logClassName = typeof(Log).FullName!;
    private readonly string loggerClassName = typeof(Logger).FullName!;
    private readonly OutputConfiguration builtInOutputConfiguration;
    private volatile OutputConfiguration[] outputConfigurations = Array.Empty<OutputConfiguration>();
    private readonly List<ILoggerOutputConfigLoader> _loaders = new();

    public OutputConfiguration DefaultOutputConfiguration { get; private set; }
    public bool AutogenerateCategories { get; set; } = true;
    public IReadOnlyList<OutputConfiguration> OutputConfigurations => outputConfigurations;

    internal Logger(bool loadConfigurations)
    {
        builtInOutputConfiguration = Process(new DefaultOutputConfig(), warnDuplicates: false)!;
        outputConfigurations = new[] { builtInOutputConfiguration };
        DefaultOutputConfiguration = builtInOutputConfiguration;
        if (loadConfigurations) LoadOutputConfigurations();
    }

    private void LoadOutputConfigurations()
    {
        var loaderTypes = ReflectionUtility.GetInheritingTypes(typeof(ILoggerOutputConfigLoader)).Where(ReflectionUtility.CanCreate).ToList();
        if (loaderTypes.Count == 0) { AutogenerateCategories = true; return; }
        bool autogenerate = false;
        foreach (var t in loaderTypes)
        {
            ILoggerOutputConfigLoader loader;
            try { loader = (ILoggerOutputConfigLoader)ReflectionUtility.CreateInstance(t)!; }
            catch (Exception e) { EngineLog.Error($"Could not create the log configuration loader {t.FullName}: {e.Message}"); continue; }
            _loaders.Add(loader);
            loader.ConfigChanged += OnLoaderConfigChanged;
            var config = loader.Load();
            if (config is null) continue;
            AddConfig(config);
            autogenerate |= loader.AutogenerateCategories;
        }
        AutogenerateCategories = autogenerate;
    }

    private void OnLoaderConfigChanged(ILoggerOutputConfig? now, ILoggerOutputConfig? before)
    {
        // A configuration may change on any thread (a remote patch); the list of entries changes on the main thread.
        ThreadUtility.ExecuteOnMainThread(() =>
        {
            if (before is not null) RemoveConfig(before);
            if (now is not null) AddConfig(now);
        });
    }

    internal void DetachLoaders()
    {
        foreach (var l in _loaders) l.ConfigChanged -= OnLoaderConfigChanged;
        _loaders.Clear();
    }

    private OutputConfiguration? Process(ILoggerOutputConfig config, bool warnDuplicates = true)
    {
        var current = outputConfigurations;
        foreach (var e in current)
            if (ReferenceEquals(e.config, config))
            {
                Log.Warning("You are trying to load already loaded config.", 0u);
                return null;
            }
        ILoggerOutput? output = null;
        var outputType = config.OutputProviderType;
        foreach (var e in current)
            if (e.config.OutputProviderType == outputType) { output = e.output; break; }
        if (output is null)
        {
            if (!typeof(ILoggerOutput).IsAssignableFrom(outputType) || !ReflectionUtility.CanCreate(outputType))
            {
                EngineLog.Error($"The log output type {outputType.FullName} is not a log output; the engine console is used.");
                outputType = typeof(EngineConsoleOutput);
            }
            output = (ILoggerOutput)ReflectionUtility.CreateInstance(outputType)!;
        }
        var categories = (config.Categories ?? Array.Empty<CategoryConfig>()).Where(c => c is not null)
            .Select((c, i) => (c, i, parts: (c.category ?? "").Split('.').Length))
            .OrderByDescending(x => x.parts).ThenBy(x => x.i).Select(x => x.c).ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var duplicates = new List<string>();
        var unique = new List<CategoryConfig>(categories.Count);
        foreach (var c in categories)
        {
            if (seen.Add(c.category ?? "")) unique.Add(c);
            else if (!duplicates.Contains(c.category ?? "")) duplicates.Add(c.category ?? "");
        }
        if (duplicates.Count > 0 && warnDuplicates)
            Log.Warning("Output config '" + config.GetType().FullName + "' contains duplicate categories:\n" + string.Join("\n", duplicates) +
                "\nFirst found category will be used and duplicates will be removed. Remove duplicates from config to get rid of this warning.");
        return new OutputConfiguration(config, output, unique);
    }

    /// <summary>Adds an output configuration; from another thread the change is queued for the main thread.</summary>
    public void AddConfig(ILoggerOutputConfig config)
    {
        if (!ThreadUtility.IsMainThread)
        {
            ThreadUtility.ExecuteOnMainThread(() => AddConfig(config));
            return;
        }
        var entry = Process(config);
        if (entry is null) return;
        var list = outputConfigurations.ToList();
        if (config.DisableBuiltInOutput) list.Remove(builtInOutputConfiguration);
        list.Add(entry);
        Publish(list);
    }

    public void RemoveConfig(ILoggerOutputConfig config)
    {
        if (!ThreadUtility.IsMainThread)
        {
            ThreadUtility.ExecuteOnMainThread(() => RemoveConfig(config));
            return;
        }
        var list = outputConfigurations.ToList();
        var entry = list.FirstOrDefault(e => ReferenceEquals(e.config, config));
        if (entry is null) return;
        if (config.DisableBuiltInOutput && !list.Any(e => e != entry && e.config.DisableBuiltInOutput) && !list.Contains(builtInOutputConfiguration))
            list.Insert(0, builtInOutputConfiguration);
        list.Remove(entry);
        Publish(list);
    }

    private void Publish(List<OutputConfiguration> list)
    {
        outputConfigurations = list.ToArray();
        DefaultOutputConfiguration = list.FirstOrDefault(e => e.config.DisableBuiltInOutput) ?? builtInOutputConfiguration;
    }

    // ---- messages ----

    internal void Write(Severity severity, uint priority, SceneObject? context, string? message, Func<string>? builder, in MessageArgs args, bool hasArgs)
    {
        string[]? categories = null;
        bool categoriesComputed = false;
        foreach (var entry in outputConfigurations)
        {
            if (!Accepts(entry, severity, priority, ref categories, ref categoriesComputed)) continue;
            string text;
            try { text = builder is not null ? builder() : hasArgs ? args.GetMessage() : message ?? ""; }
            catch (Exception e) { text = $"(the log message could not be built: {e.Message})"; }
            try { entry.output.Log(text, priority, severity, context); }
            catch (Exception e) { EngineLog.Error($"Log output {entry.output.GetType().Name} failed: {e.Message}"); }
        }
    }

    private bool Accepts(OutputConfiguration entry, Severity severity, uint priority, ref string[]? categories, ref bool computed)
    {
        if ((entry.config.TypeFilter & (int)severity) == 0) return false;
        if (entry.sortedCategories.Count == 0) return true;
        if (!computed)
        {
            computed = true;
            if (AutogenerateCategories) categories = CallerCategories();
        }
        if (categories is null || categories.Length == 0) return true;
        foreach (var c in entry.sortedCategories)
        {
            if (Array.IndexOf(categories, c.category) < 0) continue;
            return (c.logTypeFilter & (int)severity) != 0 && priority >= c.minimumPriority;
        }
        return true;
    }

    public bool CanDisplayLog(uint priority, Severity severity) => CanDisplay(DefaultOutputConfiguration, priority, severity);

    public bool CanDisplayLog(ILoggerOutputConfig config, uint priority, Severity severity)
    {
        var entry = outputConfigurations.FirstOrDefault(e => ReferenceEquals(e.config, config));
        return entry is null || CanDisplay(entry, priority, severity);
    }

    private bool CanDisplay(OutputConfiguration entry, uint priority, Severity severity)
    {
        string[]? categories = null;
        bool computed = false;
        return Accepts(entry, severity, priority, ref categories, ref computed);
    }

    /// <summary>The categories of the first caller outside the logger: every dot-ended prefix of "Namespace.Type.Method" and the whole name.</summary>
    private string[]? CallerCategories()
    {
        var trace = new StackTrace(2, false);
        for (int i = 0; i < trace.FrameCount; i++)
        {
            var method = trace.GetFrame(i)?.GetMethod();
            var type = method?.DeclaringType;
            if (method is null || type is null) continue;
            var outer = type;
            while (outer.DeclaringType is not null && outer.Name.StartsWith('<')) outer = outer.DeclaringType;
            var fullName = outer.FullName ?? outer.Name;
            if (fullName == logClassName || fullName == loggerClassName) continue;
            return CategoriesOf(outer, method);
        }
        return null;
    }

    internal static string[] CategoriesOf(Type type, MethodBase method)
    {
        var typeName = type.Name;
        if (type.IsGenericType && typeName.Length > 2 && typeName[^2] == '`') typeName = typeName[..^2];
        var ns = type.Namespace;
        if (string.IsNullOrEmpty(ns)) return new[] { typeName };
        var name = ns + "." + typeName + "." + method.Name;
        var result = new List<string>();
        for (int i = name.IndexOf('.'); i >= 0; i = name.IndexOf('.', i + 1)) result.Add(name[..i]);
        result.Add(name);
        return result.ToArray();
    }
}
