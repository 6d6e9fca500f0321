namespace Sdk.Core.Assets;

/// <summary>
/// The meta file of a cached file: the version it was downloaded as, its content type and the extension of the data
/// file, with its size and digest (a damaged file is never taken for current) and its last read (the desktop's
/// file systems may not keep access times).
/// </summary>
public class AssetMetadata
{
    public uint fileVersion;
    public string? mimeType;
    public string fileExtension = "";
    /// <summary>Bytes of the data file when it was stored; -1 when not recorded.</summary>
    public long fileSize = -1;
    /// <summary>MD5 of the data file when it was stored, lower-case hexadecimal; empty when not recorded.</summary>
    public string contentHash = "";
    /// <summary>When the file was last stored or read, UTC, round-trip format; empty when not recorded.</summary>
    public string lastAccessUtc = "";
}
