/*
 * Keeps which variant of the selected level to play and how far its variants are unlocked, both
 * cached here and stored per prefsID. UnlockNextLevelVariant is the step after a win: it moves
 * through the variants first and hands over to UnlockLevel and SetCurrentLevel once they run out.
 * When nothing is left to unlock it draws a random level and requests a random variant, which a
 * later controller picks when it first reads CurrentVariantIndex.
 */
using Platform.Core;
using Platform.Storage;

namespace Game.Flow;

public sealed partial class LevelSelectController
{
    /// <summary>
    /// -999 marks a value not read yet; -1 cannot, since it is the cached answer for a level
    /// without a variant list.
    /// </summary>
    private int _cvi = -999;
    private int _uvi = -1;

    internal static string CurrentVariantKey(int prefsID) => "currentVariantID_" + prefsID.ToString(System.Globalization.CultureInfo.InvariantCulture);
    internal static string UnlockedVariantKey(int prefsID) => "unlockedVariantID_" + prefsID.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The variant to play of the selected level; -1 when the loaded level has no variant list.</summary>
    public int CurrentVariantIndex
    {
        get
        {
            if (_cvi != -999) return _cvi;
            var list = LevelVariants.Instance;
            if (list is null) _cvi = -1;
            else if (CanSetRandomVariantAtReload)
            {
                // The request is used up by one draw, and the drawn index is cached but not
                // stored.
                CanSetRandomVariantAtReload = false;
                _cvi = list.VariantCount > 0 ? Rng.Range(0, list.VariantCount) : 0;
            }
            else _cvi = StoredSettings.GetInt(CurrentVariantKey(CurrentSelectedLevelPrefsID), 0);
            return _cvi;
        }
        set
        {
            if (value == _cvi) return;
            _cvi = value;
            StoredSettings.SetInt(CurrentVariantKey(CurrentSelectedLevelPrefsID), value);
        }
    }

    public int UnlockedVariantIndex
    {
        get
        {
            if (_uvi == -1) _uvi = StoredSettings.GetInt(UnlockedVariantKey(CurrentSelectedLevelPrefsID), 0);
            return _uvi;
        }
        set
        {
            if (UnlockedVariantIndex == value) return;
            _uvi = value;
            StoredSettings.SetInt(UnlockedVariantKey(CurrentSelectedLevelPrefsID), value);
        }
    }

    /// <summary>Advances the current variant cyclically.</summary>
    public void SetNextVariantIndex()
    {
        int count = LevelVariants.Instance?.VariantCount ?? 0;
        CurrentVariantIndex = count == 0 ? CurrentVariantIndex + 1 : Mod(CurrentVariantIndex + 1, count);
    }

    /// <summary>The step after a won run counted in variants; true when a level was unlocked now.</summary>
    public bool UnlockNextLevelVariant()
    {
        var gm = GameManager.Instance;
        if (loopLevels || !IsAllUnlocked(includeVariants: true))
        {
            int next = CurrentVariantIndex + 1;
            int count = LevelVariants.Instance?.VariantCount ?? 0;
            // With 3 variants, index 1 moves to 2 and stays on the level; index 2 gives 3 and
            // moves on. Without a list, -1 + 1 = 0 meets count 0, so the level changes at once.
            if (next >= count)
            {
                if (gm is not null) gm.AttemptsPerLevel = 0;
                int target = CurrentSelectedLevelIndex + 1;
                bool unlocked = UnlockLevel(target);
                SetCurrentLevel(target);
                return unlocked;
            }
            CurrentVariantIndex = next;
            UnlockedVariantIndex = next;
            return false;
        }
        if (gm is not null) gm.AttemptsPerLevel = 0;
        SetRandomVariantAtReload = true;
        SetCurrentLevel(Rng.Range(0, LevelCount));
        return false;
    }
}
