using System.Collections;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>
/// The loading screen of tile streamers: its bar fills with their mean progress; when every streamer has made its
/// first load pass and the bar is full, <see cref="onDone"/> is raised (on every frame until the screen is off)
/// and the screen goes off <see cref="waitTime"/> seconds later.
/// </summary>
public sealed class UILoadingStreamer : Behaviour
{
    public TileStreamer[] streamers = Array.Empty<TileStreamer>();
    public SceneImage progressImg;
    public float waitTime = 2f;
    public SceneEvent onDone = new();

    private Routine _turningOff;
    private bool _toldEmpty;

    protected override void Awake()
    {
        foreach (TileStreamer s in streamers ?? Array.Empty<TileStreamer>())
        {
            if (s == null) continue;
            s.LoadingScreen = this;
            s.showLoadingScreen = true;
        }
        if (progressImg != null) progressImg.fillAmount = 0f;
    }

    protected override void Update()
    {
        if (streamers is null || streamers.Length == 0)
        {
            if (!_toldEmpty) Util.Log("No streamer Attached");
            _toldEmpty = true;
            return;
        }
        float fill = TileStreamer.MeanProgress(streamers, out bool ready);
        if (progressImg != null) progressImg.fillAmount = fill;
        if (!ready || fill < 1f) return;
        onDone.Invoke();
        if (_turningOff is null || _turningOff.IsDone) _turningOff = StartRoutine(TurnOff());
    }

    public IEnumerator TurnOff()
    {
        yield return new WaitForSeconds(waitTime);
        gameObject.SetActive(false);
    }

    public void Show()
    {
        if (progressImg != null) progressImg.fillAmount = 0f;
        _turningOff = null;
        gameObject.SetActive(true);
    }
}
