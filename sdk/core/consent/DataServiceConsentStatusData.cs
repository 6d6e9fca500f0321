using Sdk.Core.Logging;

namespace Sdk.Core.Consent;

/// <summary>
/// Consent answers in the SDK's data service. The data service's contract has no containers in this build, so the
/// container key is never set: reads answer <see cref="ConsentStatus.Unknown"/> and writes are dropped, each with
/// its error. Without a data service the store cannot be made at all.
/// </summary>
public sealed class DataServiceConsentStatusData : IConsentStatusData
{
    private const string Name = nameof(DataServiceConsentStatusData);

    public DataServiceConsentStatusData()
    {
        if (Core.GetService<IDataService>() is null)
            throw new InvalidOperationException("DataServiceConsentStatusData requires Data module that is not installed. Either install Data module or change '$consentStatusDataTypeName' in '$ConsentConfigNode'.");
    }

    /// <summary>The data service's default local container; none in this build.</summary>
    public string DefaultLocalContainerKey => "";

    public Task WaitForInitialization() => Task.CompletedTask;

    // the checks before every read and write; in this build the first always fails
    private void ReportUnusable()
    {
        if (string.IsNullOrEmpty(DefaultLocalContainerKey))
            Log.Error($"{Name} requires '{nameof(DefaultLocalContainerKey)}' to be set. Setting/Getting status of consents will not work.");
        else if (Core.GetService<IDataService>() is null)
            Log.Error($"{nameof(IDataService)} not found. Make sure Data module is installed when using '{Name}'.");
    }

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        ReportUnusable();
        return ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentType consentType, ConsentStatus status) => ReportUnusable();

    public Task<bool> SaveConsentStatuses() => Task.FromResult(false);
}
