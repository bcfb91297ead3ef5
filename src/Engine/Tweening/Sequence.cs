namespace Engine.Tweening;

/// <summary>
/// Tweens and callbacks on one timeline: <see cref="Append"/> adds after everything so far,
/// <see cref="Join"/> starts together with the last added one, <see cref="Insert"/> at a time.
/// Nested tweens are driven by the sequence only (each keeps its own delay, ease and loops;
/// infinite loops cannot be nested). The sequence's own ease (linear by default) warps its timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public Tween? Tween;
        public Action? Callback;
        public double Start;
        public double Span;
    }

    private readonly List<Item> _items = new();
    private double _duration;
    private double _lastStart;
    private double _prevTime = -1;
    private int _prevLoop = -1;

    internal Sequence() { ease = Ease.Linear; }

    public override float Duration => (float)_duration;
    public int Count => _items.Count;

    /// <summary>Adds <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tween tween) { _lastStart = _duration; return Add(_duration, tween); }

    /// <summary>Adds <paramref name="tween"/> at the start time of the last appended, joined or inserted one.</summary>
    public Sequence Join(Tween tween) => Add(_lastStart, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween) { _lastStart = Math.Max(0f, atPosition); return Add(_lastStart, tween); }

    /// <summary>Adds <paramref name="tween"/> at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        CheckNew(tween);
        double span = SpanOf(tween);
        Shift(span);
        _lastStart = 0;
        return Add(0, tween);
    }

    public Sequence AppendInterval(float seconds) { CheckOpen(); _lastStart = _duration; _duration += Math.Max(0f, seconds); return this; }
    public Sequence PrependInterval(float seconds) { CheckOpen(); Shift(Math.Max(0f, seconds)); return this; }

    public Sequence AppendCallback(Action callback) => InsertCallback((float)_duration, callback);
    public Sequence PrependCallback(Action callback) => InsertCallback(0f, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        double at = Math.Max(0f, atPosition);
        _items.Add(new Item { Callback = callback, Start = at });
        if (at > _duration) _duration = at;
        return this;
    }

    private Sequence Add(double at, Tween tween)
    {
        CheckNew(tween);
        double span = SpanOf(tween);
        tween.parent = this;
        _items.Add(new Item { Tween = tween, Start = at, Span = span });
        if (at + span > _duration) _duration = at + span;
        return this;
    }

    private static double SpanOf(Tween t) => t.delay + (double)t.Duration * Math.Max(t.loops, 1);

    private void CheckNew(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (ReferenceEquals(tween, this)) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (!tween.IsActive) throw new ArgumentException("the tween was killed and cannot join a sequence", nameof(tween));
        if (tween.parent != null) throw new ArgumentException("the tween is already in a sequence", nameof(tween));
        if (tween.HasStarted) throw new ArgumentException("the tween has already started; add tweens to a sequence in the frame they are made", nameof(tween));
        if (tween.loops < 0) throw new ArgumentException("a tween that loops forever cannot be nested in a sequence", nameof(tween));
    }

    private void CheckOpen()
    {
        if (HasStarted) throw new InvalidOperationException("the sequence has already started; it cannot take more items");
        if (!IsActive) throw new InvalidOperationException("the sequence was killed");
    }

    private void Shift(double by)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            it.Start += by;
            _items[i] = it;
        }
        _duration += by;
    }

    protected override bool Startup() => true;

    internal override void OnRewound()
    {
        _prevTime = -1;
        _prevLoop = -1;
        foreach (var it in _items) it.Tween?.ResetStartFired();
    }

    internal override void OnKilled()
    {
        foreach (var it in _items) it.Tween?.MarkKilled();
    }

    internal override void Apply(int loop, float t, bool callbacks)
    {
        float e = Eased(loop, t);
        double time = e * _duration;
        if (loop != _prevLoop)
        {
            if (_prevLoop >= 0 && loopType != LoopType.Yoyo)
            {
                // a new cycle from the top: everything back to its start, quietly
                GoTo(0, false, false);
                foreach (var it in _items) it.Tween?.ResetStartFired();
                _prevTime = -1;
            }
            _prevLoop = loop;
        }
        GoTo(time, time >= _prevTime, callbacks);
        _prevTime = time;
    }

    private void GoTo(double time, bool forward, bool callbacks)
    {
        int n = _items.Count;
        for (int k = 0; k < n; k++)
        {
            var it = _items[forward ? k : n - 1 - k];
            if (it.Callback != null)
            {
                bool passed = forward ? _prevTime < it.Start && it.Start <= time : time < it.Start && it.Start <= _prevTime;
                if (passed && callbacks) Fire(it.Callback);
                if (!IsActive) return;
                continue;
            }
            var tw = it.Tween!;
            double local = time - it.Start;
            if (local < 0)
            {
                if (!forward && tw.StartedInternal && tw.TimelinePosition > 0) tw.Seek(0, false);
                continue;
            }
            if (forward && local >= it.Span && tw.IsComplete) continue; // already at its end
            tw.Seek(Math.Min(local, it.Span), callbacks);
            if (!IsActive) return;
        }
    }
}
