/*
 * Supplies an empty component that scenes address by its full name.
 */
using Platform.Core;

namespace Platform.Tests.content.Twin;

public sealed class LoaderTwin : Component { }
