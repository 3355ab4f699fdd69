/*
 * Each Step snapshots the active areas and their rectangles, tests every pair, and compares the
 * resulting set with the one kept from the step before. Pairs only in the old set get Exit, pairs
 * only in the new one get Enter, and pairs in the new set also get Stay. Report delivers each
 * event to one object's components, so it is called twice per pair with the roles swapped.
 */
namespace Sumora.Platform.Physics;

/// <summary>
/// Finds overlapping pairs of active trigger areas once per frame and reports begin, continue and
/// end to every <see cref="ITriggerHandler"/> on both objects. A pair ends when the areas part or
/// when either becomes inactive or is destroyed.
/// </summary>
internal sealed class TriggerSystem
{
    private readonly Engine _engine;
    private readonly List<TriggerArea> _all;
    private readonly List<TriggerArea> _active = new();
    /// <summary>
    /// Parallel to _active: index i in both lists is the same area. Rectangles are taken before any
    /// handler runs, so movement by a handler counts from the next step.
    /// </summary>
    private readonly List<RectF> _rects = new();
    private HashSet<(TriggerArea, TriggerArea)> _current = new();
    private HashSet<(TriggerArea, TriggerArea)> _previous = new();
    private readonly List<(TriggerArea, TriggerArea)> _ended = new();

    private enum Phase { Enter, Stay, Exit }

    public TriggerSystem(Engine engine, List<TriggerArea> all) { _engine = engine; _all = all; }

    public void Step()
    {
        _active.Clear(); _rects.Clear();
        foreach (var t in _all)
        {
            if (!t.IsActiveAndEnabled) continue;
            _active.Add(t);
            _rects.Add(t.WorldArea);
        }
        (_previous, _current) = (_current, _previous);
        // After the swap this set still holds the pairs of two steps ago, so it must be emptied
        // before new ones are added.
        _current.Clear();
        for (int i = 0; i < _active.Count; i++)
        {
            var ri = _rects[i];
            for (int j = i + 1; j < _active.Count; j++)
            {
                if (!ri.Overlaps(_rects[j])) continue;
                var a = _active[i]; var b = _active[j];
                // The lower object id goes first, so ids 7 and 3 give (3, 7) in either list order.
                // Otherwise a reordered list would look like an Exit and a new Enter.
                var key = a.GameObject.Id < b.GameObject.Id ? (a, b) : (b, a);
                // Two areas on one object never form a pair.
                if (a.GameObject == b.GameObject) continue;
                _current.Add(key);
            }
        }
        _ended.Clear();
        foreach (var p in _previous) if (!_current.Contains(p)) _ended.Add(p);
        // All exits are delivered before the first Enter or Stay of the step.
        foreach (var (a, b) in _ended) { Report(a, b, Phase.Exit); Report(b, a, Phase.Exit); }
        foreach (var p in _current)
        {
            var (a, b) = p;
            if (!_previous.Contains(p)) { Report(a, b, Phase.Enter); Report(b, a, Phase.Enter); }
            // A handler may have destroyed or hidden one of them in between.
            if (a.IsActiveAndEnabled && b.IsActiveAndEnabled) { Report(a, b, Phase.Stay); Report(b, a, Phase.Stay); }
        }
    }

    private void Report(TriggerArea self, TriggerArea other, Phase phase)
    {
        var comps = self.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler h || comps[i].IsDestroyed) continue;
            var c = comps[i];
            // Caught per component, so one failing handler does not keep the others from their
            // report.
            try
            {
                switch (phase)
                {
                    case Phase.Enter: h.OnTriggerEnter(self, other); break;
                    case Phase.Stay: h.OnTriggerStay(self, other); break;
                    case Phase.Exit: h.OnTriggerExit(self, other); break;
                }
            }
            catch (Exception e) { _engine.LogStepFailure(c, StepName(phase), e); }
        }
    }

    private static string StepName(Phase phase) => phase switch
    {
        Phase.Enter => nameof(ITriggerHandler.OnTriggerEnter),
        Phase.Stay => nameof(ITriggerHandler.OnTriggerStay),
        _ => nameof(ITriggerHandler.OnTriggerExit),
    };
}
