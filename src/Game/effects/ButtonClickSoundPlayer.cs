using Quorve.Platform;

/// <summary>The click sound of the buttons and its on/off switch, remembered as "sound" (1 on, 0 off).</summary>
public sealed class ButtonClickSoundPlayer : Component
{
    public const string SoundKey = "sound";

    public Toggle? soundToggle;
    public bool soundStatus;
    public AudioSource? audioPlayer;

    protected override void Start() => SetSound();

    public void PlayButtonSound() => audioPlayer?.Play();

    public void ToggleSound()
    {
        soundStatus = soundToggle?.isOn ?? soundStatus;
        Runtime.Store.SetInt(SoundKey, soundStatus ? 1 : 0);
        SetSound();
    }

    /// <summary>With nothing stored the volume and the toggle stay as they start.</summary>
    public void SetSound()
    {
        if (!Runtime.Store.HasKey(SoundKey))
        {
            return;
        }

        bool on = Runtime.Store.GetInt(SoundKey) == 1;
        Runtime.Audio.Volume = on ? 1f : 0f;
        soundToggle?.SetIsOnWithoutNotify(on);
    }
}
