using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>
/// Taps on a port scene's object <see cref="ScenseObj"/> fly the main camera, in 2 s and linearly, to the position
/// of the object hit under the tap (its rotation untouched). The tap gesture is registered when the component
/// starts, withdrawn while it is disabled and when it is destroyed, so no handler outlives it.
/// </summary>
public class EventForPort : Base
{
    public const float FlightSeconds = 2f;
    private static readonly HashSet<string> KnownBuildings = new() { "JYS", "JG", "MT", "ZDF", "HSXY" };

    public GameObject ScenseObj;
    public Vector3 pos;
    public Vector3 TagPos;
    public GameObject SelObj;
    // outline settings no step reads
    public Material outLineMaterial;
    public Material normalMaterial;
    public Shader rimLightShader;
    public Color rimColor = new(0.2f, 0.8f, 10.6f, 1f);

    private TapGesture tapGesture;
    private GestureRecognizer recognizer;

    /// <summary>The tap gesture while it is registered, else null.</summary>
    public TapGesture TapGesture => tapGesture != null && tapGesture.Recognizer != null ? tapGesture : null;

    protected override void Start()
    {
        SelObj = null;
        tapGesture = new TapGesture { NumberOfTapsRequired = 1, View = ScenseObj };
        tapGesture.StateUpdated += Tap_Updated_Panel;
        recognizer = GestureRecognizer.Shared;
        recognizer.AddGesture(tapGesture);
    }

    // enabled again after its start: the gesture comes back
    protected override void OnEnable()
    {
        if (tapGesture == null) return;
        recognizer = GestureRecognizer.Shared;
        recognizer.AddGesture(tapGesture);
    }

    protected override void OnDisable() => Withdraw();

    // a flight under way ends with it: its end would report on a component that is gone
    protected override void OnDestroy()
    {
        Withdraw();
        Tweens.Kill(this);
    }

    private void Withdraw()
    {
        if (tapGesture != null) tapGesture.Recognizer?.RemoveGesture(tapGesture);
    }

    public void Tap_Updated_Panel(Gesture gesture)
    {
        if (gesture.State != GestureState.Ended) return;
        Camera cam = Camera.main;
        if (cam == null) return;
        if (Physics.Raycast(cam.ScreenPointToRay(new Vector3(gesture.FocusPosition, 0f)), out RaycastHit hit))
            SelObj = hit.collider.gameObject;
        if (SelObj == null) return;
        TagPos = SelObj.transform.position;
        pos = cam.transform.position;
        click(pos, SelObj);
        SelObj = null;
    }

    /// <summary>Tweens the main camera from <see cref="pos"/> to <see cref="TagPos"/>; the first argument is not used.</summary>
    public void click(Vector3 tagpos, GameObject tgaobj)
    {
        Vector3 from = pos;
        Tweens.To(() => from, v =>
            {
                if (Camera.main is { } cam) cam.transform.position = v;
            }, TagPos, FlightSeconds)
            .SetEase(Ease.Linear)
            .SetTarget(this)
            .OnComplete(() =>
            {
                Log.Info("endPos");
                if (tgaobj != null) ShowWindowByTgaobj(tgaobj);
            });
    }

    public void ShowWindowByTgaobj(GameObject TgaObj)
    {
        if (TgaObj == null) { Log.Info("Tgaobj is null"); return; }
        if (!KnownBuildings.Contains(TgaObj.name)) Log.Info("NO Tgaobj name");
    }

    /// <summary>Flies the last tap's flight once more, from <see cref="pos"/> to <see cref="TagPos"/>.</summary>
    public void ReturnStratPos() => click(pos, null);

    public void InitOutLine(GameObject ShowObj)
    {
        if (ShowObj == null) Log.Warning("ShowObj is NULL");
    }

    public void ShowObjOutLine(GameObject ShowLineObj)
    {
        if (ShowLineObj == null) Log.Warning("ShowLineObj is NULL");
    }
}
