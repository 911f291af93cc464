using Tidewright.Engine;

namespace Tidewright;

/// <summary>Shows the children of its object only after a delay, counted from the first time the object is active.</summary>
public class EffectDelay : Behaviour
{
    public float delayTime;
    public bool ignoreTimeScale = true;
    public bool activeTool = true;
    public float _timer;
    public bool _done;
    public float _lastTime;

    protected override void Start()
    {
        SetChildren(false);
        _timer = delayTime;
        _lastTime = Time.realtimeSinceStartup;
        if (delayTime <= 0f)
        {
            SetChildren(true);
            _done = true;
        }
    }

    protected override void Update()
    {
        if (_done) return;
        if (ignoreTimeScale)
        {
            float now = Time.realtimeSinceStartup;
            _timer -= now - _lastTime;
            _lastTime = now;
        }
        else _timer -= BattleTool.GetdeltaTime();
        if (_timer > 0f) return;
        SetChildren(true);
        _done = true;
    }

    /// <summary>Hides the children and runs the whole delay again from the next frame.</summary>
    public void restart()
    {
        activeTool = true;
        _timer = delayTime;
        _done = false;
        _lastTime = Time.realtimeSinceStartup;
        SetChildren(false);
    }

    // nothing in the delay reads the flag; kept for the templates and the scripts
    public void stop() => activeTool = false;

    private void SetChildren(bool active)
    {
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(active);
    }
}
