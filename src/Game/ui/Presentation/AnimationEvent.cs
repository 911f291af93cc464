using Tidewright.Engine;

namespace Tidewright;

/// <summary>The receiver of a figure's animation events: its voice line and its talk, shown by the scripts.</summary>
public sealed class AnimationEvent : Behaviour
{
    public const string EffectPrefix = "VFX_";

    /// <summary>Calls the scripts' <c>GlobalFunc.ShowCommanderVoice</c> with the commander's id.</summary>
    public void ShowVoice(string commanderId) => Util.CallMethod("GlobalFunc", "ShowCommanderVoice", commanderId);

    /// <summary>Restarts the figure's effects (nodes named "VFX_..."), then calls the scripts' <c>GlobalFunc.ShowCommanderTalk</c>.</summary>
    public void ShowCommanderTalk(string commanderId)
    {
        var queue = new Queue<Transform>();
        queue.Enqueue(transform);
        while (queue.Count > 0)
        {
            Transform t = queue.Dequeue();
            Log.Info(t.name);
            if (t.name.StartsWith(EffectPrefix, StringComparison.Ordinal))
            {
                t.gameObject.SetActive(false);
                t.gameObject.SetActive(true);
            }
            for (int i = 0; i < t.childCount; i++) queue.Enqueue(t.GetChild(i));
        }
        Util.CallMethod("GlobalFunc", "ShowCommanderTalk", commanderId);
    }
}
