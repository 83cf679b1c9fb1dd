/*
 * Drives a background video from scene changes and a per-frame check. Start fetches the player,
 * subscribes to scene loads and errors, and runs the scene handler once by hand. That handler sets
 * the camera and begins preparing the clip outside levels; Update then starts or stops it once
 * prepared. After an error the player field is null, and both return early.
 */
using Deadwave.Engine;
using Microsoft.Extensions.Logging;
using Deadwave.Game.Core;

namespace Deadwave.Game.UI;

/// <summary>Plays the menu background clip in menus and stops it inside levels.</summary>
public class VideoPlayerScr : Component
{
    public VideoPlayer? _VideoPlayer;
    public GameObject? FonDopSprObj;

    public override void Start()
    {
        _VideoPlayer = GetComponent<VideoPlayer>();
        if (_VideoPlayer is null) return;
        _VideoPlayer.Enabled = true;
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        _VideoPlayer.ErrorReceived += OnVideoError;
        // The first scene was loaded before this component started.
        if (Runtime.Scenes.ActiveScene is { } scene) OnSceneLoaded(scene, LoadSceneMode.Single);
    }

    public override void OnDestroy() => Runtime.Scenes.SceneLoaded -= OnSceneLoaded;

    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (!_VideoPlayer.Exists()) return;
        _VideoPlayer!.TargetCamera = Camera.Main(Runtime);
        // Preparing is skipped once the clip is ready, so moving between menus does not prepare it
        // again.
        if (!SceneNames.IsLevel(scene.Name) && _VideoPlayer.TargetCamera is not null
            && _VideoPlayer.Enabled && !_VideoPlayer.IsPrepared)
        {
            _VideoPlayer.Prepare();
        }
    }

    public override void Update()
    {
        var player = _VideoPlayer;
        if (!player.Exists()) return;
        if (player!.TargetCamera is not null && player.Enabled)
        {
            var inLevel = SceneNames.IsLevel(Runtime.Scenes.ActiveScene?.Name ?? "");
            if (inLevel)
            {
                if (player.IsPrepared && player.IsPlaying) player.Stop();
            }
            else if (player.IsPrepared && !player.IsPlaying)
            {
                player.Play();
            }
        }
        if (player.IsPlaying)
        {
            // Looked up on each Update while the clip plays, so a backdrop from a newly loaded
            // scene is hidden too.
            FonDopSprObj = Find(ObjectNames.VideoBackdrop);
            if (FonDopSprObj is not null && FonDopSprObj.ActiveSelf) FonDopSprObj.SetActive(false);
        }
    }

    public void OnVideoError(VideoPlayer source, string message)
    {
        Runtime.Log.LogError("Video load Error! {Message}", message);
        // Unsubscribed before the player is destroyed; the cleared field then stops Update from
        // using it.
        source.ErrorReceived -= OnVideoError;
        source.Enabled = false;
        Destroy(source);
        _VideoPlayer = null;
    }
}
