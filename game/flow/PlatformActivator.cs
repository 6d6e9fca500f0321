using Platform.Core;

namespace Game.Flow;

/// <summary>Drops its object on a platform it is not meant for. The desktop build takes the phone (Android) path.</summary>
public sealed class PlatformActivator : Component
{
    public bool iOS = true;
    public bool Android = true;
    public bool checkedActivation;

    protected override void Start() => CheckActivation();

    public void CheckActivation()
    {
        if (checkedActivation) return;
        checkedActivation = true;
        if (!Android) SceneObject.Destroy(SceneObject);
    }
}

/// <summary>Runs the platform check of every active activator when it starts.</summary>
public sealed class PlatfromActivatorChecker : Component
{
    protected override void Start()
    {
        foreach (var a in SceneObject.FindAllOfType<PlatformActivator>()) a.CheckActivation();
    }
}
