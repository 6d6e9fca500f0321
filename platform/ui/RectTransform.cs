using Platform.Core;

namespace Platform.UI;

/// <summary>The transform of a UI element.</summary>
public class RectTransform : Transform
{
}
