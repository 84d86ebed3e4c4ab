/*
 * Connects a scene's audio system to an output chosen once, in Open: a WAV recorder, raylib's
 * device, or none. The audio system then calls the chosen backend with voices to play, stop,
 * adjust and update. The device backend keeps its own state in each voice's BackendData, which
 * ties a voice to its alias or stream until it is stopped. Dispose detaches the backend first,
 * then unloads sounds before closing the device, or writes the recording out. The ALSA helper is
 * active just while the device is being opened.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Dravok.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dravok.Engine.Raylib;

/// <summary>
/// The window's sound: raylib's device when there is one, the file sink when DRAVOK_AUDIO_SINK names a WAV
/// file, else silence with one log line. Disposing stops every voice and closes what was opened.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    /// <summary>Names a WAV file: the window plays into it (and an event list beside it) instead of a device.</summary>
    public const string SinkVariable = "DRAVOK_AUDIO_SINK";

    private readonly Scene _scene;
    private readonly DeviceBackend? _device;
    private readonly AudioRecorder? _recorder;
    private readonly string? _sinkPath;
    private bool _disposed;

    /// <summary>
    /// Open passes a device, a recorder or neither, never both. With neither, the audio system's
    /// Backend is left as it was.
    /// </summary>
    private RaylibAudio(Scene scene, DeviceBackend? device, AudioRecorder? recorder, string? sinkPath)
    {
        _scene = scene; _device = device; _recorder = recorder; _sinkPath = sinkPath;
        if (device != null) AudioSystem.For(scene).Backend = device;
        else if (recorder != null) AudioSystem.For(scene).Backend = recorder;
    }

    /// <summary>True when sound reaches a device.</summary>
    public bool HasDevice => _device != null;

    public static RaylibAudio Open(Scene scene)
    {
        // An unset, empty or blank variable counts as no sink, so the device is tried.
        var sink = Environment.GetEnvironmentVariable(SinkVariable);
        if (!string.IsNullOrWhiteSpace(sink))
        {
            // Made absolute now, so a later change of the current directory does not move the file
            // written at Dispose.
            var path = Path.GetFullPath(sink);
            Log.Info($"Sound goes to the file {path}, not to a device.");
            return new RaylibAudio(scene, null, new AudioRecorder(), path);
        }

        // raylib's and ALSA's own lines about a missing device (dozens) would repeat what the one line below says
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        // The using covers this one call, so ALSA's printer is back before the readiness check.
        using (AlsaQuiet.Begin()) RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!RL.IsAudioDeviceReady())
        {
            Log.Info("No sound device: the game runs silent.");
            return new RaylibAudio(scene, null, null, null);
        }
        Log.Info("Sound device opened.");
        return new RaylibAudio(scene, new DeviceBackend(), null, null);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var system = AudioSystem.For(_scene);
        // Clears the backend when it is still this object's own; one that was put in since stays.
        // In the silent case both fields are null, so a match merely sets null to null.
        if (ReferenceEquals(system.Backend, _device) || ReferenceEquals(system.Backend, _recorder)) system.Backend = null;
        if (_device != null)
        {
            // Must come before CloseAudioDevice, since the sounds, aliases and streams are played
            // through the open device.
            _device.Unload();
            RL.CloseAudioDevice();
            Log.Info($"Sound device closed after {_device.Plays} clips played.");
        }
        if (_recorder != null && _sinkPath != null)
        {
            // The recording ends at the later of the recorder's last update and the scene's clock:
            // with 12.0 and 12.4 it runs to 12.4 s.
            double end = Math.Max(_recorder.LastUpdate, _scene.Time.unscaledTimeAsDouble);
            try
            {
                _recorder.WriteFiles(_sinkPath, end);
                int plays = _recorder.Events.Count(e => e.Kind == AudioEventKind.Play);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Sound written to {0}: {1} clips played over {2:F1} s.", _sinkPath, plays, end));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A failed write is logged and does not stop the shutdown; exceptions of other
                // kinds pass through.
                Log.Error($"Sound could not be written to {_sinkPath}: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Each clip becomes one raylib sound, loaded from its samples as an in-memory WAV; a voice plays on an
    /// alias of it, so voices of one clip keep their own volume and stop. Looping voices are music streams
    /// over the same WAV, which loop without a gap.
    /// </summary>
    private sealed unsafe class DeviceBackend : IAudioBackend
    {
        private sealed class ClipData
        {
            public Sound Sound;
            /// <summary>
            /// Native copy of the encoded WAV, owned here and freed in Unload. Music streams read
            /// from it while they play, so it must neither move nor be freed before them.
            /// </summary>
            public byte* Wav;
            public int WavLength;
            /// <summary>
            /// Stopped aliases ready for reuse. Two overlapping plays of a clip load two aliases;
            /// once both are stopped, the next play loads none.
            /// </summary>
            public readonly Stack<Sound> FreeAliases = new();
        }

        /// <summary>
        /// One sounding voice. IsMusic tells which of Alias and Music is in use; the other may hold
        /// a stale value, because these objects are reused.
        /// </summary>
        private sealed class Playing
        {
            public AudioVoice Voice = null!;
            public ClipData Data = null!;
            public Sound Alias;
            public Music Music;
            public bool IsMusic;
        }

        /// <summary>
        /// Keyed by clip identity, not equality. A null value marks a clip known to have nothing
        /// playable.
        /// </summary>
        private readonly Dictionary<AudioClip, ClipData?> _clips = new(ReferenceEqualityComparer.Instance);
        private readonly List<Playing> _playing = new();
        private readonly Stack<Playing> _spare = new();

        /// <summary>
        /// Counts voices started, looping ones included; stopping and Unload leave it alone, so
        /// Dispose can still log it.
        /// </summary>
        public int Plays { get; private set; }

        /// <summary>
        /// Encodes and loads a clip on first use, then answers from the cache. Samples changed
        /// after that are not picked up.
        /// </summary>
        private ClipData? DataOf(AudioClip clip)
        {
            if (_clips.TryGetValue(clip, out var known)) return known;
            ClipData? data = null;
            if (clip.Samples is { Length: > 0 } samples)
            {
                var wav = WavFile.Encode(samples, clip.SampleRate);
                var mem = (byte*)NativeMemory.Alloc((nuint)wav.Length);
                wav.CopyTo(new Span<byte>(mem, wav.Length));
                sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
                var wave = RL.LoadWaveFromMemory(type, mem, wav.Length);
                if (RL.IsWaveValid(wave))
                {
                    data = new ClipData { Sound = RL.LoadSoundFromWave(wave), Wav = mem, WavLength = wav.Length };
                    // The sound has its own copy of the samples, so the wave can go; the WAV bytes
                    // stay for looping voices.
                    RL.UnloadWave(wave);
                }
                else
                {
                    NativeMemory.Free(mem);
                    Log.Warning($"The sound {clip.name} could not be loaded; it stays silent.");
                }
            }
            // Failures are stored too, so a clip that cannot be loaded is tried and warned about
            // once.
            _clips[clip] = data;
            return data;
        }

        public void Play(AudioVoice voice)
        {
            var data = DataOf(voice.Clip);
            if (data == null) return;
            var p = _spare.Count > 0 ? _spare.Pop() : new Playing();
            p.Voice = voice;
            p.Data = data;
            p.IsMusic = false;
            if (voice.Loop)
            {
                sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
                p.Music = RL.LoadMusicStreamFromMemory(type, data.Wav, data.WavLength);
                // The voice gets no BackendData here, so it stays silent and a later Stop or
                // GainChanged on it does nothing.
                if (!RL.IsMusicValid(p.Music)) { _spare.Push(p); return; }
                p.IsMusic = true;
                p.Music.Looping = true;
                RL.SetMusicVolume(p.Music, voice.Gain);
                RL.PlayMusicStream(p.Music);
            }
            else
            {
                p.Alias = data.FreeAliases.Count > 0 ? data.FreeAliases.Pop() : RL.LoadSoundAlias(data.Sound);
                RL.SetSoundVolume(p.Alias, voice.Gain);
                RL.PlaySound(p.Alias);
            }
            voice.BackendData = p;
            _playing.Add(p);
            Plays++;
        }

        /// <summary>
        /// Clearing BackendData makes a second Stop return at once, so an alias cannot enter the
        /// free stack twice.
        /// </summary>
        public void Stop(AudioVoice voice, double now)
        {
            if (voice.BackendData is not Playing p) return;
            voice.BackendData = null;
            _playing.Remove(p);
            Release(p);
            p.Voice = null!;
            _spare.Push(p);
        }

        /// <summary>
        /// Streams are unloaded, while aliases are stopped and kept for the clip. It leaves
        /// _playing alone, which lets Unload call it while looping over that list.
        /// </summary>
        private static void Release(Playing p)
        {
            if (p.IsMusic)
            {
                RL.StopMusicStream(p.Music);
                RL.UnloadMusicStream(p.Music);
            }
            else
            {
                RL.StopSound(p.Alias);
                p.Data.FreeAliases.Push(p.Alias);
            }
        }

        public void GainChanged(AudioVoice voice, double now)
        {
            if (voice.BackendData is not Playing p) return;
            if (p.IsMusic) RL.SetMusicVolume(p.Music, voice.Gain);
            else RL.SetSoundVolume(p.Alias, voice.Gain);
        }

        /// <summary>
        /// Has to run regularly while streams play: raylib refills a stream's buffers in
        /// UpdateMusicStream, and without that the music runs dry.
        /// </summary>
        public void Update(double now)
        {
            foreach (var p in _playing)
            {
                if (p.IsMusic)
                {
                    // a source may stop looping while it plays
                    p.Music.Looping = p.Voice.Loop;
                    RL.UpdateMusicStream(p.Music);
                }
                else if (p.Voice.Loop && !RL.IsSoundPlaying(p.Alias))
                {
                    // A voice begun as a one-shot whose Loop was turned on later has no stream, so
                    // its alias is started again once it ends.
                    RL.PlaySound(p.Alias);
                }
            }
        }

        /// <summary>
        /// Order matters: voices are released first, which closes the streams and returns the
        /// aliases; then aliases go before the sound whose samples they share, and the WAV memory
        /// last.
        /// </summary>
        public void Unload()
        {
            foreach (var p in _playing) { p.Voice.BackendData = null; Release(p); }
            _playing.Clear();
            foreach (var data in _clips.Values)
            {
                if (data == null) continue;
                while (data.FreeAliases.Count > 0) RL.UnloadSoundAlias(data.FreeAliases.Pop());
                RL.UnloadSound(data.Sound);
                NativeMemory.Free(data.Wav);
            }
            _clips.Clear();
        }
    }
}

/// <summary>Mutes ALSA's error printing while the device is looked for; its default printer comes back after.</summary>
internal static unsafe class AlsaQuiet
{
    private static readonly delegate* unmanaged<delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void>, int> s_setHandler = Find();

    /// <summary>
    /// Gives null off Linux or when the library or function is missing, and the muting then does
    /// nothing. The library is not freed, so the address stays valid.
    /// </summary>
    private static delegate* unmanaged<delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void>, int> Find()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return null;
        return NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var f)
            ? (delegate* unmanaged<delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void>, int>)f
            : null;
    }

    // ALSA passes more arguments after the format; a printer that prints nothing needs none of them
    [UnmanagedCallersOnly]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    /// <summary>
    /// Use with using, so that the returned scope's Dispose ends the muting. Scopes are not
    /// counted: with two nested, the inner one's end already brings printing back.
    /// </summary>
    public static Scope Begin()
    {
        if (s_setHandler != null) s_setHandler(&Ignore);
        return default;
    }

    public readonly struct Scope : IDisposable
    {
        public void Dispose()
        {
            if (s_setHandler != null) s_setHandler(null);
        }
    }
}
