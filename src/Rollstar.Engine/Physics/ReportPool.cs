namespace Rollstar.Engine;

public sealed partial class PhysicsWorld
{
    // Contact reports and pair records are kept and filled again, so a ball rolling from piece to piece
    // makes no garbage. A report is handed out for its callback only: the next tick fills it again.

    readonly List<Collision> _reports = new();
    int _reportsUsed;
    readonly Stack<ContactPair> _freePairs = new();
    readonly Stack<TriggerPair> _freeTriggerPairs = new();

    /// <summary>Starts a tick's reports: every kept report may be filled again.</summary>
    void BeginReports() => _reportsUsed = 0;

    /// <summary>Ends a tick's reports: the kept reports let go of the colliders they named, so an unloaded
    /// scene is not held by a report that is waiting to be filled again.</summary>
    void EndReports()
    {
        for (int i = 0; i < _reportsUsed; i++) _reports[i].Refill(null!, null);
        _reportsUsed = 0;
    }

    /// <summary>A report naming <paramref name="other"/> with a copy of <paramref name="points"/> (none for null).</summary>
    Collision Report(Collider other, List<ContactPoint>? points)
    {
        if (_reportsUsed == _reports.Count) _reports.Add(new Collision());
        var report = _reports[_reportsUsed++];
        report.Refill(other, points);
        return report;
    }

    ContactPair NewPair(GameObject a, GameObject b)
    {
        if (!_freePairs.TryPop(out var pair)) return new ContactPair { A = a, B = b, LastTick = int.MinValue };
        pair.A = a;
        pair.B = b;
        pair.ColliderA = pair.ColliderB = null!;
        pair.LastTick = int.MinValue;
        return pair;
    }

    /// <summary>Takes back the pairs that ended this tick, once their exit reports are out.</summary>
    void FreeEndedPairs()
    {
        foreach (var pair in _exits)
        {
            pair.A = pair.B = null!;
            pair.ColliderA = pair.ColliderB = null!;
            _freePairs.Push(pair);
        }
        _exits.Clear();
    }

    TriggerPair NewTriggerPair(Collider a, Collider b)
    {
        if (!_freeTriggerPairs.TryPop(out var pair)) return new TriggerPair { A = a, B = b };
        pair.A = a;
        pair.B = b;
        pair.LastTick = 0;
        pair.Entered = false;
        return pair;
    }
}
