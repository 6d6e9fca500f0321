namespace Platform.Text;

/// <summary>The direction of a paragraph: from its first strong letter (rules P2 and P3) or given.</summary>
public enum BidiDirection
{
    Auto,
    LeftToRight,
    RightToLeft,
}
