using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>What the update script needs of the host and reaches nowhere else: the worker that downloads for it, and a line on screen.</summary>
public static class PatcherHelper
{
    /// <summary>How long a message stays on screen; the boot goes on meanwhile, so it must not stay for good.</summary>
    public const float MessageSeconds = 10f;

    private static UIText message;
    private static int shown;

    /// <summary>The registered "ThreadManager", or null before the start-up has added it.</summary>
    public static ThreadManager GetThreadManager() => AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread);

    /// <summary>
    /// Shows the text over everything at the bottom of the screen for <see cref="MessageSeconds"/>; a later
    /// message takes its place. A failure to show it is logged, never raised: the update goes on either way.
    /// </summary>
    public static void ShowMessage(string text)
    {
        try
        {
            UIRoot root = UIRoot.inst;
            if (message is null || message.isDisposed || !ReferenceEquals(message.parent, root))
            {
                message = new UIText
                {
                    name = "UpdateMessage", fontSize = 22, color = new Color(1f, 0.86f, 0.55f), stroke = 2,
                    align = AlignType.Center, autoSize = AutoSizeType.Height,
                };
                root.AddChild(message);
            }
            message.width = MathF.Max(root.width - 80f, 1f);
            message.text = text ?? "";
            message.SetXY(40f, root.height - message.height - 40f);
            root.BringToFront(message);
            UIText current = message;
            int mine = ++shown;
            UITimers.inst.Add(MessageSeconds, 1, _ =>
            {
                // only the latest message goes, and only its own timer takes it away
                if (mine != shown || current.isDisposed) return;
                current.RemoveFromParent();
                current.Dispose();
            });
        }
        catch (Exception e)
        {
            Util.LogError($"The update's message could not be shown on screen: {e.Message}");
        }
    }

    /// <summary>The message on screen now, or null.</summary>
    internal static string ShownMessage =>
        message is { isDisposed: false } && ReferenceEquals(message.parent, UIRoot.inst) ? message.text : null;
}
