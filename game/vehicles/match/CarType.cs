using System.Numerics;
using Game.Flow;
using Game.Level.Chunks;
using Game.Presentation;
using Platform.Content;
using Platform.Core;
using Platform.Effects;
using Platform.Particles;
using Platform.Render;

namespace Game.Vehicles.Match;

/// <summary>
/// One body of the shape-changing race vehicle. It is not driven by physics: every frame it eases towards the speed
/// and height its current chunk sets for its type, tilts with its acceleration and climb, and turns its wheels.
/// </summary>
public sealed class CarType : Component
{
    /// <summary>The grey of an opponent's copy.</summary>
    public static readonly Color OpponentTint = new(0.56640625f, 0.56640625f, 0.56640625f, 1f);

    public CarTypeEnum carType = CarTypeEnum.None;
    public SfxManager.ClipType engineClip = SfxManager.ClipType.engineLoop;
    public Vector2 startEndEnginePitch = new(0.7f, 1.2f);
    public float engineClipMaxVolume = 0.55f;
    [NonSerialized] public float engineClipVolume;
    public Material? opponentMat;
    public List<Transform> wheelTrans = new();
    [NonSerialized] public Vector3[] wheelParticleOffset = Array.Empty<Vector3>();
    public List<SceneObject> wheelFrames = new();
    public float wheelFrameSpeed = 0.5f;
    [NonSerialized] public bool useWheelFrames;
    [NonSerialized] public float wheelFrameSteepFactor, wheelFrameTimeFactor;
    [NonSerialized] public float wheelStopTime;
    public List<ParticleSystem> switchParticles = new();
    public List<AnimatedObject> switchAnims = new();
    public List<AnimatedObject> moveAnims = new();
    public Transform? rotateTrans;
    public float rotateSpeed = 6f;
    public float rotateFactor = 0.66f;
    public float minRotZ = -11f, maxRotZ = 8f;
    public List<AnimatedObject> wrongChunkAnims = new();
    public List<AnimatedObject> correctChunkAnims = new();
    [NonSerialized] public int isEnabledvalue = -1;
    public float velocityUpLerpFactor = 3f, velocityDownLerpFactor = 12f;
    public float heightUpLerpFactor = 4f;
    [NonSerialized] public float heightDownChunkFactor = 1f;
    public float heightDownAddSpeed = 0.45f;
    [NonSerialized] public int heightDownAddCount;
    public float heightRotateUpFactor = 125f, heightRotateDownFactor = 200f;
    [NonSerialized] public bool isSpeedingUp, isUnderZeroHeight;
    [NonSerialized] public float speedMultiplier, targetVelocity, velocityDelta, targetHeight;
    [NonSerialized] public Vector3 targetPos, targetRot, targetHeightRot, lastPos, deltaPos;
    [NonSerialized] public bool awaked, isMoving, isStopping, itsOpponent;
    public EventList? OnEnableEvent, OnDisableEvent, OnCorrectChunkEvent, OnWrongChunkEvent;

    private Transform? trans;

    public CarTypeEnum MyCarType => carType;
    public List<Transform> WheelTrans => wheelTrans;
    public bool IsEnabled => isEnabledvalue == 1;
    public float Velocity { get; set; }

    public Vector3 LocalPosition { get => Transform.LocalPosition; set => Transform.LocalPosition = value; }
    public Vector3 WorldPosition { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => (rotateTrans ?? Transform).LocalRotation; set => (rotateTrans ?? Transform).LocalRotation = value; }

    protected override void Wake() => SetUp();

    private void SetUp()
    {
        if (awaked) return;
        awaked = true;
        trans = Transform;
        rotateTrans ??= trans;
        useWheelFrames = wheelFrames.Count > 0;
        if (useWheelFrames) wheelFrameSteepFactor = 1f / wheelFrames.Count;
        wheelParticleOffset = wheelTrans.Select(w => w.ChildCount > 0 ? w.GetChild(0).LocalPosition : Vector3.Zero).ToArray();
    }

    /// <summary>Turns a fresh copy into the opponent's body: greyed, three quarters the size, drawn behind.</summary>
    public void SetOpponent()
    {
        SetUp();
        foreach (var r in GetComponentsInChildren<Renderer>())
        {
            if (!r.SceneObject.ActiveSelf) continue;
            r.SortingOrder -= 9;
            if (r is MeshRenderer or SpriteRenderer)
            {
                if (opponentMat is not null) r.SharedMaterial = opponentMat;
                else if (r.SharedMaterial is not null) r.Material.Color = r.SharedMaterial.Color * OpponentTint;
            }
        }
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = new Vector3(0.75f, 0.75f, 1f);
        itsOpponent = true;
    }

    public Vector3 GetWheelParticlePos(int index)
    {
        SetUp();
        if (index < 0 || index >= wheelTrans.Count) return Vector3.Zero;
        return wheelTrans[index].Position + (index < wheelParticleOffset.Length ? wheelParticleOffset[index] : Vector3.Zero);
    }

