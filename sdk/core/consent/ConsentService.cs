using System.Text;
using Sdk.Core.Logging;
using Sdk.Core.Metadata;
using Sdk.Core.Threading;
using Sdk.Core.Utilities;

namespace Sdk.Core.Consent;

/// <summary>
/// Records what the player has agreed to, asks for missing agreements through the configured consent views, stores
/// the answers and tells listeners when an answer changes. Which view asks for what, the store and the automatic
/// ask at start-up come from the configuration node "consent". Called on the main thread; its waits resume there.
/// </summary>
[InitializeAfterServices(typeof(IApplicationMetadataService), typeof(IDataService), typeof(ILocalizationService))]
public sealed class ConsentService : CoreService, IConsentService
{
    private const string Name = nameof(ConsentService);
    private const string ConfigName = nameof(ConsentConfigNode);

    /// <summary>The five single types; every walk over the types follows this order.</summary>
    public static readonly IReadOnlyList<ConsentType> ConsentTypeValues = new[]
    {
        ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.AdvertisingIdentifier, ConsentType.Over16YearsOld,
    };

    private static readonly ConsentType[] Priority =
    {
        ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.Over16YearsOld, ConsentType.AdvertisingIdentifier,
    };

    private ConsentConfigNode? configNode;
    private ConsentStatusController? statusController;
    private readonly List<ConsentViewInfo> viewInfos = new();
    private ConsentType supportedConsentTypes;
    private ConsentViewInfo? managementView;

    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    private static bool IsSingleType(ConsentType type) => ConsentTypeValues.Contains(type);

    /// <summary>The place in the priority table of the first type the mask holds; the largest integer for none.</summary>
    private static int PriorityIndex(ConsentType mask)
    {
        for (int i = 0; i < Priority.Length; i++)
            if ((mask & Priority[i]) != 0) return i;
        return int.MaxValue;
    }

    protected override void Initialize()
    {
        var config = Core.Config;
        if (config is null || !config.ContainsPropertyTreeKey(ConsentConfigNode.NodeKey))
        {
            Log.Error($"'{ConfigName}' is not set up. This is required for {Name} to work.");
            return;
        }
        configNode = config.GetDeserializedPropertyTree<ConsentConfigNode>(ConsentConfigNode.NodeKey);
        statusController = new ConsentStatusController(configNode.consentStatusDataTypeName);
        statusController.ConsentStatusChanged += OnControllerStatusChanged;

        foreach (var row in configNode.consentTypeViewConfigurations ?? new List<ConsentTypeViewConfiguration>())
        {
            if (string.IsNullOrEmpty(row.consentViewTypeName)) continue;
            var info = FindOrCreateInfo(row.consentViewTypeName);
            if (info is null) continue;
            info.Mask |= row.consentType;
            supportedConsentTypes |= row.consentType;
        }
        viewInfos.Sort((a, b) => PriorityIndex(a.Mask).CompareTo(PriorityIndex(b.Mask)));
        if (!string.IsNullOrEmpty(configNode.consentManagementViewTypeName))
            managementView = FindOrCreateInfo(configNode.consentManagementViewTypeName, addToViews: false);

        _ = AskForConsentAutomatically(configNode, statusController);
    }

    // only known consent view classes are made from the configuration
    private ConsentViewInfo? FindOrCreateInfo(string typeName, bool addToViews = true)
    {
        var type = ReflectionUtility.GetTypeIncludingFormerNames(typeName);
        if (type is null || !typeof(IConsentView).IsAssignableFrom(type) || !ReflectionUtility.CanCreate(type))
        {
            Log.Error($"{Name} consent view type '{typeName}' not found. Check '{ConfigName}'.");
            return null;
        }
        var info = viewInfos.FirstOrDefault(i => i.ViewType == type) ?? (managementView?.ViewType == type ? managementView : null);
        if (info is null)
        {
            info = new ConsentViewInfo(type);
            if (addToViews) viewInfos.Add(info);
        }
        return info;
    }

    protected override void Deinitialize()
    {
        viewInfos.Clear();
        managementView = null;
        supportedConsentTypes = ConsentType.None;
        if (statusController is not null) statusController.ConsentStatusChanged -= OnControllerStatusChanged;
    }

    private void OnControllerStatusChanged(ConsentType type, ConsentStatus status) => Raise(type, status);

