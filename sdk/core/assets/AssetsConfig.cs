namespace Sdk.Core.Assets;

/// <summary>Older name of <see cref="AssetsConfigNode"/>.</summary>
public class AssetsConfig : AssetsConfigNode;