    private static SfxManager? Bank => SfxManager.Instance;

    private void PlayStartSounds()
    {
        Bank?.PlaySound(SfxManager.ClipType.upgrade, 0.35f, Rng.Range(0.95f, 1.125f), 0f, false);
        Bank?.PlaySound(engineClip, 0f, startEndEnginePitch.X, 0f, true);
    }

    public void StartGame()
    {
        if (isMoving) return;
        isMoving = true;
        foreach (var a in moveAnims) a.Enable();
        if (!itsOpponent && IsEnabled) PlayStartSounds();
    }

    public void Enable(Vector3 position, Quaternion rotation, float speed)
    {
        if (isEnabledvalue == 1) return;
        SetUp();
        Transform.LocalPosition = position;
        Rotation = rotation;
        Velocity = speed;
        if (rotateTrans != trans) Transform.LocalRotation = Quaternion.Identity;
        lastPos = position;
        heightDownAddCount = 0;
        heightDownChunkFactor = 1f;
        if (!itsOpponent) CameraFollow.Instance?.SetTarget(Transform);
        isEnabledvalue = 1;
        SceneObject.SetActive(true);
        Enabled = true;
        OnEnableEvent?.Invoke();
        if (!isMoving) return;
        if (!itsOpponent)
        {
            engineClipVolume = 0f;
            PlayStartSounds();
        }
        if (QualityManager.Instance?.HqEnabled ?? QualityManager.HqEnabledStatic)
            foreach (var p in switchParticles)
            {
                p.Stop();
                p.Clear();
                p.Play();
            }
        foreach (var a in switchAnims)
        {
            a.Enable();
            a.SceneObject.SetActive(true);
        }
        foreach (var a in moveAnims) a.Enable();
        if (ChunkTypeController.Instance is not { } track) return;
        var current = itsOpponent ? track.OpponentCurrentChunk : track.CurrentChunk;
        var next = itsOpponent ? track.OpponentNextChunk : track.NextChunk;
        if (current is null) return;
        RefreshChunkParameters(current, null, next);
        if (!itsOpponent) current.SetParticles(this, speedMultiplier);
    }

    public void Disable(bool withObject)
    {
        if (isEnabledvalue == 0) return;
        if (!itsOpponent)
        {
            if (GameManager.inGameplay) Bank?.StopSound(SfxManager.ClipType.upgrade);
            Bank?.StopSound(engineClip);
        }
        SetUp();
        SetChunksAnimsState(0f, true);
        isEnabledvalue = 0;
        if (withObject) SceneObject.SetActive(false);
        Enabled = false;
        OnDisableEvent?.Invoke();
    }

    /// <summary>Reads the speed factor, height and sinking of the chunk that applies where the body is.</summary>
    public void RefreshChunkParameters(ChunkType chunk, ChunkType? previousChunk, ChunkType? nextChunk)
    {
        var track = ChunkTypeController.Instance;
        var pos = WorldPosition;
        ChunkType applying = chunk;
        bool finish = false;
        if (nextChunk is not null && track is not null && track.IsCloseEnough(chunk, pos)) applying = nextChunk;
        else if (nextChunk is null && track is not null && track.IsCloseEnoughFinish(chunk, pos)) finish = true;
        speedMultiplier = finish ? 1f : applying.GetSpeedMultiplier(carType);
        targetHeight = finish ? 0f : applying.GetTargetHeight(carType);
        heightDownChunkFactor = applying.heightDownSpeedFactor;
        targetVelocity = (CarTypeController.Instance?.vehicleSpeed ?? 10f) * speedMultiplier;
        isUnderZeroHeight = targetHeight < 0f;
        isSpeedingUp = targetVelocity >= Velocity;
        wheelStopTime = isSpeedingUp ? Time.Elapsed : Time.Elapsed + 0.35f;
        if (speedMultiplier >= 0.99f)
        {
            heightDownChunkFactor = 1f;
            isUnderZeroHeight = false;
        }
        SetChunksAnimsState(speedMultiplier, false);
        if (speedMultiplier > 0.99f) OnCorrectChunkEvent?.Invoke();
        else OnWrongChunkEvent?.Invoke();
    }

    public void SetChunksAnimsState(float factor, bool disableAll)
    {
        if (disableAll)
        {
            foreach (var a in correctChunkAnims) a.Disable(false);
            foreach (var a in wrongChunkAnims) a.Disable(false);
            return;
        }
        foreach (var a in correctChunkAnims)
            if (factor > 0.01f) { a.globalCurveMultiplier = factor; a.Enable(); }
            else a.Disable(false);
        foreach (var a in wrongChunkAnims)
            if (1f - factor > 0.01f) { a.globalCurveMultiplier = 1f - factor; a.Enable(); }
            else a.Disable(false);
    }

    public void FinishAnim()
    {
        targetHeight = 0f;
        isUnderZeroHeight = false;
        heightUpLerpFactor *= 0.7f;
        heightRotateUpFactor *= 0.7f;
    }

