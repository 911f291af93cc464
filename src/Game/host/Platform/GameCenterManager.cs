/*
 * Passes sign-in, achievement and leaderboard requests to a replaceable service and turns the
 * sign-in outcome into JSON text for the SDK manager. Binding starts that path: the service's
 * callback picks SuccessText or FailureText, both built through Write, and SendToSdk hands the
 * text on. The reporting and display methods do nothing until the service says it is signed in, so
 * sign-in has to come first. The static Service is the state they share; the instance from
 * GetInstance holds none of its own.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>Signs the player in to the game-centre service and reports achievements and leaderboard scores.</summary>
public class GameCenterManager
{
    public const string BindingHandle = "BindingResult";
    public const string PlatformName = "gamecenter";
    public const string FailureReason = "Authentication failed";

    private static GameCenterManager instance;
    private static readonly object _lock = new();

    /// <summary>The service behind the manager; the desktop's local one unless a test puts another.</summary>
    public static IGameCenterService Service { get; internal set; } = new LocalGameCenter();

    public static GameCenterManager GetInstance()
    {
        if (instance == null)
        {
            lock (_lock)
            {
                // Checked again under the lock, since another thread may have made the instance
                // while this one waited.
                if (instance == null) instance = new GameCenterManager();
            }
        }
        return instance;
    }

    /// <summary>Signs the local player in; the outcome reaches the scripts under the handle "BindingResult".</summary>
    public static void Binding()
    {
        // Held in a local so that the callback reads the name and id from the service that was
        // asked, even if Service is replaced meanwhile.
        IGameCenterService service = Service;
        service.Authenticate(success =>
        {
            if (success)
            {
                Util.Log("Authentication successful");
                Util.Log("Username: " + service.UserName + "\nUser ID: " + service.UserId + "\nIsUnderage: " + service.IsUnderage);
                SendToSdk(SuccessText(service.UserId));
            }
            else
            {
                SendToSdk(FailureText());
                Util.Log("Authentication failed");
            }
        });
    }

    public void ReportProgress(string achievementId, double progress)
    {
        // A report made before sign-in is dropped without a log line and is not kept for later.
        if (!Service.IsSignedIn) return;
        Service.ReportProgress(achievementId, progress, ok => Util.Log("*** HandleProgressReported: success = " + ok));
    }

    public void ShowAchievements()
    {
        if (Service.IsSignedIn) Service.ShowAchievementsUI();
    }

    public void ReportScore(string leaderboardId, long score)
    {
        if (!Service.IsSignedIn) return;
        Service.ReportScore(leaderboardId, score, ok => Util.Log("*** HandleScoreReported: success = " + ok));
    }

    public void ShowLeaderboard()
    {
        if (Service.IsSignedIn) Service.ShowLeaderboardUI();
    }

    // handlers of the service's friend and achievement loads; nothing asks for those loads yet
    internal static void HandleFriendsLoaded(IReadOnlyList<GameCenterProfile> friends)
    {
        // A null list is logged as 0, the same as an empty one.
        Util.Log("Friends loaded: " + (friends?.Count ?? 0));
        if (friends is null) return;
        foreach (GameCenterProfile f in friends) Util.Log("Friend: " + f.userName + " (" + f.id + ")");
    }

    internal static void HandleAchievementsLoaded(IReadOnlyList<GameCenterAchievement> achievements)
    {
        Util.Log("Achievements loaded: " + (achievements?.Count ?? 0));
        if (achievements is null) return;
        foreach (GameCenterAchievement a in achievements)
            Util.Log("Achievement: " + a.id + " " + a.percentCompleted + " completed = " + a.completed);
    }

    internal static void HandleAchievementDescriptionsLoaded(IReadOnlyList<GameCenterAchievementDescription> descriptions)
    {
        Util.Log("Achievement descriptions loaded: " + (descriptions?.Count ?? 0));
        if (descriptions is null) return;
        foreach (GameCenterAchievementDescription d in descriptions) Util.Log("Achievement description: " + d.id + " " + d.title);
    }

    /// <summary>The success text, written by a JSON writer so that no user id can break out of its string.</summary>
    public static string SuccessText(string userId) => Write(w =>
    {
        w.WriteString("callBackHandle", BindingHandle);
        w.WriteNumber("result", 1);
        // A null id becomes an empty string, because the writer would otherwise put a JSON null
        // here; for id 42 the member reads "userId":"42".
        w.WriteString("userId", userId ?? "");
        w.WriteString("platform", PlatformName);
    });

    public static string FailureText() => Write(w =>
    {
        w.WriteString("callBackHandle", BindingHandle);
        w.WriteNumber("result", 0);
        // The number 0 here, where the success text has a string, so a reader of userId must
        // accept both types.
        w.WriteNumber("userId", 0);
        w.WriteString("platform", PlatformName);
        w.WriteString("reason", FailureReason);
    });

    private static string Write(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer holds its bytes back until it is flushed, which disposing does; the buffer
        // may be read only after this block.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // The object is already open, so the callback may write only named members and must
            // close whatever it opens itself.
            members(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void SendToSdk(string text)
    {
        // Looked up at each send, so the manager need only exist by the time the outcome arrives.
        SDKManager sdk = AppFacade.Instance.GetManager<SDKManager>(ManagerName.SDK);
        if (sdk == null)
        {
            Log.Error("GameCenterManager: the sign-in result has no SDKManager to go to and was dropped");
            return;
        }
        sdk.OnGameSDKCallBack(text);
    }
}
