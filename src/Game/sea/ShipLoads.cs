using System.Globalization;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The request tokens of one sea ship's loads (its model, and the texture and effect of its skin). Every request
/// takes a new token; a later request, a stop or a reuse of the ship makes earlier tokens stale, and a stale
/// arrival is dropped (a model is handed back to its pool), so an answer that comes late never lands on a ship
/// that has moved on.
/// </summary>
internal sealed class ShipRequests
{
    private int _model, _texture, _effect;

    public int BeginModel() => ++_model;
    public bool IsModel(int token) => token == _model;

    public int BeginTexture() => ++_texture;
    public bool IsTexture(int token) => token == _texture;

    public int BeginEffect() => ++_effect;
    public bool IsEffect(int token) => token == _effect;

    /// <summary>Every load in flight turns stale.</summary>
    public void CancelAll()
    {
        _model++;
        _texture++;
        _effect++;
    }
}

/// <summary>What the sea's ship kinds share about models, skins and their loads.</summary>
internal static class ShipLoads
{
    public const string TextureRoot = "Texture/";
    public const string EffectRoot = "VFX/ui/";
    /// <summary>Effects the scripts attach to ships; they go when the model goes.</summary>
    public const string BattleEffectMark = "battleeffect@301361";

    /// <summary>The pool name of a view's models: the id in decimal.</summary>
    public static string PoolOf(int view) => view.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Asks the registry for a model of <paramref name="view"/> under a fresh model token; an arrival whose token
    /// is stale by then goes back to the view's pool unseen. An answer may come inside the call.
    /// </summary>
    public static void RequestModel(SynPlayerManager ships, ShipRequests requests, int view, Action<GameObject> arrived)
    {
        int token = requests.BeginModel();
        if (ships == null)
        {
            arrived(null);
            return;
        }
        ships.MustGetShipObj(PoolOf(view), go =>
        {
            if (requests.IsModel(token)) arrived(go);
            else GiveBack(view, go);
        });
    }

    /// <summary>A model back to the pool of its view; nothing for none.</summary>
    public static void GiveBack(int view, GameObject model)
    {
        if (model == null) return;
        ObjectPoolManager pools = AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);
        if (pools != null) pools.Release(PoolOf(view), model);
    }

    /// <summary>The quality skin row of a view and grade, or null.</summary>
    public static baseShipQualitySkin SkinRow(ConfigManage config, int view, int quality) =>
        config != null ? config.GetBaseShipQualitySkin(ShipItem.QualitySkinKey(view, quality)) : null;

    /// <summary>Both colour texts of the row read as HTML colours; false when either fails.</summary>
    public static bool SkinColours(baseShipQualitySkin row, out Color body, out Color sail)
    {
        sail = default;
        return Color.TryParseHtmlString(row.bodyPartColor, out body) & Color.TryParseHtmlString(row.sailPartColor, out sail);
    }

    /// <summary>
    /// A name from the scripts' data joined to the folder it belongs in, or null (logged) when it would leave it:
    /// a rooted name or a ".." step.
    /// </summary>
    public static string Confined(string root, string name, string what) => Util.ResourceNameAllowed(name, what) ? root + name : null;

    /// <summary>Loads the sail texture "Texture/" + name; <paramref name="arrived"/> hears it only when it comes.</summary>
    public static void LoadSailTexture(string name, Action<Texture> arrived)
    {
        string uri = Confined(TextureRoot, name, "sail texture name");
        if (uri != null) Util.GetObj<Texture>(uri, arrived);
    }

    /// <summary>Loads the effect template "VFX/ui/" + name; <paramref name="arrived"/> hears it only when it comes.</summary>
    public static void LoadEffect(ResourceManager res, string name, Action<GameObject> arrived)
    {
        string uri = Confined(EffectRoot, name, "quality effect name");
        if (uri != null && res != null) res.LoadPrefab(uri, arrived);
    }

    /// <summary>A copy of an effect template under <paramref name="parent"/>, named as its template.</summary>
    public static GameObject PlaceEffect(GameObject template, Transform parent)
    {
        GameObject fx = EngineObject.Instantiate(template, parent);
        fx.transform.localPosition = System.Numerics.Vector3.Zero;
        fx.transform.localRotation = System.Numerics.Quaternion.Identity;
        fx.name = fx.name.Replace("(Clone)", "", StringComparison.Ordinal);
        return fx;
    }

    /// <summary>
    /// A ship's model on its way back to its pool: its look reverted (and then the ship's quality effect gone), the
    /// battle effects under the ship destroyed, the model released to the pool of its view.
    /// </summary>
    public static void ReturnModel(Transform ship, GameObject model, int view, ref GameObject qualityeffect)
    {
        BaseShipAppearance look = model.GetComponent<BaseShipAppearance>();
        if (look != null)
        {
            look.Revert();
            if (qualityeffect != null)
            {
                EngineObject.Destroy(qualityeffect);
                qualityeffect = null;
            }
        }
        DestroyBattleEffects(ship);
        GiveBack(view, model);
    }

    /// <summary>Destroys the active objects of the hierarchy (its root included) whose name holds the battle effect mark.</summary>
    public static void DestroyBattleEffects(Transform root)
    {
        var found = new List<GameObject>();
        Collect(root, found);
        foreach (GameObject go in found) EngineObject.Destroy(go);
    }

    private static void Collect(Transform t, List<GameObject> found)
    {
        if (!t.gameObject.activeInHierarchy) return;
        if (t.gameObject.name.Contains(BattleEffectMark, StringComparison.Ordinal))
        {
            found.Add(t.gameObject);
            return;
        }
        foreach (Transform child in t.Children) Collect(child, found);
    }

    /// <summary>Puts a model under its ship: local position and rotation zero.</summary>
    public static void Attach(GameObject model, Transform ship)
    {
        model.transform.SetParent(ship, false);
        model.transform.localPosition = System.Numerics.Vector3.Zero;
        model.transform.localRotation = System.Numerics.Quaternion.Identity;
    }

    /// <summary>The sea's detail rule for ships that never switch levels themselves: a cube below 0, else at least their own level.</summary>
    public static void ForceDetail(BaseShipController lod, int setting, int ownLevel, int cubeColour)
    {
        if (setting < 0) lod.ForceLod(-1, cubeColour);
        else lod.ForceLod(Math.Max(setting, ownLevel), 0);
    }

    /// <summary>The quality manager's ship detail setting; 0 without one.</summary>
    public static int DetailSetting()
    {
        QualityManager q = AppFacade.Instance.GetManager<QualityManager>(ManagerName.Quality);
        return q != null ? q.lodValue : 0;
    }
}