    public void EndGame()
    {
        targetVelocity = 0f;
        isStopping = true;
    }

    public void TeleportAtTheEnd() { }

    protected override void Update()
    {
        if (!IsEnabled || !(isMoving || isStopping)) return;
        Step(Time.DeltaTime);
    }

    /// <summary>One frame of movement.</summary>
    internal void Step(float dt)
    {
        SetUp();
        float d = targetVelocity - Velocity;
        velocityDelta = d;
        if (MathF.Abs(d) > 0.01f)
        {
            targetRot.Z = Math.Clamp(d * rotateFactor, minRotZ, maxRotZ);
            if (isStopping)
            {
                Velocity = Mathf.Lerp(Velocity, targetVelocity, 3f * dt);
                foreach (var a in moveAnims) a.globalCurveMultiplier = Mathf.Clamp01(targetVelocity);
            }
            else Velocity = Mathf.Lerp(Velocity, targetVelocity, dt * (isSpeedingUp ? velocityUpLerpFactor : velocityDownLerpFactor));
        }
        else if (isStopping)
        {
            isMoving = isStopping = false;
            Disable(false);
            return;
        }
        else
        {
            velocityDelta = 0f;
            targetRot.Z = 0f;
        }
        if (!itsOpponent) UpdateEngine(dt);
        var pos = Transform.LocalPosition;
        pos.X += dt * Velocity;
        if (MathF.Abs(pos.Y - targetHeight) <= 0.01f) pos.Y = targetHeight;
        else if (!isUnderZeroHeight) pos.Y = Mathf.Lerp(pos.Y, targetHeight, dt * heightUpLerpFactor);
        else if (pos.Y > targetHeight)
        {
            pos.Y -= heightDownChunkFactor * heightDownAddSpeed * dt * heightDownAddCount;
            heightDownAddCount++;
            if (pos.Y <= targetHeight) pos.Y = targetHeight;
        }
        else pos.Y = targetHeight;
        deltaPos = pos - lastPos;
        targetHeightRot.Z = Math.Clamp(deltaPos.Y * (isUnderZeroHeight ? heightRotateDownFactor : heightRotateUpFactor), -60f, 60f);
        Transform.LocalPosition = pos;
        var tilt = Euler(targetRot);
        if (rotateTrans is not null && rotateTrans != trans)
        {
            rotateTrans.LocalRotation = Quaternion.Lerp(rotateTrans.LocalRotation, tilt, Mathf.Clamp01(dt * rotateSpeed));
            Transform.LocalRotation = Quaternion.Lerp(Transform.LocalRotation, Euler(targetHeightRot), Mathf.Clamp01(dt * 18f * speedMultiplier));
        }
        else Transform.LocalRotation = Quaternion.Lerp(Transform.LocalRotation, Euler(targetRot + targetHeightRot), Mathf.Clamp01(dt * rotateSpeed));
        lastPos = pos;
        if (Time.Elapsed >= wheelStopTime)
            foreach (var w in wheelTrans) w.Rotate(new Vector3(0f, 0f, targetVelocity * -0.65f));
        if (useWheelFrames) StepWheelFrames(dt);
    }

    private static Quaternion Euler(Vector3 degrees) => Quaternion.CreateFromYawPitchRoll(
        degrees.Y * MathF.PI / 180f, degrees.X * MathF.PI / 180f, degrees.Z * MathF.PI / 180f);

    private void UpdateEngine(float dt)
    {
        var bank = Bank;
        if (bank is null) return;
        if (isStopping)
        {
            bank.SetSoundPitch(engineClip, Mathf.Lerp(bank.GetSoundPitch(engineClip), startEndEnginePitch.X, 3f * dt), true);
            engineClipVolume = Mathf.Lerp(engineClipVolume, 0f, 3f * dt);
            bank.SetSoundVolume(engineClip, engineClipVolume, true);
            return;
        }
        if (targetVelocity <= 0f) return;
        bank.SetSoundPitch(engineClip, Mathf.Lerp(startEndEnginePitch.X, startEndEnginePitch.Y, Velocity / targetVelocity * speedMultiplier), true);
        float volume = Mathf.Lerp(0f, engineClipMaxVolume, Velocity / (0.5f * targetVelocity));
        if (volume == engineClipVolume) return;
        engineClipVolume = volume;
        bank.SetSoundVolume(engineClip, volume, true);
    }

    private void StepWheelFrames(float dt)
    {
        float step = dt * wheelFrameSpeed * Velocity;
        if (step <= 0.00001f)
        {
            foreach (var f in wheelFrames) f.SetActive(false);
            return;
        }
        wheelFrameTimeFactor += step;
        if (wheelFrameTimeFactor > 0.99999f) wheelFrameTimeFactor = 0.00001f;
        for (int i = 0; i < wheelFrames.Count; i++)
            wheelFrames[i].SetActive(wheelFrameTimeFactor >= i * wheelFrameSteepFactor && wheelFrameTimeFactor < (i + 1) * wheelFrameSteepFactor);
    }
}
