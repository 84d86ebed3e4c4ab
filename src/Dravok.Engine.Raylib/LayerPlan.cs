namespace Dravok.Engine.Raylib;

/// <summary>
/// Decides, frame by frame, how the canvases' layers (each a child of a canvas) are drawn. Layers that
/// keep still share a picture, drawn again only when one of them changes or one joins or leaves; one
/// that changed in the last <see cref="Quiet"/> frames has a picture of its own meanwhile; a layer that
/// keeps changing (an animation, a counter running) is drawn straight to the window each frame, since
/// its picture would be redrawn anyway. A layer that changed on two of the last
/// <see cref="Memory"/> frames counts as changing until it has kept still that long.
/// </summary>
public sealed class LayerPlan
{
    /// <summary>Frames a layer's changes are remembered.</summary>
    public const int Memory = 8;

    /// <summary>
    /// One layer as it stands this frame; a negative count is one that cannot be followed (always redrawn).
    /// <see cref="Own"/>: while it keeps changing now and then it has a picture of its own rather than
    /// joining the still layers next to it (a canvas's child; the parts of one taken apart join each other).
    /// </summary>
    public readonly record struct Layer(object Key, int Changes, bool Own = false);

    /// <summary>
    /// A run of layers, in drawing order: drawn straight (<see cref="Live"/>), or from the picture
    /// <see cref="Picture"/>, which must be drawn again first when <see cref="Redraw"/>.
    /// </summary>
    public readonly record struct Segment(int First, int Count, bool Live, bool Redraw, int Picture);

    private sealed class Seen
    {
        public int Changes;
        public uint Recent; // bit 0 this frame
        public int Frame;
    }

    private sealed class Picture
    {
        public object[] Keys = [];
        public int[] Changes = [];
        public int Frame;
        public bool Valid;
    }

    private readonly Dictionary<object, Seen> _seen = new();
    private readonly List<Picture> _pictures = new();
    private readonly List<object> _stale = new();
    private int _frame;

    /// <summary>Every picture must be drawn again (the window's size or the font changed).</summary>
    public void InvalidateAll()
    {
        foreach (var p in _pictures) p.Valid = false;
    }

    /// <summary>Starts a frame: each layer's changes are then read once, by <see cref="IsLive"/> or <see cref="Plan"/>.</summary>
    public void BeginFrame() => _frame++;

    /// <summary>The segments of this frame's layers, in order; <paramref name="into"/> is cleared first.</summary>
    public void Plan(IReadOnlyList<Layer> layers, List<Segment> into)
    {
        into.Clear();
        int i = 0;
        while (i < layers.Count)
        {
            if (IsLive(layers[i]))
            {
                into.Add(new Segment(i, 1, true, false, -1));
                i++;
                continue;
            }
            // a software GL pays for every pixel of every picture laid over, so quiet layers share one; a
            // layer that changed lately keeps a picture of its own, so its next change redraws only it
            int first = i++;
            bool restless = layers[first].Own && Restless(layers[first]);
            while (i < layers.Count && !IsLive(layers[i]) && !(layers[i].Own && (restless || Restless(layers[i])))) i++;
            into.Add(new Segment(first, i - first, false, false, -1));
        }
        // a run keeps the picture that began with the same layer, so one coming or going before it costs it nothing
        _taken.Clear();
        for (int k = 0; k < into.Count; k++)
        {
            var seg = into[k];
            if (seg.Live) continue;
            int picture = LastBeganWith(layers[seg.First].Key);
            if (picture >= 0 && !_taken.Contains(picture)) Take(k, picture);
        }
        for (int k = 0; k < into.Count; k++)
        {
            var seg = into[k];
            if (seg.Live || seg.Picture >= 0) continue;
            int picture = 0;
            while (_taken.Contains(picture) || picture < _pictures.Count && _pictures[picture].Frame == _frame - 1 && IsWanted(picture, into, layers)) picture++;
            Take(k, picture);
        }
        Forget();

        void Take(int k, int picture)
        {
            var seg = into[k];
            _taken.Add(picture);
            into[k] = seg with { Picture = picture, Redraw = Claim(picture, layers, seg.First, seg.Count) };
        }
    }

    private readonly HashSet<int> _taken = new();

    private int LastBeganWith(object key)
    {
        for (int p = 0; p < _pictures.Count; p++)
            if (_pictures[p].Frame == _frame - 1 && _pictures[p].Keys.Length > 0 && ReferenceEquals(_pictures[p].Keys[0], key)) return p;
        return -1;
    }

    // a picture from the last frame that a later run of this frame still begins with: kept for it
    private bool IsWanted(int picture, List<Segment> segments, IReadOnlyList<Layer> layers)
    {
        var keys = _pictures[picture].Keys;
        if (keys.Length == 0) return false;
        foreach (var seg in segments)
            if (!seg.Live && seg.Picture < 0 && ReferenceEquals(layers[seg.First].Key, keys[0])) return true;
        return false;
    }

    /// <summary>Whether the layer keeps changing (see the class); the first call in a frame notes its changes.</summary>
    public bool IsLive(Layer layer)
    {
        if (layer.Changes < 0) return true;
        if (!_seen.TryGetValue(layer.Key, out var s))
        {
            // new on screen: it has to be drawn once, which is not yet a sign of change
            _seen[layer.Key] = new Seen { Changes = layer.Changes, Recent = 0, Frame = _frame };
            return false;
        }
        if (s.Frame != _frame)
        {
            int missed = Math.Min(_frame - s.Frame, 32);
            s.Recent = missed >= 32 ? 0 : s.Recent << missed;
            if (s.Changes != layer.Changes) s.Recent |= 1;
            s.Changes = layer.Changes;
            s.Frame = _frame;
        }
        const uint window = (1u << Memory) - 1;
        return System.Numerics.BitOperations.PopCount(s.Recent & window) >= 2;
    }

    /// <summary>Whether the layer changed in the last <see cref="Quiet"/> frames; read after <see cref="IsLive"/> this frame.</summary>
    private bool Restless(Layer layer) => _seen.TryGetValue(layer.Key, out var s) && s.Recent != 0;

    /// <summary>Frames a canvas's child keeps still before it shares a picture with its still neighbours.</summary>
    public const int Quiet = 32;

    /// <summary>Gives picture <paramref name="index"/> to these layers; true when it does not already show them as they are.</summary>
    private bool Claim(int index, IReadOnlyList<Layer> layers, int first, int count)
    {
        while (_pictures.Count <= index) _pictures.Add(new Picture());
        var p = _pictures[index];
        p.Frame = _frame;
        bool same = p.Valid && p.Keys.Length == count;
        for (int k = 0; same && k < count; k++)
            same = ReferenceEquals(p.Keys[k], layers[first + k].Key) && p.Changes[k] == layers[first + k].Changes;
        if (same) return false;
        if (p.Keys.Length != count)
        {
            p.Keys = new object[count];
            p.Changes = new int[count];
        }
        for (int k = 0; k < count; k++)
        {
            p.Keys[k] = layers[first + k].Key;
            p.Changes[k] = layers[first + k].Changes;
        }
        p.Valid = true;
        return true;
    }

    /// <summary>Layers not seen for a while are forgotten, and pictures not used this frame no longer hold anything.</summary>
    private void Forget()
    {
        foreach (var p in _pictures)
            if (p.Frame != _frame) p.Valid = false;
        if (_frame % 64 != 0) return;
        _stale.Clear();
        foreach (var (key, s) in _seen)
            if (_frame - s.Frame > 64) _stale.Add(key);
        foreach (var key in _stale) _seen.Remove(key);
    }
}
