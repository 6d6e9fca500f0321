using Platform.Physics2D;

namespace Platform.Core;

/// <summary>2D physics callbacks, delivered on the main thread after each physics step to the enabled components of
/// the collider's object and, for a collider on a child object, of its body's object.</summary>
public abstract partial class Component
{
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnJointBreak2D(Joint2D joint) { }

    /// <summary>Which of the callbacks above this component's type handles (-1 until the physics world looks).</summary>
    internal int Callbacks2D = -1;
}
