namespace Sdk.GameServices;

/// <summary>The conversion reporter of mid-core titles; like its base it starts disabled.</summary>
public sealed class MidCoreConversionReporter : ConversionReporter;
