/*
 * Checks the sound system through a recorder plugged in as its backend, so no sound device is
 * involved. Sources start and stop voices, the mixer turns decibel settings into gains, and the
 * recorder logs each play, stop and gain change, which it can later render into samples. Tests
 * either compare that log as text or look at single samples of the render. Tones of constant level
 * make this possible, since each sample then shows the gain directly.
 */
using Dravok.Engine;

namespace Dravok.Engine.Tests;

public sealed class AudioTests : SceneTest
{
    private readonly AudioRecorder _rec = new();
    private AudioSystem Audio => AudioSystem.For(Scene);

    /// <summary>
    /// The recorder is plugged in before any test creates a source, so its log starts with the
    /// first voice.
    /// </summary>
    public AudioTests() { Audio.Backend = _rec; }

    /// <summary>A clip of constant level, so a render shows the gain it was mixed at.</summary>
    private static AudioClip Tone(string name, float seconds, float level = 0.5f) =>
        new(name, Enumerable.Repeat(level, (int)(seconds * 22050)).ToArray());

    private AudioSource NewSource(AudioClip? clip = null, bool loop = false)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    /// <summary>
    /// Gain events are part of this text too, so a test that compares it also proves that no gain
    /// changed on the way.
    /// </summary>
    private string Journal() => string.Join(" ", _rec.Events.Select(e => $"{e.Kind.ToString().ToLowerInvariant()}:{e.Clip}"));

    // master, music, effects (dB), the group, the gain heard
    public static TheoryData<float, float, float, string, float> Gains => new()
    {
        { 0, 0, 0, AudioMixer.MusicGroup, 1f },
        { 0, -20, 0, AudioMixer.MusicGroup, 0.1f },
        { -20, -20, 0, AudioMixer.MusicGroup, 0.01f },
        { -20, -20, 0, AudioMixer.SoundEffectGroup, 0.1f },
        { 0, 0, -6.0206f, AudioMixer.SoundEffectGroup, 0.5f },
        { 6.0206f, -80, 0, AudioMixer.MusicGroup, 0f },
        { -80, 20, 20, AudioMixer.SoundEffectGroup, 0f },
        { -30, 0, -10, AudioMixer.SoundEffectGroup, 0.01f },
    };

    /// <summary>
    /// The group's decibels are added to the master's and become 10^(dB/20): −20 and −20 give −40
    /// dB, a gain of 0.01. A level of −80 means silence rather than a very small gain. With master
    /// −80 and effects +20 the sum of −60 dB would give 0.001, but 0 is expected.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gains))]
    public void The_mixer_maps_decibels_to_the_gain_of_a_group(float master, float music, float effects, string group, float gain)
    {
        var m = Audio.Mixer;
        Assert.True(m.SetFloat(AudioMixer.MasterVolume, master));
        Assert.True(m.SetFloat(AudioMixer.MusicVolume, music));
        Assert.True(m.SetFloat(AudioMixer.SoundEffectVolume, effects));
        Assert.Equal(gain, m.GainOf(group), 4);
    }

    // what is set, and what the mixer then holds (it started at -20)
    public static TheoryData<string, float, bool, float> Settings => new()
    {
        { AudioMixer.MusicVolume, -5f, true, -5f },
        { AudioMixer.MusicVolume, float.NaN, false, -20f },
        { AudioMixer.MusicVolume, float.PositiveInfinity, false, -20f },
        { AudioMixer.MusicVolume, float.NegativeInfinity, false, -20f },
        { AudioMixer.MusicVolume, 1e30f, true, 20f },
        { AudioMixer.MusicVolume, -300f, true, -80f },
        { "Volume", -5f, false, -20f },
    };

