using Platform.Core;
using Platform.Hosting;

namespace Platform.Tests.core;

/// <summary>The scene-wide search for a component type, which answers at once when no live component of the type exists.</summary>
public class FindTests
{
    private interface IMarked { }
    private class Base : Component { }
    private sealed class Derived : Base, IMarked { }
    private sealed class Other : Component { }

    [Fact]
    public void ATypeIsFoundWhileALiveComponentOfItExistsAndNotAfter()
    {
        using var host = new HeadlessHost();
        Assert.Null(SceneObject.FindFirstOfType<Derived>());
        Assert.Null(SceneObject.FindFirstOfType<IMarked>());

        var holder = new SceneObject("holder");
        var d = holder.AddComponent<Derived>();
        // by its own type, a base class and an interface, as soon as it is added (a type first seen after a miss)
        Assert.Same(d, SceneObject.FindFirstOfType<Derived>());
        Assert.Same(d, SceneObject.FindFirstOfType<Base>());
        Assert.Same(d, SceneObject.FindFirstOfType<IMarked>());
        Assert.Null(SceneObject.FindFirstOfType<Other>());

        // a copy is a live component of its own: destroying the original leaves it findable
        var copy = SceneObject.Instantiate(holder);
        SceneObject.Destroy(holder);
        host.RunFrame();
        Assert.Same(copy.GetComponent<Derived>(), SceneObject.FindFirstOfType<Base>());

        SceneObject.Destroy(copy.GetComponent<Derived>());
        host.RunFrame();
        Assert.Null(SceneObject.FindFirstOfType<Base>());
        Assert.Empty(SceneObject.FindAllOfType<IMarked>());

        // an inactive object's component is found only when asked for
        var off = new SceneObject("off");
        var o = off.AddComponent<Other>();
        off.SetActive(false);
        Assert.Null(SceneObject.FindFirstOfType<Other>());
        Assert.Same(o, SceneObject.FindFirstOfType<Other>(includeInactive: true));
    }

    [Fact]
    public void AWorldResetLeavesNothingToFind()
    {
        using (var first = new HeadlessHost())
        {
            new SceneObject("a").AddComponent<Other>();
            Assert.NotNull(SceneObject.FindFirstOfType<Other>());
        }
        using var second = new HeadlessHost();
        Assert.Null(SceneObject.FindFirstOfType<Other>());
        var b = new SceneObject("b").AddComponent<Other>();
        Assert.Same(b, SceneObject.FindFirstOfType<Other>());
    }
}
