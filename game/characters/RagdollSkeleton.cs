using System.Collections;
using Game.Flow;
using Game.Presentation;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Characters;

/// <summary>
/// The rider's skeleton: judges the bone injuries its probes report against the title's limits, turns the skin
/// see-through while the broken bone blinks red, and runs the first injury's slow motion of the level. Its authoring
/// step places one skeleton mesh on each ragdoll bone.
/// </summary>
public sealed class RagdollSkeleton : Component
{
    /// <summary>A name rule of the authoring step: ragdoll bodies whose names hold a fragment get the skeleton mesh named so.</summary>
    public sealed class BonesJoin
    {
        public List<string> ragdollBoneNames = new();
        public string skeletonBoneName = "";
    }

    /// <summary>The colour of a bone that is not blinking red.</summary>
    public static readonly Color BoneColor = new(0.7830189f, 0.7627897f, 0.6389729f, 1f);

    /// <summary>Raised with the bone's type for every accepted injury.</summary>
    public static event Action<BoneTypes>? BoneInjuredEvent;

    /// <summary>One injury slow motion per level load: set at the first accepted injury (and by the level-start show).</summary>
    public static bool WasSlowMotion;

    static RagdollSkeleton() => Runtime.WorldReset += () =>
    {
        BoneInjuredEvent = null;
        WasSlowMotion = false;
    };

    public Transform? skeletonSource;
    public char separator = '_';
    public List<BonesJoin> bonesJoin = new();
    public SceneObject? tPoseGO;
    public List<SceneObject> bones = new();
    public SkinnedMeshRenderer? bodyMesh;
    public Material? bodyStandardMaterial;
    public Material? bodyTransparentMaterial;
    public bool disableSkeleton1 = true;
    [NonSerialized] public RagdollController? ragdollController;
    [NonSerialized] public InjuryScript[] injuries = Array.Empty<InjuryScript>();
    [NonSerialized] public int injuriesCounter;
    [NonSerialized] public int activeInjuries;
    [NonSerialized] public float injuriesDelay;

    protected override void Wake()
    {
        WasSlowMotion = false;
        injuries = GetComponentsInChildren<InjuryScript>(includeInactive: true).ToArray();
        ragdollController = GetComponent<RagdollController>();
    }

    /// <summary>The title's limits: most injuries in a life, most bones blinking at once, and the body speed the later ones need.</summary>
    public static (int total, int simultaneous, float minSpeed) Limits(VarionTypeEnum title) =>
        title == VarionTypeEnum.Kestrova ? (6, 3, 3.5f)
        : RiderTitles.IsRagdoll(title) ? (10000, 3, 2f)
        : (6, 2, 5f);

