namespace Platform.Content;

/// <summary>
/// Marks a public property that content neither sets nor copies, although it has a public setter: a property whose
/// setter means more than storing a value (a text that switches a label to direct text), or an accessor that makes
/// a copy when it is read (a renderer's own material, a filter's own mesh). On an override it also hides the base
/// type's property of that name from content.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public sealed class NotContentAttribute : Attribute;
