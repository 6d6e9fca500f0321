using Game.Ads;
using Game.Flow;
using Platform.Core;
using Platform.Storage;
using Platform.UI;
using Game.Presentation;

namespace Game.Meta.Rewards;

/// <summary>
/// The play-menu widget of the mystery box: one chunk lights for every rewarded video the player watches, of any kind,
/// and once as many videos as the current box needs are in, it offers to open the box. Each opened box needs more
/// videos than the one before (3 up to 10).
/// </summary>
public sealed class MysteryBox : SceneSingleton<MysteryBox>
{
    public const string VideoIndexKey = "MysteryVideoIndex";
    public const string VideoCollectedKey = "MysteryVideoCollected";

    static MysteryBox() => Runtime.WorldReset += () => instance = null;

    public SceneObject? contentParent;
    public AnimatedObject? infoAnim;
    public bool canShowVideo = true;
    public SceneObject?[] collectContentObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] chunksContentObjects = Array.Empty<SceneObject?>();
    public LayoutGroup? chunksLayoutGroup;
    public Image?[] chunksEnableImages = Array.Empty<Image?>();
    public SceneObject?[] chunksEnableParents = Array.Empty<SceneObject?>();
    public Text? counterTxt;
    public int[] chunksPerVideoCollected = { 3, 4, 5, 6, 7, 8, 9, 10 };
    public int[] paddingPerVideoCollected = { 48, 42, 36, 30, 18, 12, 6, 0 };

    [NonSerialized] public int clampedVideoCollectedIndex;
    [NonSerialized] public int chunksCount;
    private BoardManager? _boards;

    private static readonly int[] DefaultChunks = { 3, 4, 5, 6, 7, 8, 9, 10 };
    private static readonly int[] DefaultPadding = { 48, 42, 36, 30, 18, 12, 6, 0 };

    /// <summary>Videos counted toward the current box.</summary>
    public static int MysteryVideoIndex
    {
        get => StoredSettings.GetInt(VideoIndexKey, 0);
        set { if (MysteryVideoIndex != value) StoredSettings.SetInt(VideoIndexKey, value); }
    }

    /// <summary>Boxes opened so far.</summary>
    public static int MysteryVideoCollected
    {
        get => StoredSettings.GetInt(VideoCollectedKey, 0);
        set { if (MysteryVideoCollected != value) StoredSettings.SetInt(VideoCollectedKey, value); }
    }

    /// <summary>Entry i of a table set in the scene: a shorter table gives its last entry, an empty one the default.</summary>
    public static int TableEntry(int[] table, int[] defaults, int i)
    {
        if (table.Length == 0) table = defaults;
        return table[Math.Min(i, table.Length - 1)];
    }

    /// <summary>Videos the current box needs (and the chunks' padding that goes with it).</summary>
    public int chunksPerVideoCount
    {
        get
        {
            clampedVideoCollectedIndex = Math.Clamp(MysteryVideoCollected, 0, 7);
            if (chunksLayoutGroup is not null)
            {
                int pad = TableEntry(paddingPerVideoCollected, DefaultPadding, clampedVideoCollectedIndex);
                var p = chunksLayoutGroup.Padding;
                chunksLayoutGroup.Padding = new RectOffset(pad, pad, p.Top, p.Bottom);
            }
            return TableEntry(chunksPerVideoCollected, DefaultChunks, clampedVideoCollectedIndex);
        }
    }

    protected override void Wake()
    {
        base.Wake();
        chunksCount = chunksEnableImages.Length;
        MysteryBoxPanel.OnShowEvent += PanelShown;
        MysteryBoxPanel.OnCloseEvent += PanelClosed;
        _boards = BoardManager.Instance;
        if (_boards is not null) _boards.OnBoardShow += BoardShown;
        RefreshContent();
    }

    protected override void OnDestroy()
    {
        MysteryBoxPanel.OnShowEvent -= PanelShown;
        MysteryBoxPanel.OnCloseEvent -= PanelClosed;
        if (_boards is { IsDestroyed: false }) _boards.OnBoardShow -= BoardShown;
    }

    private void BoardShown(BoardManager.Board board)
    {
        if (board == BoardManager.Board.playMenu) RefreshContent();
    }

    public void RefreshContent()
    {
        int needed = chunksPerVideoCount;
        int index = MysteryVideoIndex;
        if (counterTxt is not null) counterTxt.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", index, needed);
        for (int i = 0; i < chunksCount; i++)
        {
            if (i < chunksEnableParents.Length) chunksEnableParents[i]?.SetActive(i < needed);
            if (chunksEnableImages[i] is { } light) light.Enabled = i < index;
        }
        bool full = index >= needed;
        foreach (var o in collectContentObjects) o?.SetActive(full);
        foreach (var o in chunksContentObjects) o?.SetActive(!full);
    }

    public void CheckMysteryReward() => RefreshContent();

    /// <summary>One more successful video, of any kind, toward the box.</summary>
    public void VideoWatchedWithSuccess()
    {
        MysteryVideoIndex += 1;
        if (BoardManager.Instance?.CurrentBoardIs(BoardManager.Board.playMenu) == true) RefreshContent();
    }

    /// <summary>The widget's video button: a mystery_box video, or the hint where the widget asks for none.</summary>
    public void ShowVideo()
    {
        if (canShowVideo) QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.mystery_box);
        else ShowInfo();
    }

    public void ShowInfo() => infoAnim?.Enable();

    /// <summary>The open button.</summary>
    public void OpenMysteryBox()
    {
        if (MysteryVideoIndex < chunksPerVideoCount) return;
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        MysteryBoxPanel.Instance?.ShowPanel();
    }

    private void PanelShown(bool coins)
    {
        if (coins) return;
        MysteryVideoIndex = 0;
        MysteryVideoCollected += 1;
        EventManager.LogVideoBoxCollected(MysteryVideoCollected);
        RefreshContent();
    }

    private void PanelClosed(bool coins)
    {
        MysteryVideoIndex = 0;
        if (coins)
        {
            MysteryVideoCollected += 1;
            EventManager.LogVideoBoxCollected(MysteryVideoCollected);
        }
        RefreshContent();
    }
}
