namespace Platform.Content;

/// <summary>
/// Leaves a public field or property out of what content sets and what copies carry: an accessor that makes a
/// copy when it is read (a renderer's own material, a filter's own mesh) is code's business, not data.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotContentAttribute : Attribute;