    /// <summary>
    /// Finite values are accepted and clamped to −80..20, so 1e30 is held as 20. NaN, infinities
    /// and unknown names are refused with false and leave the old level standing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Settings))]
    public void The_mixer_keeps_finite_levels_in_range_and_refuses_the_rest(string name, float db, bool taken, float held)
    {
        var m = Audio.Mixer;
        // A known starting level, different from the accepted results, shows whether a refused
        // value left anything behind.
        m.SetFloat(AudioMixer.MusicVolume, -20f);
        Assert.Equal(taken, m.SetFloat(name, db));
        Assert.True(m.GetFloat(AudioMixer.MusicVolume, out var now));
        Assert.Equal(held, now);
        Assert.True(float.IsFinite(m.GainOf(AudioMixer.MusicGroup)));
    }

    [Fact]
    public void The_music_clip_is_music_and_everything_else_a_sound_effect_unless_the_source_says()
    {
        var s = NewSource();
        Assert.Equal(AudioMixer.MusicGroup, AudioMixer.GroupOf(s, Tone(AudioMixer.MusicClip, 0.1f)));
        Assert.Equal(AudioMixer.SoundEffectGroup, AudioMixer.GroupOf(s, Tone("Audio/Change", 0.1f)));
        // The group set on the source wins over the one derived from the clip's name.
        s.outputGroup = AudioMixer.MusicGroup;
        Assert.Equal(AudioMixer.MusicGroup, AudioMixer.GroupOf(s, Tone("Audio/Change", 0.1f)));
    }

    [Fact]
    public void A_source_goes_quiet_when_its_clip_changes_when_it_has_none_and_when_disabled_or_hidden()
    {
        var a = Tone("a", 5f);
        var s = NewSource(a);
        s.Play();
        s.clip = Tone("b", 5f);
        Assert.False(s.isPlaying);
        s.Play();
        s.clip = null;
        // Playing without a clip does nothing, and assigning one afterwards does not start it
        // either; neither step leaves an entry in the log.
        s.Play();
        s.clip = a;
        s.Play();
        s.enabled = false;
        s.Play(); // a disabled source plays nothing
        // Enabling the source again does not resume the sound, so Play has to be called once more.
        // The same holds after the object is hidden and shown.
        s.enabled = true;
        s.Play();
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        s.gameObject.SetActive(true);
        s.Play();
        Scene.Destroy(s.gameObject);
        // A frame is run so that the destruction takes effect and the last voice is stopped.
        Frames(0.1f);
        Assert.Equal("play:a stop:a play:b stop:b play:a stop:a play:a stop:a play:a stop:a", Journal());
        Assert.Empty(_rec.Playing);
        Assert.Empty(Audio.Voices);
    }

    [Fact]
    public void A_clip_ends_after_its_length_a_looping_one_goes_on_and_a_replay_starts_over()
    {
        var once = NewSource(Tone("once", 0.5f));
        var loop = NewSource(Tone("loop", 0.5f), loop: true);
        once.Play();
        loop.Play();
        Frames(0.2f, 0.2f);
        Assert.True(once.isPlaying);
        Assert.Equal(0.4f, loop.time, 3);
        once.Play(); // from the beginning again: 0.5 s more
        // Counted from the replay this is 0.4 s, so the 0.5 s clip is still going, although 0.8 s
        // have passed since the first start. The next 0.2 s ends it.
        Frames(0.2f, 0.2f);
        Assert.True(once.isPlaying);
        Frames(0.2f);
        Assert.False(once.isPlaying);
        Assert.True(loop.isPlaying);
        // A replay stops the running voice before it starts a new one, hence the stop and second
        // play of "once" in the middle.
        Assert.Equal("play:once play:loop stop:once play:once stop:once", Journal());
        Assert.Equal(["loop"], _rec.Playing.Select(v => v.Clip.name));
    }

    [Fact]
    public void Gains_follow_the_mixer_and_the_source_while_playing()
    {
        var music = NewSource(Tone(AudioMixer.MusicClip, 5f), loop: true);
        var shot = NewSource(Tone("shot", 5f));
        music.Play();
        shot.Play();
        Audio.Mixer.SetFloat(AudioMixer.MusicVolume, -20f);
        shot.volume = 0.5f;
        shot.volume = float.NaN; // ignored
        Audio.Mixer.SetFloat(AudioMixer.MasterVolume, float.NaN); // ignored
        music.mute = true;
        // Three entries are expected: the music level reaches only the music voice, the source's
        // volume only its own, and muting gives 0. The two NaN settings must not cause an event.
        var gains = _rec.Events.Where(e => e.Kind == AudioEventKind.Gain).Select(e => $"{e.Clip}={e.Gain:0.###}");
        Assert.Equal([$"{AudioMixer.MusicClip}=0.1", "shot=0.5", $"{AudioMixer.MusicClip}=0"], gains);
    }

