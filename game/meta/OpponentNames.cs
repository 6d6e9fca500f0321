using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.Standins;
using Platform.UI;

namespace Game.Meta;

/// <summary>The race opponent's nickname and flag, drawn from a names list and flag groups; and the player's flag by the device region.</summary>
public sealed class OpponentNames : SceneSingleton<OpponentNames>
{
    public sealed class FlagParams
    {
        public string name = "";
        public int nameStartID, nameEndID;
        public Sprite[] flags = Array.Empty<Sprite>();
        public bool canOverrideNameByUSA;
    }

    public sealed class FlagRegion
    {
        public string name = "", region = "";
        public Sprite? flag;
    }

    public sealed class PlayerParamsClass
    {
        public string nick = "";
        public Sprite? flag;
        private int _ready = -1;

        public bool IsReady
        {
            get
            {
                if (_ready == -1) _ready = flag is not null && !string.IsNullOrEmpty(nick) ? 1 : 0;
                return _ready == 1;
            }
        }
    }

    public TextAsset? namesFile;
    public List<FlagParams> flagParams = new();
    public List<FlagRegion> flagRegions = new();
    [NonSerialized] public List<string> names = new();
    private PlayerParamsClass? _opponent;
    private bool _isAwaked;
    private Sprite? _regionFlag;

    public PlayerParamsClass opponentParams
    {
        get { WakeOnce(); return _opponent!; }
    }

    public bool IsOpponentReady => opponentParams.IsReady;

    protected override void Wake()
    {
        base.Wake();
        WakeOnce();
    }

    private void WakeOnce()
    {
        if (_isAwaked) return;
        _isAwaked = true;
        names = (namesFile?.Text ?? "").Split('\n').ToList();
        _opponent = GenerateOpponentParams();
    }

    /// <summary>A new opponent: the default group, or one of the others one time in four; offline it stays empty.</summary>
    public PlayerParamsClass GenerateOpponentParams()
    {
        var p = new PlayerParamsClass();
        if (!DeviceStandin.IsNetworkReachable || flagParams.Count == 0) return p;
        var group = flagParams[0];
        if (flagParams.Count > 1 && Rng.Value < 0.25f) group = flagParams[Rng.Range(1, flagParams.Count)];
        p.flag = group.flags.Length == 0 ? null : group.flags.Length < 2 ? group.flags[0] : group.flags[Rng.Range(0, group.flags.Length)];
        var nameGroup = group.canOverrideNameByUSA && Rng.Value < 0.25f ? flagParams[0] : group;
        int start = Math.Clamp(nameGroup.nameStartID, 0, names.Count), end = Math.Clamp(nameGroup.nameEndID, start, names.Count);
        if (end > start) p.nick = names[Rng.Range(start, end)];
        return p;
    }

    /// <summary>The flag of the device region (case ignored); the first entry's for an empty or unknown region.</summary>
    public Sprite? RegionFlag
    {
        get
        {
            WakeOnce();
            if (_regionFlag is not null) return _regionFlag;
            _regionFlag = FlagFor(Sdk.GameServices.QVSDK.GetDeviceRegion());
            return _regionFlag;
        }
    }

    public Sprite? FlagFor(string region)
    {
        if (flagRegions.Count == 0) return null;
        var r = region.ToLowerInvariant();
        if (r.Length == 0) return flagRegions[0].flag;
        return (flagRegions.FirstOrDefault(f => f.region.ToLowerInvariant() == r) ?? flagRegions[0]).flag;
    }
}
