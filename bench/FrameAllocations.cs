/*
 * Attributes each allocating frame of a race to the events that coincided with it. Handlers
 * subscribed in the constructor raise flags while a frame runs; the other causes are found by
 * comparing counts taken in BeforeFrame with those in AfterFrame. BeforeFrame must therefore run
 * ahead of every frame that AfterFrame is given. Totals build up per combination of causes until
 * Report prints them.
 */
using System.Globalization;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Game.Opponents;
using Plod.Game.Race;
using Plod.Services;
using Plod.Services.Analytics;

namespace Plod.Bench;

/// <summary>
/// Sorts a race's allocating frames by what happened in them: an opponent's fall or freeze, an
/// arrival at the finish, the player's finish, a call to the analytics stand-ins (the kit's banner cycle), new contact
/// pairs in the physics library, or nothing the race shows (the rest). Read outside the timed frame.
/// </summary>
internal sealed class FrameAllocations
{
    /// <summary>
    /// Powers of two, so one frame can carry several causes: a fall with an arrival is 1 + 4 = 5, a
    /// bucket of its own.
    /// </summary>
    [Flags]
    private enum What { None = 0, Fall = 1, Freeze = 2, Arrival = 4, Analytics = 8, NewContacts = 16, RaceEnd = 32 }

    /// <summary>
    /// None is left out because HasFlag(None) is true for any value; Report words that bucket
    /// itself.
    /// </summary>
    private static readonly (What What, string Name)[] Names =
    {
        (What.Fall, "an opponent's fall"), (What.Freeze, "an opponent's freeze"), (What.Arrival, "an arrival"),
        (What.Analytics, "analytics calls"), (What.NewContacts, "new contact pairs"),
        (What.RaceEnd, "the player's finish (the race's last frame: results, progress saved)"),
    };

    private readonly PhysicsWorld _world;
    private readonly LevelHandler _level;
    private readonly AnalyticsJournal? _journal;
    private readonly List<AiCollisionDetection> _opponents;
    private readonly Dictionary<What, (int Frames, long Bytes)> _seen = new();
    private What _what;
    private long _calls;
    private int _contacts, _ragdolls;

    public FrameAllocations(Runtime runtime, LevelHandler level)
    {
        _world = (PhysicsWorld)runtime.Physics!;
        _level = level;
        _journal = runtime.GetService<AnalyticsJournal>();
        // Inactive opponents are included, so one that is activated later in the race is still
        // watched.
        _opponents = level.Owner.GetComponentsInChildren<AiCollisionDetection>(includeInactive: true);
        foreach (var o in _opponents) o.Frozen += _ => _what |= What.Freeze;
        foreach (var f in level.Owner.GetComponentsInChildren<FinishPointHandler>(includeInactive: true))
            f.Arrived += (_, _, _) => _what |= What.Arrival;
    }

    public void BeforeFrame()
    {
        _what = What.None;
        _calls = Calls();
        _contacts = _world.ContactPairCount;
        _ragdolls = Ragdolls();
    }

    public void AfterFrame(long bytes)
    {
        if (bytes <= 0) return;
        var what = _what;
        if (Ragdolls() > _ragdolls) what |= What.Fall;
        if (Calls() > _calls) what |= What.Analytics;
        // Compares net counts: a frame that gains two pairs and loses two does not raise the flag.
        if (_world.ContactPairCount > _contacts) what |= What.NewContacts;
        if (_level.playerMovementController is { isRaceStarted: false }) what |= What.RaceEnd;
        // A combination not seen before leaves s at (0, 0), so its first frame needs no special
        // case.
        _seen.TryGetValue(what, out var s);
        _seen[what] = (s.Frames + 1, s.Bytes + bytes);
    }

    public void Report(TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var (what, (frames, bytes)) in _seen.OrderByDescending(p => p.Value.Bytes))
        {
            var names = Names.Where(n => what.HasFlag(n.What)).Select(n => n.Name).ToList();
            output.WriteLine(string.Format(c, "    {0}: {1} frames, {2} bytes", names.Count == 0 ? "none of these" : string.Join(" + ", names), frames, bytes));
        }
    }

    /// <summary>
    /// Without a matching journal both readings are 0, and the Analytics flag stays down.
    /// </summary>
    private long Calls() => _journal?.Calls is RecentCalls<AnalyticsCall> calls ? calls.Total : 0;

    private int Ragdolls()
    {
        int n = 0;
        foreach (var o in _opponents) if (o.isRagDoll) n++;
        return n;
    }
}
