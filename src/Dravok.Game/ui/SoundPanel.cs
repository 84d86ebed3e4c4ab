using System.Globalization;
using Dravok.Engine;
using Dravok.Game.Content;
using Dravok.Game.Framework;

namespace Dravok.Game.UI;

/// <summary>
/// The settings: the three volumes (decibels, kept by the audio player in the preferences) and the
/// vibration switch kept under "ShakeSwtich". Closing it resumes the game and the car's sound.
/// </summary>
public class SoundPanel : BasePanel
{
    public const string ShakeKey = "ShakeSwtich";
    /// <summary>The sliders' range: silence to the clips' own level; the mixer itself goes to +20.</summary>
    public const float SliderMin = AudioMixer.MinDecibels, SliderMax = 0f;

    public Slider? Master, Music, SoundEffect;
    public Button? ShakeOpenButton, ShakeCloseButton, CloseButton;

    private static AudioManager Audio => AudioManager.Instance;

    protected override void SetUp()
    {
        // the image "BackToMain" closes the panel the same way as its button, where the layout has one
        var back = transform.Find("BackToMain")?.gameObject;
        if (back != null) EventTriggerListener.Get(back).onClick += _ => OnBackClick();
        Master?.onValueChanged.AddListener(v => Audio.SetMasterVolume(v));
        Music?.onValueChanged.AddListener(v => Audio.SetMusicVolume(v));
        SoundEffect?.onValueChanged.AddListener(v => Audio.SetSoundEffectVolume(v));
    }

    protected override void Start()
    {
        Restore(AudioMixer.MasterVolume, Master, Audio.SetMasterVolume);
        Restore(AudioMixer.MusicVolume, Music, Audio.SetMusicVolume);
        Restore(AudioMixer.SoundEffectVolume, SoundEffect, Audio.SetSoundEffectVolume);
        Hide(null);
        ShakeOpenButton?.onClick.AddListener(OpenShakeHandler);
        ShakeCloseButton?.onClick.AddListener(CloseShakeHandler);
        if (PlayerPrefs.HasKey(ShakeKey) && PlayerPrefs.GetInt(ShakeKey) != 1) CloseShakeHandler();
        else OpenShakeHandler();
        CloseButton?.onClick.AddListener(OnBackClick);
    }

    /// <summary>
    /// The stored level of <paramref name="key"/>, when it is a finite number the mixer takes. The file can be
    /// edited by hand: anything else leaves the mixer and the slider as they are.
    /// </summary>
    public static bool TryStoredVolume(string key, out float db)
    {
        db = 0;
        if (!PlayerPrefs.HasKey(key)) return false;
        var raw = PlayerPrefs.GetString(key);
        return float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out db)
            && float.IsFinite(db) && db >= AudioMixer.MinDecibels && db <= AudioMixer.MaxDecibels;
    }

    private static void Restore(string key, Slider? slider, Action<float> apply)
    {
        if (!TryStoredVolume(key, out var db)) return;
        apply(db);
        // the mixer has the level already: the slider only shows it
        slider?.SetValueWithoutNotify(db);
    }

    public void OpenShakeHandler() => SetShake(true);

    public void CloseShakeHandler() => SetShake(false);

    private void SetShake(bool on)
    {
        if (CommonPanel.Instance is { IsAlive: true } top) top.isShake = on;
        ShakeCloseButton?.gameObject.SetActive(on);
        ShakeOpenButton?.gameObject.SetActive(!on);
        PlayerPrefs.SetString(ShakeKey, on ? "1" : "0");
    }

    /// <summary>Closing: the change sound, every source back on, the car's sound, and the game running again.</summary>
    public void OnBackClick()
    {
        AudioEffectCtrl.Instance.PlayClip(AudioContent.Change);
        Dispatch(GameCode.PLAYAUDIO);
        if (GameUIController.Instance is { IsAlive: true } hud) hud.CarAudio?.Play();
        Hide(null);
        Time.timeScale = 1f;
    }
}