    [Fact]
    public void A_backend_plugged_in_later_hears_what_already_plays_and_one_unplugged_is_told_to_stop()
    {
        // Removes the recorder from the constructor, so the music starts with no backend at all.
        Audio.Backend = null;
        var music = NewSource(Tone("music", 1f), loop: true);
        music.Play();
        var late = new AudioRecorder();
        Audio.Backend = late;
        Assert.Equal(1, late.PlaysOf("music"));
        Audio.Backend = null;
        Assert.Empty(late.Playing);
        // What is playing is tracked by the audio system and not by the backend, so the source
        // goes on after the backend is unplugged.
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_the_clip_and_a_stop_ends_them_all()
    {
        var s = NewSource(Tone("main", 5f));
        s.Play();
        s.PlayOneShot(Tone("shot", 5f), 0.5f);
        s.PlayOneShot(Tone("shot", 5f));
        // One voice for the clip and one for each one-shot; two shots of the same clip don't
        // replace each other.
        Assert.Equal(3, _rec.Playing.Count);
        Assert.Equal("main", s.clip!.name);
        s.Stop();
        Assert.Empty(_rec.Playing);
    }

    [Fact]
    public void The_recording_mixes_each_voice_at_its_gain_and_round_trips_through_a_wav_file()
    {
        var s = NewSource(Tone("t", 1f, level: 0.5f), loop: true);
        s.volume = 0.5f;
        s.Play();
        Frames(0.5f);
        Audio.Mixer.SetFloat(AudioMixer.SoundEffectVolume, -80f);
        Frames(0.5f);
        var mix = _rec.Render(1.0);
        Assert.Equal(22050, mix.Length);
        // Level 0.5 times volume 0.5 gives 0.25. Sample 1000 lies at about 0.05 s, before the
        // effects are silenced at 0.5 s, and sample 20000 at about 0.91 s, after it.
        Assert.Equal(0.25f, mix[1000], 4);
        Assert.Equal(0f, mix[20000]);

        var dir = Path.Combine(Path.GetTempPath(), "dravok-audio-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "out.wav");
            // The folder has not been created at this point, so WriteFiles must make it.
            _rec.WriteFiles(path, 1.0);
            var (samples, rate) = WavFile.Decode(File.ReadAllBytes(path))!.Value;
            Assert.Equal(22050, rate);
            Assert.Equal(mix.Length, samples.Length);
            Assert.Equal(0.25f, samples[1000], 3);
            // A text log is written beside the sound file. Its gain is the 0.5 of the source's
            // volume, without the clip's own level.
            Assert.StartsWith("0.000 play t gain 0.5000 loop", File.ReadAllText(path + ".txt"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_voice_over_is_reused_without_changing_what_was_recorded_of_it()
    {
        var first = NewSource(Tone("first", 0.2f, level: 0.5f));
        first.Play();
        Frames(0.25f);
        Assert.Empty(Audio.Voices);
        // The first voice is over by now, so this one can take its place. The negative level tells
        // the two apart: if reuse altered the recorded past, the early samples would change.
        var second = NewSource(Tone("second", 0.2f, level: -0.25f), loop: true);
        second.Play();
        Frames(0.25f);
        var mix = _rec.Render(0.5);
        Assert.Equal(0.5f, mix[100], 4);
        // At 0.22 s the first clip has ended at 0.2 s and the second has not yet begun at 0.25 s,
        // so the render must be silent there.
        Assert.Equal(0f, mix[(int)(0.22 * 22050)]);
        Assert.Equal(-0.25f, mix[(int)(0.45 * 22050)], 4);
    }
}
