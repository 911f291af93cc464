using System.Security.Cryptography;
using System.Text;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>The platform's game-centre service: sign-in of the local player, achievements, leaderboards.</summary>
public interface IGameCenterService
{
    bool IsSignedIn { get; }
    string UserName { get; }
    string UserId { get; }
    bool IsUnderage { get; }

    /// <summary>Signs the local player in; done gets whether it worked, on the main thread.</summary>
    void Authenticate(Action<bool> done);

    void ReportProgress(string achievementId, double progress, Action<bool> done);
    void ReportScore(string leaderboardId, long score, Action<bool> done);
    void ShowAchievementsUI();
    void ShowLeaderboardUI();
}

public sealed record GameCenterProfile(string id, string userName);
public sealed record GameCenterAchievement(string id, double percentCompleted, bool completed);
public sealed record GameCenterAchievementDescription(string id, string title);

/// <summary>
/// The desktop's game centre: there is no platform service, so a local player is signed in under an id derived
/// from the installation's device id, and achievements and scores are kept in memory for the run.
/// </summary>
public sealed class LocalGameCenter : IGameCenterService
{
    private readonly string _userId;
    private readonly Dictionary<string, double> _achievements = new();
    private readonly Dictionary<string, List<long>> _scores = new();

    /// <param name="userId">the player id to sign in with; by default one derived from the device id</param>
    public LocalGameCenter(string userId = null, string userName = "Player")
    {
        _userId = userId;
        UserName = userName;
    }

    public bool IsSignedIn { get; private set; }
    public string UserName { get; }
    public string UserId { get; private set; } = "";
    public bool IsUnderage => false;

    public IReadOnlyDictionary<string, double> Achievements => _achievements;
    public IReadOnlyDictionary<string, List<long>> Scores => _scores;

    /// <summary>A stable id that does not hand out the device id itself.</summary>
    public static string LocalPlayerId(string deviceId)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(deviceId ?? ""));
        return "local:" + Convert.ToHexStringLower(hash, 0, 8);
    }

    public void Authenticate(Action<bool> done)
    {
        UserId = _userId ?? LocalPlayerId(Application.deviceUniqueIdentifier);
        IsSignedIn = true;
        done?.Invoke(true);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        bool ok = IsSignedIn && !string.IsNullOrEmpty(achievementId) && double.IsFinite(progress);
        if (ok) _achievements[achievementId] = progress;
        done?.Invoke(ok);
    }

    public void ReportScore(string leaderboardId, long score, Action<bool> done)
    {
        bool ok = IsSignedIn && !string.IsNullOrEmpty(leaderboardId);
        if (ok)
        {
            if (!_scores.TryGetValue(leaderboardId, out List<long> list)) _scores[leaderboardId] = list = new List<long>();
            list.Add(score);
        }
        done?.Invoke(ok);
    }

    // no platform screen on the desktop: the kept values go to the log instead
    public void ShowAchievementsUI()
    {
        Util.Log("Achievements: " + (_achievements.Count == 0 ? "none" : string.Join(", ", _achievements.Select(a => $"{a.Key} {a.Value}"))));
    }

    public void ShowLeaderboardUI()
    {
        Util.Log("Leaderboards: " + (_scores.Count == 0 ? "none" : string.Join(", ", _scores.Select(s => $"{s.Key} best {s.Value.Max()}"))));
    }
}