    // one listener's failure keeps the others and the caller's walk going
    private void Raise(ConsentType type, ConsentStatus status)
    {
        if (ConsentStatusChanged is not { } handlers) return;
        foreach (Action<ConsentType, ConsentStatus> handler in handlers.GetInvocationList())
        {
            try { handler(type, status); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Error($"{Name} a {nameof(ConsentStatusChanged)} listener failed: {e}"); }
        }
    }

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        if (!IsSingleType(consentType))
        {
            Log.Warning($"{Name} {nameof(GetConsentStatus)} invalid 'consentType'. {nameof(GetConsentStatus)} method does not support 'consentType' parameter in form of bitmask.");
            return ConsentStatus.Unknown;
        }
        return statusController?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentType consentType, ConsentStatus status)
    {
        foreach (var type in ConsentTypeValues)
            if ((consentType & type) != 0) statusController?.SetConsentStatus(type, status);
    }

    private async Task AskForConsentAutomatically(ConsentConfigNode node, ConsentStatusController controller)
    {
        try
        {
            Log.Info($"{Name} AskForConsentAutomatically");
            ConsentType? automatic = null;
            if (node.consentTypeViewConfigurations is { } rows)
            {
                automatic = ConsentType.None;
                foreach (var row in rows)
                    if (row.askForConsentAutomatically && !string.IsNullOrEmpty(row.consentViewTypeName)) automatic |= row.consentType;
            }
            await controller.WaitForInitialization().OnMainThread();
            var unknown = ConsentType.None;
            foreach (var type in ConsentTypeValues)
                if (GetConsentStatus(type) == ConsentStatus.Unknown && (automatic is null || (automatic.Value & type) != 0)) unknown |= type;
            if (unknown != ConsentType.None) await AskForConsentAsync(unknown).OnMainThread();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"{Name} AskForConsentAutomatically failed: {e}");
        }
    }

    public async Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType)
    {
        const string Op = nameof(AskForConsentAsync);
        var unsupported = consentType & ~supportedConsentTypes;
        if (unsupported != ConsentType.None || statusController is null)
        {
            Log.Error($"{Name} {Op} unable to ask for consent of type '{unsupported}'. Supported consent types are '{supportedConsentTypes}'. Configure consent views for missing types in '{ConfigName}'.");
            return new ConsentViewResult("Unable to ask for consent. Unsupported consent type.");
        }
        var controller = statusController;
        await controller.WaitForInitialization().OnMainThread();
        var snapshot = Snapshot();
        var collected = new List<ConsentState>();
        foreach (var info in viewInfos.ToArray())
        {
            if ((info.Mask & consentType) == 0) continue;
            string viewName = info.ViewType.Name;
            Log.Info($"{Name} {Op} for type {info.Mask} using view {viewName}.");
            var view = info.CreateView();
            var missing = info.Mask & ~view.SupportedConsentTypes;
            if (missing != ConsentType.None)
            {
                Log.Error($"{Name} {Op} '{info.ViewType.FullName}' does not support consent types '{missing}'. Asking for consent type '{consentType}' failed. Fix configuration in '{ConfigName}'.");
                return new ConsentViewResult("Configuration error. Invalid consent type for view.");
            }
            var result = await view.Show(CurrentStates(info.Mask)).OnMainThread();
            Log.Info(() => DescribeResult(Op, info.Mask, info.ViewType.FullName!, result));
            if (result.IsError) return result;
            collected.AddRange(result.ConsentsStates);
        }
        Apply(collected, snapshot);
        return new ConsentViewResult(collected);
    }

    public async Task<ConsentViewResult> OpenConsentManagementAsync()
    {
        if (managementView is null) return new ConsentViewResult("Configuration consent view is not configured.");
        var snapshot = Snapshot();
        var result = await managementView.CreateView().Show(CurrentStates(ConsentType.All)).OnMainThread();
        if (!result.IsError) Apply(result.ConsentsStates, snapshot);
        return result;
    }

    private static string DescribeResult(string op, ConsentType mask, string viewName, ConsentViewResult result)
    {
        var sb = new StringBuilder().Append(Name).Append(' ').Append(op).Append(" for type ").Append(mask)
            .Append(" using view ").Append(viewName).Append(". Result is ");
        if (result.IsError) sb.Append("an error: '").Append(result.Error).Append("'.");
        else
            foreach (var s in result.ConsentsStates) sb.Append('\n').Append(s.ConsentType).Append(" : ").Append(s.ConsentStatus);
        return sb.ToString();
    }

    private Dictionary<ConsentType, ConsentStatus> Snapshot() => ConsentTypeValues.ToDictionary(t => t, GetConsentStatus);

    private List<ConsentState> CurrentStates(ConsentType mask) =>
        ConsentTypeValues.Where(t => (mask & t) != 0).Select(t => new ConsentState(t, GetConsentStatus(t))).ToList();

    /// <summary>Stores and announces every answer that differs from the snapshot taken before asking, then saves.</summary>
    private void Apply(IEnumerable<ConsentState> states, IReadOnlyDictionary<ConsentType, ConsentStatus> snapshot)
    {
        bool changed = false;
        foreach (var state in states)
        {
            if (!snapshot.TryGetValue(state.ConsentType, out var previous) || previous == state.ConsentStatus) continue;
            Log.Info($"{Name} ApplyConsentStatusChange consent type '{state.ConsentType}' status changed from '{previous}' to '{state.ConsentStatus}'.");
            statusController?.SetConsentStatus(state.ConsentType, state.ConsentStatus);
            changed = true;
            Raise(state.ConsentType, state.ConsentStatus);
        }
        if (changed && statusController is { } controller) _ = controller.SaveConsentStatuses();
    }
}
