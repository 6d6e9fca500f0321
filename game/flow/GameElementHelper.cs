using System.Globalization;
using System.Text;
using Platform.Core;
using Platform.Storage;

namespace Game.Flow;

/// <summary>A level object that is gone for good after its first hit.</summary>
public sealed class GameElementHelper : Component
{
    public const string KeyPrefix = "GameElementHelper_Collide_";
    public const int HitValue = 5;

    public bool activeTillFirstColl = true;
    public bool useNamesHashCode;
    public bool useGUIDAsKey;
    public bool useAllParentsName;
    public int key;
    public bool addForceOnJump;
    public System.Numerics.Vector3 velocity;
    public System.Numerics.Vector3 angularVelocity;

    public string PrefsKey => KeyPrefix + Key.ToString(CultureInfo.InvariantCulture);

    public int Key
    {
        get
        {
            if (useNamesHashCode) return StringHash(SceneObject.Name);
            if (useGUIDAsKey) return SceneObject.InstanceId;
            if (useAllParentsName) return StringHash(GetParentsNameString());
            return key;
        }
    }

    /// <summary>Ancestors from the root down, each followed by '/', then '/' and the object's own name (A/B//C).</summary>
    public string GetParentsNameString() => ParentsNameString(Transform);

    /// <summary>The path of ancestors of an object as <see cref="GetParentsNameString"/> writes it.</summary>
    public static string ParentsNameString(Transform transform)
    {
        var names = new List<string>();
        for (var p = transform.Parent; p is not null; p = p.Parent) names.Add(p.SceneObject.Name);
        var sb = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--) sb.Append(names[i]).Append('/');
        return sb.Append('/').Append(transform.SceneObject.Name).ToString();
    }

    /// <summary>A string hash that stays the same across runs and builds (two interleaved djb2-xor accumulators).</summary>
    public static int StringHash(string text)
    {
        unchecked
        {
            uint h1 = 5381, h2 = 5381;
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (c == '\0') break;
                if ((i & 1) == 0) h1 = (h1 * 33) ^ c;
                else h2 = (h2 * 33) ^ c;
            }
            return (int)(h1 + h2 * 1566083941u);
        }
    }

    protected override void Wake() => SceneObject.SetActive(StoredSettings.GetInt(PrefsKey, 0) == 0);

    public void SceneObjectCollide()
    {
        if (activeTillFirstColl) StoredSettings.SetInt(PrefsKey, HitValue);
    }
}
