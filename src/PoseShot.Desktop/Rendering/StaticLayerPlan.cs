namespace PoseShot.Desktop.Rendering;

/// <summary>
/// Chooses the opaque draws of a view that are kept in a cached layer: those whose state has not changed for
/// <see cref="StableFrames"/> frames under a view that has not changed either. The layer is drawn again when one of
/// its draws changes or goes, when the view changes, or to take in draws that have since held still; while the view
/// is changing every draw is made directly. Shadows go in only while all the ground is in, since a shadow lies on
/// whatever ground is under it. Fed frame by frame in the same order (the scene's), it matches each draw with the
/// previous frame's by its key. No drawing here: the renderer follows what it decides.
/// </summary>
public sealed class StaticLayerPlan
{
    /// <summary>Frames a draw (and the view) must hold still before it goes into the layer.</summary>
    public const int StableFrames = 10;

    struct Entry
    {
        public object Key;
        public DrawRole Role;
        public DrawState State;
        public int Stable;
        public bool InLayer;
    }

    Entry[] _current = new Entry[64], _previous = new Entry[64];
    int _count, _previousCount;
    ViewState _view, _layerView;
    int _viewStable;
    bool _layerBuilt, _layerBroken;
    int _layerMembers, _membersPresent;

    /// <summary>Draws added this frame.</summary>
    public int Count => _count;

    /// <summary>Whether draw <paramref name="index"/> of this frame is in the layer (after <see cref="Decide"/>).</summary>
    public bool InLayer(int index) => _current[index].InLayer;

    /// <summary>Starts a frame of the view.</summary>
    public void BeginFrame(in ViewState view)
    {
        (_previous, _current) = (_current, _previous);
        _previousCount = _count;
        _count = 0;
        _viewStable = _view == view ? _viewStable + 1 : 0;
        _view = view;
        _layerBroken = false;
        _membersPresent = 0;
    }

    /// <summary>The next draw of the frame, in scene order: the shapes, then the shadows.</summary>
    public void Add(object key, in DrawState state, DrawRole role = DrawRole.Shape)
    {
        if (_count == _current.Length)
        {
            Array.Resize(ref _current, _count * 2);
            Array.Resize(ref _previous, _count * 2);
        }
        ref Entry e = ref _current[_count];
        e.Key = key;
        e.Role = role;
        e.State = state;
        e.Stable = 0;
        e.InLayer = false;
        int p = FindPrevious(key, role == DrawRole.Shadow, _count);
        if (p >= 0)
        {
            ref Entry before = ref _previous[p];
            bool same = before.State == state;
            if (same) e.Stable = before.Stable + 1;
            if (before.InLayer)
            {
                if (same)
                {
                    e.InLayer = true;
                    _membersPresent++;
                }
                else
                {
                    _layerBroken = true;
                }
            }
        }
        _count++;
    }

    int FindPrevious(object key, bool shadow, int hint)
    {
        // The scene's order rarely changes: the same place first.
        if (hint < _previousCount && Same(in _previous[hint], key, shadow)) return hint;
        for (int i = 0; i < _previousCount; i++)
            if (Same(in _previous[i], key, shadow)) return i;
        return -1;
    }

    static bool Same(in Entry e, object key, bool shadow) => ReferenceEquals(e.Key, key) && (e.Role == DrawRole.Shadow) == shadow;

    static bool Candidate(in Entry e, bool groundStill) =>
        !e.State.Translucent && e.Stable >= StableFrames && (e.Role != DrawRole.Shadow || groundStill);

    /// <summary>Decides this frame's use of the layer and marks its draws.</summary>
    public LayerUse Decide()
    {
        bool valid = _layerBuilt && !_layerBroken && _membersPresent == _layerMembers && _layerView == _view;
        bool still = _viewStable >= StableFrames;
        int candidates = 0, outside = 0;
        bool groundStill = true;
        for (int i = 0; i < _count; i++)
            if (_current[i].Role == DrawRole.Ground && !Candidate(_current[i], false)) groundStill = false;
        if (still)
        {
            for (int i = 0; i < _count; i++)
            {
                if (!Candidate(_current[i], groundStill)) continue;
                candidates++;
                if (!_current[i].InLayer) outside++;
            }
        }
        if (valid && outside == 0) return LayerUse.Reuse;
        if (candidates == 0)
        {
            Drop();
            return LayerUse.Direct;
        }
        for (int i = 0; i < _count; i++) _current[i].InLayer = Candidate(_current[i], groundStill);
        _layerBuilt = true;
        _layerMembers = candidates;
        _layerView = _view;
        return LayerUse.Rebuild;
    }

    /// <summary>Forgets the layer (its target was lost or could not be made); the next frames draw directly until it is rebuilt.</summary>
    public void Drop()
    {
        _layerBuilt = false;
        _layerMembers = 0;
        for (int i = 0; i < _count; i++) _current[i].InLayer = false;
    }
}
