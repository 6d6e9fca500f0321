using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.UI;
using Color = Platform.Core.Color;

namespace Game.Presentation;

/// <summary>
/// Confetti rain over the result screen, drawn with UI images from a fixed pool: pieces fall from the top edge,
/// spinning, fastest at first, and return to the pool below the bottom edge.
/// </summary>
public sealed class Window_Confetti : Component
{
    public sealed class Confetti
    {
        public bool used;
        public RectTransform rectTransform = null!;
        public Vector2 anchoredPosition;
        public Vector3 euler;
        public float eulerSpeed;
        public Vector2 moveAmount;
        public float minimumY;
        public float moveSpeedMultiplier;
        public Transform trans = null!;
        public SceneObject go = null!;
        public Image? image;

        /// <summary>The piece's size as made: each spawn scales this, so a reused piece keeps its range.</summary>
        public Vector2 baseSize;
    }

    public Transform? pfConfetti;
    public Color[] colorArray = Array.Empty<Color>();
    public float SPAWN_TIMER_MAX = 0.033f;
    public int SPAWN_COUNT_MAX = 300;
    public Vector2 SIZE_RANGE = new(0.8f, 1.2f);
    [NonSerialized] public RectTransform? rectTrans;
    [NonSerialized] public List<Confetti> confettiTab = new();
    [NonSerialized] public float spawnTimer;
    [NonSerialized] public float currentMoveSpeedMultiplier;
    [NonSerialized] public bool enableEmission;

    protected override void Wake()
    {
        rectTrans = GetComponent<RectTransform>();
        currentMoveSpeedMultiplier = 6f;
    }

    // the pool's pieces are made as the rain first needs them, up to SPAWN_COUNT_MAX: the page is built at every
    // reload of the main scene, and most reloads show no rain
    private Confetti? MakePiece()
    {
        if (pfConfetti is null || pfConfetti.SceneObject.IsDestroyed || confettiTab.Count >= SPAWN_COUNT_MAX) return null;
        var go = SceneObject.Instantiate(pfConfetti.SceneObject, Transform);
        go.SetActive(false);
        var rect = go.GetComponent<RectTransform>()!;
        var piece = new Confetti { rectTransform = rect, trans = go.Transform, go = go, image = go.GetComponent<Image>(), baseSize = rect.SizeDelta };
        confettiTab.Add(piece);
        return piece;
    }

    /// <summary>Rains for that many seconds of game time; nothing while it already rains.</summary>
    public void Show(float duration)
    {
        if (enableEmission) return;
        enableEmission = true;
        Enabled = true;
        StartRoutine(StopEmission(duration), nameof(StopEmission));
    }

    private IEnumerator StopEmission(float duration)
    {
        yield return Wait.Seconds(duration);
        enableEmission = false;
    }

    public Confetti? GetConfetti()
    {
        foreach (var c in confettiTab) if (!c.used) return c;
        return MakePiece();
    }

    public bool AllParticlesAreDisabled()
    {
        foreach (var c in confettiTab) if (c.used) return false;
        return true;
    }

    public void SpawnConfetti()
    {
        if (GetConfetti() is not { } c || rectTrans is null) return;
        var size = rectTrans.Rect;
        float w = size.Width, h = size.Height;
        c.used = true;
        c.go.SetActive(true);
        c.anchoredPosition = new Vector2(Rng.Range(-w / 2f, w / 2f), h / 2f);
        c.rectTransform.AnchoredPosition = c.anchoredPosition;
        c.minimumY = -h / 2f;
        c.moveSpeedMultiplier = currentMoveSpeedMultiplier;
        c.rectTransform.SizeDelta = c.baseSize * Rng.Range(SIZE_RANGE.X, SIZE_RANGE.Y);
        c.euler = new Vector3(0f, 0f, Rng.Range(0f, 360f));
        c.trans.LocalRotation = Quat.Euler(c.euler);
        c.eulerSpeed = Rng.Range(100f, 200f);
        if (Rng.Range(0, 2) == 1) c.eulerSpeed = -c.eulerSpeed;
        c.moveAmount = new Vector2(0f, Rng.Range(-450f, -300f));
        if (colorArray.Length > 0 && c.image is not null) c.image.Color = colorArray[Rng.Range(0, colorArray.Length)];
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        foreach (var c in confettiTab) if (c.used) Move(c, dt);
        if (enableEmission)
        {
            spawnTimer -= dt;
            if (spawnTimer <= 0f)
            {
                spawnTimer += SPAWN_TIMER_MAX;
                int count = Mathf.CeilToInt(currentMoveSpeedMultiplier);
                for (int i = 0; i < count; i++) SpawnConfetti();
            }
        }
        else if (AllParticlesAreDisabled()) Enabled = false;
        if (currentMoveSpeedMultiplier > 1f) currentMoveSpeedMultiplier = Mathf.Lerp(currentMoveSpeedMultiplier, 0.95f, 2f * dt);
    }

    private static void Move(Confetti c, float dt)
    {
        c.anchoredPosition += c.moveAmount * c.moveSpeedMultiplier * dt;
        if (c.moveSpeedMultiplier > 1f) c.moveSpeedMultiplier = MathF.Max(1f, Mathf.Lerp(c.moveSpeedMultiplier, 0.95f, 2.5f * dt));
        c.rectTransform.AnchoredPosition = c.anchoredPosition;
        c.euler.Z += c.eulerSpeed * dt;
        c.trans.LocalRotation = Quat.Euler(c.euler);
        if (c.anchoredPosition.Y < c.minimumY)
        {
            c.used = false;
            c.go.SetActive(false);
        }
    }
}
