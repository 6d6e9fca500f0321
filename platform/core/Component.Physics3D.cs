namespace Platform.Core;

public abstract partial class Component
{
    // ---- 3D contact callbacks (delivered by the 3D physics world after each step, to enabled components only) ----
    protected internal virtual void OnCollisionEnter(Physics3D.Collision collision) { }
    protected internal virtual void OnCollisionStay(Physics3D.Collision collision) { }
    protected internal virtual void OnCollisionExit(Physics3D.Collision collision) { }
    protected internal virtual void OnTriggerEnter(Physics3D.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics3D.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics3D.Collider other) { }

    /// <summary>A 3D joint on this object broke under <paramref name="breakForce"/> (the force that broke it).</summary>
    protected internal virtual void OnJointBreak(float breakForce) { }

    /// <summary>Which of the contact callbacks above this component's type handles (-1 until the physics world looks).</summary>
    internal int Callbacks3D = -1;
}
