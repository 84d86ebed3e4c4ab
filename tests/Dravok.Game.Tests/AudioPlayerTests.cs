/*
 * Tests the sound of the game without a sound device: a recorder stands in as the scene's audio
 * backend and keeps the play, stop and gain events. One group drives AudioEffectCtrl, which has a
 * single source and a cache of clips by path, and checks what was looked up, played or cut off.
 * Another sets or restores volumes through AudioManager and reads them back from the mixer, the
 * preferences and the recorded gain. The rest check that the sound paths named in the game's
 * source resolve and that the sample data is usable.
 */
using System.Text.RegularExpressions;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class AudioPlayerTests
{
    /// <summary>A game scene whose sound goes to a recorder.</summary>
    private static (GameScene g, AudioRecorder rec) Start()
    {
        var g = new GameScene();
        var rec = new AudioRecorder();
        // The recorder is attached once the scene exists. The tests rely on the start-up music
        // still showing up in it as a playing voice.
        AudioSystem.For(g.Scene).Backend = rec;
        return (g, rec);
    }

    /// <summary>
    /// Gives a clip's history as one string, such as "play stop play". Gain events are left out, so
    /// a volume change doesn't disturb the comparison.
    /// </summary>
    private static string Journal(AudioRecorder rec, string clip) =>
        string.Join(" ", rec.Events.Where(e => e.Clip == clip && e.Kind != AudioEventKind.Gain).Select(e => e.Kind.ToString().ToLowerInvariant()));

    [Fact]
    public void The_start_up_music_loops_on_the_one_source_until_the_loading_screen_closes_and_is_then_forgotten()
    {
        var (g, rec) = Start();
        using var _ = g;
        var player = AudioEffectCtrl.Instance;
        Assert.Equal(AudioContent.Music, player.audio!.clip!.name);
        Assert.True(player.audio.loop);
        Assert.Equal(1f, rec.Playing.Single(v => v.Clip.name == AudioContent.Music).Gain);
        Assert.True(player.sounds.ContainsKey(AudioContent.Music));

        var loading = g.Scene.FindFirst<LoadingPanel>()!;
        g.Host.WaitFor(() => loading.IsFinished, 200);
        Assert.Equal("play stop", Journal(rec, AudioContent.Music));
        // Closing the loading screen clears both the source and the cache entry, which is why
        // playing the music again below costs a new lookup.
        Assert.Null(player.audio.clip);
        Assert.False(player.sounds.ContainsKey(AudioContent.Music));

        int before = player.Lookups;
        player.PlayClip(AudioContent.Music);
        Assert.Equal(before + 1, player.Lookups);
        Assert.True(player.audio.isPlaying);
    }

    [Fact]
    public void A_new_clip_cuts_off_the_one_playing_and_each_path_is_looked_up_once()
    {
        var (g, rec) = Start();
        using var _ = g;
        var player = AudioEffectCtrl.Instance;
        int before = player.Lookups;
        player.PlayClip(AudioContent.Change);
        player.PlayClip(AudioContent.Change);
        Assert.Equal(before + 1, player.Lookups);
        Assert.Equal("play stop", Journal(rec, AudioContent.Music));
        // The second request for the same clip restarts it: the running one is stopped and played
        // anew, while the lookup count rose by one only.
        Assert.Equal("play stop play", Journal(rec, AudioContent.Change));
        Assert.False(player.audio!.loop);
        Assert.Same(player.sounds[AudioContent.Change], player.audio.clip);
        Assert.Single(rec.Playing, v => v.Source == player.audio);

        // a click plays once and is over
        g.Host.RunSeconds(player.audio.clip!.length + 0.1f);
        Assert.False(player.audio.isPlaying);
    }

    [Fact]
    public void A_missing_clip_is_remembered_as_none_plays_nothing_and_never_throws()
    {
        var (g, rec) = Start();
        using var _ = g;
        var player = AudioEffectCtrl.Instance;
        int warned = 0;
        // Counting through a sink catches the warnings from here on. The interlocked increment
        // keeps the count right if entries come from several threads.
        void Count(LogEntry e) { if (e.Message.Contains("No sound at Audio/Missing", StringComparison.Ordinal)) Interlocked.Increment(ref warned); }
        Log.AddSink(Count);
        int before = player.Lookups;
        player.PlayClip("Audio/Missing");
        player.PlayClip("Audio/Missing");
        Assert.Equal(before + 1, player.Lookups);
        // The miss is stored as a key with a null value. That lets the second request skip the
        // lookup and the warning.
        Assert.True(player.sounds.TryGetValue("Audio/Missing", out var none));
        Assert.Null(none);
        Assert.Null(player.LoadAudioClip(""));
        Assert.DoesNotContain(rec.Events, e => e.Kind == AudioEventKind.Play && e.Clip != AudioContent.Music);
        // The start-up music was on this source, so asking for a missing clip silences it too.
        Assert.DoesNotContain(rec.Playing, v => v.Source == player.audio);
        Log.RemoveSink(Count);
        Assert.Equal(1, warned);
    }

    [Fact]
    public void The_volume_setters_drive_the_mixer_and_the_preferences()
    {
        var (g, rec) = Start();
        using var _ = g;
        var audio = AudioManager.Instance;
        audio.SetMusicVolume(-20f);
        Assert.True(AudioMixer.Main.GetFloat(AudioMixer.MusicVolume, out var db));
        Assert.Equal(-20f, db);
        Assert.Equal("-20", PlayerPrefs.GetString(AudioMixer.MusicVolume));
        // Decibels become a factor by 10^(dB/20): -20 gives 0.1. With the master also at -20 the
        // two add up to -40, which gives the 0.01 checked below.
        Assert.Equal(0.1f, rec.Playing.Single(v => v.Clip.name == AudioContent.Music).Gain, 4);
        audio.SetMasterVolume(-20f);
        Assert.Equal(0.01f, rec.Playing.Single(v => v.Clip.name == AudioContent.Music).Gain, 4);

        audio.SetSoundEffectVolume(float.NaN);
        audio.SetSoundEffectVolume(50f);
        // 50 is held to the upper limit of 20 before it is stored, and the NaN sent just before
        // leaves no trace.
        Assert.Equal("20", PlayerPrefs.GetString(AudioMixer.SoundEffectVolume));
    }

    // the text stored by hand in the preferences, and the mixer's level after the restore (it was -10)
    public static TheoryData<string, float> Stored => new()
    {
        { "-20", -20f },
        { "5.5", 5.5f },
        { "-80", -80f },
        { "NaN", -10f },
        { "Infinity", -10f },
        { "-Infinity", -10f },
        { "1e30", -10f },
        { "-100", -10f },
        { "loud", -10f },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void Stored_volumes_that_are_not_finite_levels_in_range_are_ignored(string stored, float level)
    {
        var (g, rec) = Start();
        using var _ = g;
        AudioMixer.Main.SetFloat(AudioMixer.MusicVolume, -10f);
        // Written straight into the preferences, past the setter and its limits, as a hand-edited
        // file would be.
        PlayerPrefs.SetString(AudioMixer.MusicVolume, stored);
        AudioManager.Instance.RestoreVolumes();
        AudioMixer.Main.GetFloat(AudioMixer.MusicVolume, out var db);
        Assert.Equal(level, db);
        float gain = rec.Playing.Single(v => v.Clip.name == AudioContent.Music).Gain;
        // 10 is the factor of the highest allowed level: 10^(20/20).
        Assert.True(float.IsFinite(gain) && gain <= 10f);
        // Restoring only reads: a rejected text stays in the preferences as it was.
        Assert.Equal(stored, PlayerPrefs.GetString(AudioMixer.MusicVolume));
    }

    [Fact]
    public void Volumes_stored_last_time_apply_before_the_music_starts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dravok-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var g = new GameScene(new SceneOptions
            {
                DataDir = dir,
                Before = _ =>
                {
                    // These are written before the scene starts, so its own start-up restore has
                    // to pick them up: -6 is applied, while NaN leaves the music at its level of
                    // 0.
                    PlayerPrefs.SetString(AudioMixer.MasterVolume, "-6");
                    PlayerPrefs.SetString(AudioMixer.MusicVolume, "NaN");
                },
            });
            AudioMixer.Main.GetFloat(AudioMixer.MasterVolume, out var master);
            AudioMixer.Main.GetFloat(AudioMixer.MusicVolume, out var music);
            Assert.Equal(-6f, master);
            Assert.Equal(0f, music);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Every_sound_path_the_game_names_has_a_clip()
    {
        // Climbs from the test binaries to the folder holding the solution file. The parent of a
        // drive's root is null, so a failed search ends the loop and trips the assertion after it.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Dravok.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var named = Directory.EnumerateFiles(Path.Combine(root!.FullName, "src", "Dravok.Game"), "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), "\"(Audio/[A-Za-z0-9_/]+)\"").Select(m => m.Groups[1].Value))
            .Distinct().ToArray();
        // Two paths known to be in the source guard the scan itself: a pattern that matched
        // nothing would let the loop below pass without checking a clip.
        Assert.Contains("Audio/BG", named);
        Assert.Contains("Audio/Car", named);

        using var g = new GameScene();
        foreach (var path in named)
        {
            // A literal ending in a slash is the front part of several paths, so at least one clip
            // must lie under it.
            if (path.EndsWith('/')) Assert.NotEmpty(Resources.LoadAll<AudioClip>(path));
            else Assert.True(Resources.Load<AudioClip>(path) != null, path);
        }
        Assert.Equal(AudioContent.CryCount, BattleScene.Instance.Cries.Length);
        Assert.Same(Resources.Load<AudioClip>(AudioContent.Car), Scene.Active.FindFirst<EnvMoveCtrl>()!.CarAudio!.clip);
    }

    public static TheoryData<string> Clips => new(AudioContent.Paths);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_heard_of_a_sane_length_and_never_clips(string path)
    {
        // No scene is built in this test, so the content has to be registered by hand before a
        // clip can be loaded.
        GameContent.RegisterAll();
        var clip = Resources.Load<AudioClip>(path)!;
        var s = clip.Samples!;
        Assert.Equal(path, clip.name);
        Assert.InRange(clip.length, 0.05f, 10f);
        Assert.Equal(clip.length, s.Length / (float)clip.SampleRate, 3);
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        // The root mean square measures loudness over the whole clip. The lower bound below fails
        // a nearly silent clip, the upper one a clip that is loud throughout.
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.InRange(rms, 0.01, 0.6);
        // music sits under the effects
        if (path == AudioContent.Music) Assert.True(s.Max(MathF.Abs) <= 0.35f);
    }
}
