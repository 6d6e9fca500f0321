namespace Sdk.Core.Assets;

/// <summary>A declared resource with its variants.</summary>
public class AssetsResource
{
    public string identifier = "";
    /// <summary>Used when the resource has no variants.</summary>
    public AssetsResourceVariant defaultVariant = new();
    public List<AssetsResourceVariant> variants = new();

    public bool HasVariants => variants.Count > 0;

    /// <summary>The variants, or the default variant alone.</summary>
    public List<AssetsResourceVariant> GetVariants() => HasVariants ? variants : new List<AssetsResourceVariant> { defaultVariant };
}
