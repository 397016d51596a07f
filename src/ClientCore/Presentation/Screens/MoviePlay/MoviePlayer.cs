using Orvane.Framework.Vexa;
using Orvane.Presentation.Sound;
using Vexa;
using Vexa.UI;
using Vexa.Video;

namespace Orvane.Presentation.Screens.MoviePlay;

/// <summary>
/// Plays the scene's video onto its image surface with a skip button over it; the end of the video and a tap on
/// skip both end playback the same way, once. The video is unloaded when the component is disabled.
/// </summary>
public class MoviePlayer : OrvaneBehaviour
{
    public VideoPlayer? mediaPlayer;
    public RawImage? image;
    public GameObject? skip;
    public Action<string>? onComplete;

    public void Play(Action<string>? onComplete)
    {
        this.onComplete = onComplete;
        if (mediaPlayer != null)
        {
            TakeOverPageSound();
            mediaPlayer.Play();
            mediaPlayer.EndReached -= OnEndReached;
            mediaPlayer.EndReached += OnEndReached;
        }
        if (image != null)
        {
            image.Texture = mediaPlayer?.Texture;
            image.GameObject.SetActive(true);
        }
        skip?.SetActive(true);
    }

    public void OnSkip() => Complete();

    public void Complete()
    {
        if (mediaPlayer != null)
        {
            mediaPlayer.EndReached -= OnEndReached;
            mediaPlayer.Stop();
        }
        if (image != null)
        {
            image.Texture = null;
            image.GameObject.SetActive(false);
        }
        skip?.SetActive(false);
        var fileName = Path.GetFileName(mediaPlayer?.FilePath ?? string.Empty);
        Debug.Log("Movie Complete - fileName : " + fileName);
        // Once per playback: a skip after the end (or a second tap) must not show the top page again.
        var callback = onComplete;
        onComplete = null;
        callback?.Invoke(fileName);
    }

    private void OnEndReached(VideoPlayer player) => Complete();

    protected override void OnDisable() => mediaPlayer?.Unload();

    // The movie's track is music: it plays at the player's music volume, and the page's own music and voice
    // stop under it (the top page starts its music again).
    private void TakeOverPageSound()
    {
        var manager = SingletonLookup<SoundManager>.Find();
        mediaPlayer!.Volume = manager?.audioBgm?.Volume ?? 1f;
        if (manager?.audioBgm == null || manager.audioVoice == null) return;
        manager.StopBgm();
        manager.StopVoice(null);
    }
}
