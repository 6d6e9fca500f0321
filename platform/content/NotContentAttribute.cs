namespace Platform.Content;

/// <summary>
/// Marks a public property that content neither sets nor copies, although it has a public setter: a property whose
/// setter means more than storing a value (a text that switches a label to direct text). On an override it also
/// hides the base type's property of that name from content.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public sealed class NotContentAttribute : Attribute;
