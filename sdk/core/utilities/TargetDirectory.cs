namespace Sdk.Core.Utilities;

public enum TargetDirectory { Global = 0, DataPath = 1, PersistentDataPath = 2, Cache = 3, StreamingAssets = 4 }
