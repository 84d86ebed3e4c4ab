using System.Globalization;

namespace Dravok.Engine;

public enum AudioEventKind { Play, Stop, Gain }

public readonly record struct AudioEvent(double Time, AudioEventKind Kind, string Clip, float Gain, bool Loop);

/// <summary>
/// A backend that keeps what it was asked to play: the events in order, and the sound itself, mixed at the
/// voices' gains, as a WAV file on request. Tests read it; the window writes it as its file sink.
/// </summary>
public sealed class AudioRecorder : IAudioBackend
{
    public const int OutputRate = 22050;
    /// <summary>The longest stretch a render covers; a longer run keeps its first ten minutes.</summary>
    public const double MaxRenderSeconds = 600;

    private readonly List<AudioEvent> _events = new();
    private readonly List<Segment> _segments = new();
    private readonly Dictionary<AudioVoice, int> _open = new(ReferenceEqualityComparer.Instance);

    /// <summary>A stretch of one voice at one gain; a copy, since voices are reused.</summary>
    private readonly record struct Segment(AudioClip Clip, double StartedAt, bool Loop, double From, double To, float Gain);

    public IReadOnlyList<AudioEvent> Events => _events;
    /// <summary>The voices this backend has been told are sounding.</summary>
    public IReadOnlyCollection<AudioVoice> Playing => _open.Keys;
    public double LastUpdate { get; private set; }

    public int PlaysOf(string clip) => _events.Count(e => e.Kind == AudioEventKind.Play && e.Clip == clip);

    public void Play(AudioVoice voice)
    {
        _events.Add(new AudioEvent(voice.StartedAt, AudioEventKind.Play, voice.Clip.name, voice.Gain, voice.Loop));
        Open(voice, voice.StartedAt);
    }

    public void Stop(AudioVoice voice, double now)
    {
        if (!_open.ContainsKey(voice)) return;
        _events.Add(new AudioEvent(now, AudioEventKind.Stop, voice.Clip.name, voice.Gain, voice.Loop));
        Close(voice, now);
    }

    public void GainChanged(AudioVoice voice, double now)
    {
        if (!_open.ContainsKey(voice)) return;
        _events.Add(new AudioEvent(now, AudioEventKind.Gain, voice.Clip.name, voice.Gain, voice.Loop));
        Close(voice, now);
        Open(voice, now);
    }

    public void Update(double now) => LastUpdate = Math.Max(LastUpdate, now);

    private void Open(AudioVoice v, double from)
    {
        _segments.Add(new Segment(v.Clip, v.StartedAt, v.Loop, from, double.NaN, v.Gain));
        _open[v] = _segments.Count - 1;
    }

    private void Close(AudioVoice v, double to)
    {
        int i = _open[v];
        // a loop that was switched off while it played ends with its clip
        _segments[i] = _segments[i] with { To = to, Loop = _segments[i].Loop && v.Loop };
        _open.Remove(v);
    }

    /// <summary>The mix from time 0 to <paramref name="end"/>: each voice's samples times its gain, clipped to [-1, 1].</summary>
    public float[] Render(double end)
    {
        end = Math.Clamp(end, 0, MaxRenderSeconds);
        var mix = new float[(int)(end * OutputRate)];
        foreach (var seg in _segments)
        {
            var clip = seg.Clip;
            if (clip.Samples is not { Length: > 0 } samples || seg.Gain == 0) continue;
            double to = double.IsNaN(seg.To) ? end : Math.Min(seg.To, end);
            int first = Math.Max(0, (int)Math.Ceiling(seg.From * OutputRate));
            int last = Math.Min(mix.Length, (int)Math.Ceiling(to * OutputRate));
            for (int o = first; o < last; o++)
            {
                long k = (long)((o / (double)OutputRate - seg.StartedAt) * clip.SampleRate);
                if (k < 0) continue;
                if (k >= samples.Length)
                {
                    if (!seg.Loop) break;
                    k %= samples.Length;
                }
                mix[o] += samples[k] * seg.Gain;
            }
        }
        for (int i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(mix[i], -1f, 1f);
        return mix;
    }

    /// <summary>Writes the mix up to <paramref name="end"/> as a WAV file, and the events beside it as text.</summary>
    public void WriteFiles(string wavPath, double end)
    {
        AtomicFile.WriteAllBytes(wavPath, WavFile.Encode(Render(end), OutputRate));
        var ci = CultureInfo.InvariantCulture;
        var lines = _events.Select(e => string.Format(ci, "{0:F3} {1} {2} gain {3:F4}{4}", e.Time, e.Kind.ToString().ToLowerInvariant(), e.Clip, e.Gain, e.Loop ? " loop" : ""));
        AtomicFile.WriteAllText(wavPath + ".txt", string.Join("\n", lines) + "\n");
    }
}
