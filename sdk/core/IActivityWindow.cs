/*
 * Gives activity windows their own UI element type without adding members.
 */
namespace Sdk.Core;

public interface IActivityWindow : IUIElement;
