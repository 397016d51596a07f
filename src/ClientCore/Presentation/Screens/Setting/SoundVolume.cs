/*
 * Reads its Slider in Awake, shows the starting level and from then on sends each change through
 * ChangeLevel. The whole-number value goes to the label and the normalized one to the group and
 * the channel. Without a preview name, channel 0 of the group is used unless a player is already
 * set.
 */
using System.Globalization;
using Orvane.Framework.Vexa;
using Orvane.Presentation.Sound;
using Vexa.UI;

namespace Orvane.Presentation.Screens.Setting;

/// <summary>
/// A volume slider for one sound group: each move sets the group's volume and the playing channel's at once,
/// and optionally plays a preview clip.
/// </summary>
public class SoundVolume : OrvaneBehaviour
{
    public string TestSoundName = string.Empty;
    public Label? level;
    public AudioManager? audioManager;
    public AudioPlayer? audioPlayer;
    private Slider? slider;
    private AudioPlayer? previewPlayer;

    protected override void Awake()
    {
        slider = GetComponent<Slider>();
        if (string.IsNullOrEmpty(TestSoundName)) audioPlayer ??= audioManager?.GetPlayer(0);
        if (slider == null) return;
        ShowLevel((int)slider.Value);
        slider.OnValueChanged.AddListener(value => ChangeLevel((int)value, slider.NormalizedValue));
    }

    public void ChangeLevel(int value, float normalizedValue)
    {
        ShowLevel(value);
        // The group's volume reaches a player only at its next play, so the sounding channel is
        // set separately below.
        if (audioManager != null) audioManager.Volume = normalizedValue;
        if (audioPlayer != null) audioPlayer.Volume = normalizedValue;
        if (string.IsNullOrEmpty(TestSoundName) || audioManager == null) return;
        // Play returns null when no channel is free, so the next move tries again; once a player
        // is held, later moves replay on it.
        if (previewPlayer == null) previewPlayer = audioManager.Play(TestSoundName, null, false, false, 0f, null);
        else previewPlayer.Play(TestSoundName, null, audioManager.FadeInSec, audioManager.FadeOutSec, false, false, 0f);
    }

    private void ShowLevel(int value)
    {
        if (level != null) level.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
