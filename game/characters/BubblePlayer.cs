/*
 * Turns game events into requests for the single player bubble, with this component as the placer
 * whose head it follows. Start subscribes to the events and OnDestroy undoes each subscription;
 * the handlers in between choose the emoji list, the timing and whether to interrupt what is
 * showing. A request with change set replaces the running sequence, while one without it lets that
 * sequence go on. State carried between handlers is small: isJumpEmoji, win and the hitInterval
 * time limit.
 */
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using Platform.Core;

namespace Game.Characters;

/// <summary>Decides when the player's bubble shows and with which emoji: idle, the run's start, the jump, a bone hit, the win and a lost run.</summary>
public sealed class BubblePlayer : Component, IBubblePlacer
{
    public Transform[] heads = Array.Empty<Transform>();
    public string[] idleEmoji = Array.Empty<string>();
    public int idleMin = 2, idleMax = 4;
    public string[] preJumpEmoji = Array.Empty<string>();
    public string[] jumpEmoji = Array.Empty<string>();
    public string[] hitEmoji = Array.Empty<string>();
    public string[] loseEmoji = Array.Empty<string>();
    public string[] winEmoji = Array.Empty<string>();
    [NonSerialized] public bool isJumpEmoji;
    [NonSerialized] public bool win;
    [NonSerialized] public float hitInterval;

    private GameManager? _game;

    public Transform? playerHead => GetHead();

    public Transform? GetHead() => BubbleHeads.First(heads);

    public bool IsHead() => heads.Length > 0 && heads[0] is { IsDestroyed: false };

    protected override void Start()
    {
        // If the player bubble has already been requested, it moves over to this component's
        // heads.
        if (BubblesManager.Instance is { playerShowed: true } m) m.ChangePlayerAnchors(this);
        _game = GameManager.Instance;
        if (_game is not null)
        {
            _game.OnGameInited += HandleGameInited;
            _game.OnGameplayStart += HandleGameplayStart;
        }
        RagdollController.OnStartJumpEvent += HandleJump;
        InjuryScript.OnBoneHit += HandleBoneHit;
        SceneTarget.sceneWinEventStaticEvent += HandleWin;
        RearWheelDrive.AdditionalEvents.OnDoEndGameEvent += HandleEndGame;
    }

    protected override void OnDestroy()
    {
        if (_game is { IsDestroyed: false })
        {
            _game.OnGameInited -= HandleGameInited;
            _game.OnGameplayStart -= HandleGameplayStart;
        }
        // Static events outlive the component and would go on calling its handlers after it is
        // destroyed.
        RagdollController.OnStartJumpEvent -= HandleJump;
        InjuryScript.OnBoneHit -= HandleBoneHit;
        SceneTarget.sceneWinEventStaticEvent -= HandleWin;
        RearWheelDrive.AdditionalEvents.OnDoEndGameEvent -= HandleEndGame;
    }

    private static BubblesManager? Manager => BubblesManager.bubblesEnabled ? BubblesManager.Instance : null;

    private void HandleGameInited()
    {
        if (idleEmoji.Length > 0) Manager?.ShowBubble(false, true, this, idleEmoji, idleMin, idleMax, 0.5f, 1.5f, false, true);
    }

    private void HandleGameplayStart()
    {
        if (preJumpEmoji.Length > 0) Manager?.ShowBubble(true, true, this, preJumpEmoji, 2, 2, 1f, 1.5f, true, true);
    }

    private void HandleJump()
    {
        isJumpEmoji = true;
        // Interrupts only when there are no pre-jump emoji. Otherwise a running sequence stays and
        // just has its growing pause reset.
        Manager?.ShowBubble(preJumpEmoji.Length == 0, true, this, jumpEmoji, 2, 4, 1f, 1.5f, true, true);
    }

    private void HandleBoneHit()
    {
        // At most one hit a second gets through: after a hit at 12.0 the limit is 13.0, so one at
        // 12.5 is ignored and one at 13.1 is taken. The first accepted hit after a jump interrupts
        // the jump emoji; later ones show only if no sequence is running.
        if (hitInterval >= Time.TimeSinceLevelLoad) return;
        bool change = isJumpEmoji;
        isJumpEmoji = false;
        hitInterval = Time.TimeSinceLevelLoad + 1f;
        Manager?.ShowBubble(change, true, this, hitEmoji, 1, 1, 0.5f, 1.5f, false, false);
    }

    private void HandleWin(SceneObject _)
    {
        win = true;
        // Equal bounds at the list's length show the whole list in random order.
        if (winEmoji.Length > 0) Manager?.ShowBubble(true, true, this, winEmoji, winEmoji.Length, winEmoji.Length, 1f, 1.5f, false, true);
        else BubblesManager.Instance?.HideBubble(true);
    }

    private void HandleEndGame()
    {
        // A run already won is not treated as lost when its end is reported, so the win has to
        // arrive first.
        if (win) return;
        if (loseEmoji.Length > 0) Manager?.ShowBubble(true, true, this, loseEmoji, loseEmoji.Length, loseEmoji.Length, 1f, 1.5f, false, true);
        else BubblesManager.Instance?.HideBubble(true);
    }
}