    /// <summary>Judges an injury a probe reports and, when accepted, breaks the bone.</summary>
    public void WasInjury(InjuryScript injury)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        var (total, simultaneous, minSpeed) = Limits(RiderTitles.Title);
        if (injuriesDelay > Time.RealtimeSinceStartup || injuriesCounter >= total || activeInjuries == simultaneous) return;
        float speed = ragdollController?.ragdollMainRigid?.Velocity.Length() ?? 0f;
        if (speed < minSpeed && injuriesCounter >= simultaneous) return;
        if (!WasSlowMotion)
        {
            if (!(RiderTitles.Title == VarionTypeEnum.Brevondo && !AnimationBeginningGame.SlowMotionEnabled)) StartSlowMotion();
            WasSlowMotion = true;
        }
        if (bodyMesh is null) return;
        injury.isBlinking = injury.isBroken = true;
        StartRoutine(Blink(injury));
        BoneInjuredEvent?.Invoke(injury.boneType);
    }

    /// <summary>The injury slow motion: down to 0.05 within a few frames, held 1.5 s of real time, then back up to 1.</summary>
    public void StartSlowMotion() => StartRoutine(SlowMotion());

    private IEnumerator Blink(InjuryScript injury)
    {
        if (!GameManager.win) SfxManager.Instance?.PlayRagdollHit(0.5f);
        injuriesCounter++;
        activeInjuries++;
        float t = 2f;
        var boneMaterial = injury.boneMesh?.Material;
        if (bodyMesh is not null) bodyMesh.SharedMaterial = bodyTransparentMaterial;
        SetBoneMeshesShown(true);
        while (true)
        {
            float interval = Mathf.Lerp(0.15f, 0.05f, Mathf.Clamp01(1f - t / 3f));
            if (boneMaterial is not null) boneMaterial.Color = Color.Red;
            if (GameManager.win) break;
            yield return Wait.RealSeconds(interval * 1.3f);
            if (boneMaterial is not null) boneMaterial.Color = BoneColor;
            if (GameManager.win) break;
            yield return Wait.RealSeconds(interval);
            t -= interval * 2.2f;
            if (GameManager.win || t <= 0f) break;
        }
        if (boneMaterial is not null) boneMaterial.Color = BoneColor;
        activeInjuries--;
        if (activeInjuries <= 0)
        {
            if (bodyMesh is not null) bodyMesh.SharedMaterial = bodyStandardMaterial;
            if (disableSkeleton1) SetBoneMeshesShown(false);
        }
        injury.isBlinking = false;
        injuriesDelay = Time.RealtimeSinceStartup + (injuriesCounter >= 4 ? 2f : 1f);
    }

    private void SetBoneMeshesShown(bool shown)
    {
        foreach (var probe in injuries)
            if (probe is { IsDestroyed: false, boneMesh: { } mesh }) mesh.SceneObject.SetActive(shown);
    }

    private IEnumerator SlowMotion()
    {
        float current = Time.TimeScale;
        bool ragdollTitle = RiderTitles.Ragdoll;
        if (!GameManager.win)
            SfxManager.Instance?.PlaySound(Rng.Range(0, 2) == 0 ? SfxManager.ClipType.brokenBone1 : SfxManager.ClipType.brokenBone2);
        if (ragdollTitle) CameraMove.ZoomIn = 0.4f;
        yield return null;
        while (current > 0.05f)
        {
            current = Math.Clamp(current - Time.UnscaledDeltaTime * 60f, 0.05f, 1f);
            Time.TimeScale = current;
            if (current > 0.05f) yield return null;
        }
        Time.TimeScale = 0.05f;
        yield return Wait.RealSeconds(1.5f);
        if (ragdollTitle) CameraMove.ZoomIn = 1f;
        current = Time.TimeScale;
        while (true)
        {
            current = Math.Clamp(current + Time.UnscaledDeltaTime * 15f, 0.2f, 1f);
            Time.TimeScale = current;
            yield return null;
            if (current >= 1f)
            {
                Time.TimeScale = 1f;
                yield break;
            }
        }
    }

    // ---- authoring ----

    /// <summary>
    /// Places the skeleton: a copy of <see cref="skeletonSource"/> is taken apart, and each ragdoll body that a
    /// <see cref="bonesJoin"/> rule names gets its skeleton mesh as its first child and as its probe's bone mesh.
    /// </summary>
    public void AddSkelleton()
    {
        DestroyBones();
        if (skeletonSource is null)
        {
            EngineLog.Error("NO SkeletonSource!!!");
            return;
        }
        bones = new List<SceneObject>();
        ragdollController = GetComponent<RagdollController>();
        tPoseGO = ragdollController?.ragdollObject;
        var bodies = tPoseGO?.GetComponentsInChildren<Rigidbody>(includeInactive: true) ?? new List<Rigidbody>();
        FillBodyMesh();

        var source = SceneObject.Instantiate(skeletonSource.SceneObject);
        foreach (var r in source.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var o = r.SceneObject;
            MarkSkeletonMesh(o);
            if (o == source || o.Name.Contains("dlon") || o.Name.Contains("stopa")) continue;
            o.Transform.SetParent(source.Transform, true);
            if (o.Name.Contains("przedramie")) o.Transform.SetAsLastSibling();
            else o.Transform.SetAsFirstSibling();
        }

        foreach (var body in bodies)
        {
            BonesJoin? match = null;
            foreach (var part in body.Name.Split(separator))
                foreach (var join in bonesJoin)
                    foreach (var fragment in join.ragdollBoneNames)
                        if (part.ToLowerInvariant().Contains(fragment.ToLowerInvariant())) match = join;
            if (match is null)
            {
                EngineLog.Error("No bJoin: " + body.Name);
                continue;
            }
            PlaceBoneMesh(body, source, match.skeletonBoneName.ToLowerInvariant());
        }

        if (bodyStandardMaterial is null) EngineLog.Error("bodyStandardMaterial is missing in RagdolSkeleton!!!");
        if (bodyTransparentMaterial is null) EngineLog.Error("bodyTransparentMaterial is missing in RagdolSkeleton!!!");
        if (bodyMesh is null) EngineLog.Error("bodyMesh is missing in RagdolSkeleton!!!");
        ApplyRagdollSkeletonScript();
    }

    private void PlaceBoneMesh(Rigidbody body, SceneObject source, string skeletonBoneName)
    {
        foreach (var r in source.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            string name = r.Name.ToLowerInvariant();
            bool contains = name.Contains(skeletonBoneName);
            EngineLog.Error(name + "   " + skeletonBoneName + "    " + (contains ? "True" : "False"));
            if (!contains) continue;
            var o = r.SceneObject;
            o.Name = o.Name.Replace("(Clone)", "");
            bones.Add(o);
            MarkSkeletonMesh(o);
            o.Transform.SetParent(body.Transform, true);
            o.Transform.SetAsFirstSibling();
            var probe = body.GetComponent<InjuryScript>();
            if (probe is null) probe = body.SceneObject.AddComponent<InjuryScript>();
            else probe.ragdollSkeleton = this;
            probe.boneMesh = r;
            if (o.Name.Contains("miednica") || o.Name.Contains("klata")) probe.probability = 0.5f;
            return;
        }
        EngineLog.Error("Bone is missing in object: " + body.Name + "!!!");
    }

    private static void MarkSkeletonMesh(SceneObject o)
    {
        if (!o.Name.Contains(RagdollController.SkipMark)) o.Name += " " + RagdollController.SkipMark;
    }

    private void FillBodyMesh()
    {
        bodyMesh ??= tPoseGO?.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        if (bodyMesh is not null) bodyStandardMaterial ??= bodyMesh.SharedMaterial;
    }

    private void DestroyBones()
    {
        foreach (var o in bones)
            if (o is { IsDestroyed: false }) SceneObject.DestroyImmediate(o);
    }

    /// <summary>Every probe below the ragdoll object reports to this skeleton.</summary>
    public void ApplyRagdollSkeletonScript()
    {
        if (tPoseGO is null) return;
        foreach (var probe in tPoseGO.GetComponentsInChildren<InjuryScript>(includeInactive: true)) probe.ragdollSkeleton = this;
    }

    /// <summary>Takes the placed skeleton meshes away again.</summary>
    public void RemoveSkeleton()
    {
        DestroyBones();
        bones = new List<SceneObject>();
        ragdollController = GetComponent<RagdollController>();
    }

    /// <summary>Forgets every authoring reference.</summary>
    public void Clear()
    {
        tPoseGO = null;
        bodyStandardMaterial = bodyTransparentMaterial = null;
        bodyMesh = null;
        skeletonSource = null;
        bones = new List<SceneObject>();
    }

    /// <summary>Swaps the skin between its standard and its see-through material.</summary>
    public void ChangeMaterials()
    {
        FillBodyMesh();
        if (bodyMesh is null) return;
        bodyMesh.SharedMaterial = bodyMesh.SharedMaterial == bodyStandardMaterial ? bodyTransparentMaterial : bodyStandardMaterial;
    }
}
