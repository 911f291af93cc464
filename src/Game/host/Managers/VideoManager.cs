using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Plays a full-screen video from a file onto the scene's "VideoPanel" through the video player on its own
/// scene object, and tells the scripts when the video is ready and when it has ended. Without a player (or
/// without a decoder for it) Play, Stop and Pause do nothing.
/// </summary>
public class VideoManager : Manager
{
    public const string PanelName = "VideoPanel";

    private VideoPlayer _player;
    public GameObject _videoPanel;

    public Action onEndPrepare { get; set; }
    public Action onEndReached { get; set; }

    /// <summary>The player's current video texture; null without a player.</summary>
    public Texture texture => _player != null ? _player.texture : null;

    protected override void Awake()
    {
        _videoPanel = GameObject.Find(PanelName);
        VideoPlayer player = GetComponent<VideoPlayer>();
        // a player that cannot decode here counts as none (the decoder logs why)
        if (player != null && player.canPlay)
        {
            _player = player;
            _player.prepareCompleted += OnPrepared;
            _player.loopPointReached += OnEnded;
        }
        Stop();
    }

    protected override void OnDestroy()
    {
        if (_player == null) return;
        _player.prepareCompleted -= OnPrepared;
        _player.loopPointReached -= OnEnded;
    }

    public void Play(string fileName)
    {
        if (_player == null || _player.isPlaying) return;
        // a name from the scripts is read only inside the folders they may read
        string path = FileRoots.ForReading(fileName, "VideoManager.Play");
        if (path is null) return;
        Stop();
        if (_videoPanel != null) _videoPanel.SetActive(true);
        _player.playOnAwake = false;
        _player.isLooping = false;
        _player.targetObjects.Clear();
        _player.aspectRatioObjects.Clear();
        if (_videoPanel != null)
        {
            _player.targetObjects.Add(_videoPanel);
            _player.aspectRatioObjects.Add(_videoPanel);
        }
        _player.url = path;
        _player.Prepare();
    }

    private void OnPrepared(VideoPlayer player)
    {
        player.Play();
        onEndPrepare?.Invoke();
    }

    // the panel stays up until Stop
    private void OnEnded(VideoPlayer player) => onEndReached?.Invoke();

    public void Stop()
    {
        if (_player == null) return;
        _player.url = null;
        _player.targetObjects.Clear();
        _player.aspectRatioObjects.Clear();
        _player.Stop();
        _player.Unload();
        _player.ReleaseTexture();
        if (_videoPanel != null) _videoPanel.SetActive(false);
    }

    public void Pause()
    {
        if (_player != null) _player.Pause();
    }
}
