using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

// Wave one's customers: the short-range pairs wait round the taxi's start, so a new driver finds the first one
// straight ahead and the rest a few streets away.
internal sealed partial class CityPlan
{
    /// <summary>Short-range pairs near the start: the first ones ahead on the start street (seen from the start),
    /// the rest on other streets round it; every pick-up within the start's reach by road, every drop-off in the
    /// short band from its pick-up and not much farther from the start; then placed so the trips chain.</summary>
    List<PickDropPair> MakeStartPairs(StreetSegment startSeg, Vector3 startPos, float sep)
    {
        var result = new List<PickDropPair>(CityLayout.ShortPairs);
        var streets = new HashSet<string>();
        Vector3 forward = startSeg.direction;

        // Ahead in the taxi's own lane, nearest first.
        var ahead = new List<(KerbSpot spot, float along)>();
        foreach (var s in spots)
        {
            if (!OnStartLine(segments[s.streetId], startSeg)) continue;
            if (Vector3.Dot(CityMath.HeadingToDirection(s.heading), forward) < 0.99f) continue;
            float along = Vector3.Dot(s.position - startPos, forward);
            if (along >= CityLayout.StartAheadMin && along <= CityLayout.StartAheadMax) ahead.Add((s, along));
        }
        ahead.Sort((a, b) => a.along.CompareTo(b.along));
        foreach (var (s, _) in ahead)
        {
            if (result.Count >= CityLayout.StartAheadPairs) break;
            TryStartPair(s, startSeg, startPos, sep, result);
        }
        streets.Add(startSeg.name);

        // The rest round the start, one a street while new streets last.
        var order = Shuffled();
        for (int pass = 0; pass < 2 && result.Count < CityLayout.ShortPairs; pass++)
            foreach (var s in order)
            {
                if (result.Count >= CityLayout.ShortPairs) break;
                var seg = segments[s.streetId];
                if (pass == 0 && streets.Contains(seg.name)) continue;
                if (OnStartLine(seg, startSeg) || SameSegmentTaken(result, s.streetId)) continue;
                float d = graph.Distance(startPos, startSeg.id, s.position, s.streetId);
                if (d < CityLayout.StartReachMin || d > CityLayout.StartReachMax) continue;
                if (TryStartPair(s, startSeg, startPos, sep, result)) streets.Add(seg.name);
            }
        if (result.Count < CityLayout.ShortPairs)
            throw new InvalidOperationException($"only {result.Count} short-range pairs round the start");
        // Those pairs are a first draft: the drop-offs and the other customers then move so the trips chain,
        // leaving the point groups (drawn next) enough spots.
        _groupOrder = Shuffled();
        foreach (var p in result) { _taken.Remove(p.pick.position); _taken.Remove(p.drop.position); }
        var chained = ChainStartPairs(result, startSeg, startPos, sep);
        foreach (var p in chained) { _taken.Add(p.pick.position); _taken.Add(p.drop.position); }
        return chained;
    }

    static bool OnStartLine(StreetSegment seg, StreetSegment start)
        => seg.alongX == start.alongX && (seg.alongX ? MathF.Abs(seg.start.Z - start.start.Z) : MathF.Abs(seg.start.X - start.start.X)) < 1f;

    static bool SameSegmentTaken(List<PickDropPair> pairs, int street)
    {
        foreach (var p in pairs) if (p.pick.streetId == street) return true;
        return false;
    }

    /// <summary>Pairs the pick-up with the free drop-off whose drive (on the right, turning at junctions) is
    /// nearest the middle of the short band; false when none fits.</summary>
    bool TryStartPair(KerbSpot p, StreetSegment startSeg, Vector3 startPos, float sep, List<PickDropPair> into)
    {
        if (!Free(p.position, sep)) return false;
        float min = CityLayout.ShortMin + 15f, max = CityLayout.ShortMax - 15f;
        Vector3 pf = CityMath.HeadingToDirection(p.heading);
        return TryPair(p, spots, min, max, (min + max) * 0.5f, sep,
            q => graph.Distance(startPos, startSeg.id, q.position, q.streetId) <= CityLayout.StartReachMax + 50f,
            q => graph.DriveDistance(p.position, p.streetId, pf, q.position, q.streetId, CityMath.HeadingToDirection(q.heading)),
            into);
    }
}

// Time bonuses on wave one's streets.
internal sealed partial class CityPlan
{
    /// <summary>Puts the first time bonuses where a new driver goes in wave one: one in the taxi's lane between the
    /// start and the first customer, and one on each of a few other streets where wave one's customers wait.</summary>
    Vector3 _startBonus;
    static readonly float[] BonusShares = { 0.5f, 0.3f, 0.7f };

    void WaveOneBonuses(List<CityPose> bonuses)
    {
        var start = city.taxiStart;
        // Kept free of points when they were placed.
        bonuses.Add(new CityPose(_startBonus with { Y = 0f }, start.heading));
        foreach (var p in city.shortRangePairs)
        {
            if (bonuses.Count >= CityLayout.WaveOneBonuses) break;
            var s = segments[p.pick.streetId];
            if (OnStartLine(s, segments[graph.Nearest(start.position, out _)])) continue;
            Vector3 d = CityMath.HeadingToDirection(p.pick.heading);
            int lane = s.lanesPerDirection - 1;
            foreach (float share in BonusShares)
            {
                Vector3 at = s.start + s.direction * (s.length * share) + CityMath.RightOf(d) * s.LaneOffset(lane);
                if (!Free(at, 20f) || !FarFrom(bonuses, at, 55f)) continue;
                bonuses.Add(new CityPose(at with { Y = 0f }, CityMath.DirectionToHeading(d)));
                break;
            }
        }
    }
}

// Wave one's trips chain: a drop-off leaves the taxi a short drive from another waiting customer, ahead of it
// where the streets allow, so a new driver who follows the guide spends little of the countdown driving empty.
internal sealed partial class CityPlan
{
    /// <summary>What a turn round the guide's way asks for costs in the search, metres: a new driver loses much
    /// more time on one than its length says, the most when the customer waits behind on the same street.</summary>
    const float TurnRoundCost = 60f, BehindCost = 250f;
    /// <summary>Arriving on the far side of the street from a spot: a pick-up's box covers only its own lane,
    /// a drop-off's circle the far lane of a one-lane street, not of a wide one.</summary>
    const float WrongSideCost = 60f;
    /// <summary>Weight of the worst of the waves (one customer left out) beside their mean.</summary>
    const float WorstWaveWeight = 0.25f;
    /// <summary>Wave one's pairs as the search below placed them on this city (x, z of the pick-up, then of the
    /// drop-off; the first two pick-ups are the ones ahead of the taxi). The search takes about half a second, so the
    /// plan uses these while they keep every rule, and searches only when the streets or spots have changed
    /// (a test fails then: put the new places here).</summary>
    static readonly float[] ChainedPairs =
    {
        97.9f, 193.5f,   92.1f, 281.5f,
        97.9f, 228.5f,   156.5f, 244.1f,
        193.5f, 244.1f,  244.1f, 228.5f,
        244.1f, 76.5f,   228.5f, 20.9f,
        203.5f, 20.9f,   123.5f, 20.9f,
        244.1f, 203.5f,  244.1f, 123.5f,
    };

    /// <summary>Whether wave one's pairs came from <see cref="ChainedPairs"/> (false: they were searched for).</summary>
    public bool startPairsFromTable;
    /// <summary>Off for the tests that check the search itself.</summary>
    public bool useChainTable = true;

    /// <summary>Steps of the search, and its temperatures (metres of cost) at the start and the end.</summary>
    const int ChainSteps = 600000;
    const float ChainHot = 80f, ChainCold = 1f;

    /// <summary>How the guide's way from one spot to another starts: ahead, by the junction behind, or back down
    /// the same street.</summary>
    const byte NoTurn = 0, TurnAtJunction = 1, TurnOnStreet = 2;

    /// <summary>The spots round the start and the drives between them as a driver following the guide meets
    /// them. Index <see cref="Start"/> is the taxi's start.</summary>
    sealed class StartChain
    {
        public readonly List<KerbSpot> spots = new();
        public int n;
        /// <summary>From a (a spot or the start) to spot b, at [a * n + b]: the guide's measure (by road, never
        /// less than the straight line), how the way starts, whether it arrives on the far side of b's street,
        /// and what the leg costs a new driver going to a pick-up or to a drop-off (the guide's measure, plus the
        /// drive keeping right and turning round at junctions only, plus what the turns cost).</summary>
        public float[] guide = null!, cost = null!, costToDrop = null!;
        public byte[] turn = null!;
        public bool[] wrongSide = null!;
        public bool[] rowDone = null!;
        public Vector3 startPos;
        public StreetSegment startSeg = null!;
        public int Start => n;

        /// <summary>A driver following the guide: from the start to the nearest waiting pick-up, to its drop-off,
        /// to the nearest waiting pick-up from there, and so on. The cost of the whole drive.</summary>
        public float Play(int[] pick, int[] drop, int waiting)
        {
            float total = 0f;
            int at = Start;
            while (waiting != 0)
            {
                int best = -1;
                float bestD = float.MaxValue;
                int row = at * n;
                for (int j = 0; j < pick.Length; j++)
                    if ((waiting & (1 << j)) != 0 && guide[row + pick[j]] < bestD) { bestD = guide[row + pick[j]]; best = j; }
                waiting &= ~(1 << best);
                total += cost[row + pick[best]] + costToDrop[pick[best] * n + drop[best]];
                at = drop[best];
            }
            return total;
        }

        /// <summary>The mean and a share of the worst over the waves that leave one pair out (wave one switches
        /// on all but one, whichever the shuffle leaves).</summary>
        public float Score(int[] pick, int[] drop)
        {
            int all = (1 << pick.Length) - 1;
            float sum = 0f, worst = 0f;
            for (int omit = 0; omit < pick.Length; omit++)
            {
                float c = Play(pick, drop, all & ~(1 << omit));
                sum += c;
                if (c > worst) worst = c;
            }
            return sum / pick.Length + WorstWaveWeight * worst;
        }
    }

    StartChain MakeStartChain(StreetSegment startSeg, Vector3 startPos, Vector3 keepClear, float sep, List<PickDropPair> first)
    {
        var chain = new StartChain();
        foreach (var s in spots)
        {
            bool inFirst = false;
            foreach (var p in first) inFirst |= p.pick.id == s.id || p.drop.id == s.id;
            if (!inFirst)
            {
                if (graph.Distance(startPos, startSeg.id, s.position, s.streetId) > CityLayout.StartReachMax + 50f) continue;
                if (FlatDistance(s.position, startPos) < sep || FlatDistance(s.position, keepClear) < 20f) continue;
            }
            chain.spots.Add(s);
        }
        int n = chain.n = chain.spots.Count;
        chain.guide = new float[(n + 1) * n];
        chain.cost = new float[(n + 1) * n];
        chain.costToDrop = new float[(n + 1) * n];
        chain.turn = new byte[(n + 1) * n];
        chain.wrongSide = new bool[(n + 1) * n];
        chain.rowDone = new bool[n + 1];
        chain.startPos = startPos;
        chain.startSeg = startSeg;
        return chain;
    }

    /// <summary>Works out the drives from spot a (or the start) to every spot, once.</summary>
    void ChainRow(StartChain chain, int a)
    {
        if (chain.rowDone[a]) return;
        chain.rowDone[a] = true;
        int n = chain.n;
        Vector3 from = a < n ? chain.spots[a].position : chain.startPos;
        int segA = a < n ? chain.spots[a].streetId : chain.startSeg.id;
        Vector3 facing = a < n ? CityMath.HeadingToDirection(chain.spots[a].heading) : chain.startSeg.direction;
        var s = segments[segA];
        int ahead = Vector3.Dot(facing, s.direction) >= 0f ? s.to : s.from;
        for (int b = 0; b < n; b++)
        {
            var q = chain.spots[b];
            int i = a * n + b;
            float guide = MathF.Max(FlatDistance(from, q.position), graph.Distance(from, segA, q.position, q.streetId));
            float drive = graph.DriveDistance(from, segA, facing, q.position, q.streetId, CityMath.HeadingToDirection(q.heading));
            graph.Ends(from, segA, q.position, q.streetId, out int exit, out int entry);
            var t = segments[q.streetId];
            bool behind = Vector3.Dot(q.position - from, facing) < 0f;
            byte turn = exit < 0 ? (behind ? TurnOnStreet : NoTurn) : exit != ahead ? TurnAtJunction : NoTurn;
            // The way the guide's route runs along b's street as it reaches b, against b's own direction.
            bool arrivesAlong = exit < 0 ? Vector3.Dot(q.position - from, t.direction) >= 0f : entry == t.from;
            bool wrong = arrivesAlong != Vector3.Dot(CityMath.HeadingToDirection(q.heading), t.direction) >= 0f;
            float c = guide + drive + (turn == TurnOnStreet ? BehindCost : turn == TurnAtJunction ? TurnRoundCost : 0f);
            chain.guide[i] = guide;
            chain.turn[i] = turn;
            chain.wrongSide[i] = wrong;
            chain.cost[i] = c + (wrong ? WrongSideCost : 0f);
            chain.costToDrop[i] = c + (wrong && t.lanesPerDirection > 1 ? WrongSideCost : 0f);
        }
    }

    static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Keeps the pick-ups ahead of the taxi and moves every drop-off and the other pick-ups, within the
    /// rules the first draft kept, to shorten what a driver following the guide drives over the waves wave one
    /// can switch on. The places come from <see cref="ChainedPairs"/> when they still keep the rules, else from
    /// an annealing search (its own fixed seed, so the plan stays the same every run) and a last pass moving
    /// one pair at a time to its best place.</summary>
    List<PickDropPair> ChainStartPairs(List<PickDropPair> first, StreetSegment startSeg, Vector3 startPos, float sep)
    {
        Vector3 bonus = startPos + startSeg.direction * CityLayout.StartBonusAhead;
        var chain = MakeStartChain(startSeg, startPos, bonus, sep, first);
        var c = chain.spots;
        int n = chain.n, k = first.Count;
        int IndexOf(KerbSpot s) { for (int i = 0; i < n; i++) if (c[i].id == s.id) return i; throw new InvalidOperationException("spot lost"); }
        var pick = new int[k];
        var drop = new int[k];
        var fixedPick = new bool[k];
        for (int i = 0; i < k; i++)
        {
            pick[i] = IndexOf(first[i].pick);
            drop[i] = IndexOf(first[i].drop);
            fixedPick[i] = OnStartLine(segments[first[i].pick.streetId], startSeg);
        }

        // Who may wait where (off the start street, by road between the ones ahead and the reach), and the
        // drop-offs in the short band of each pick-up that the customer's trip reaches without turning round.
        var picks = new List<int>();
        var dropsOf = new List<int>?[n];
        float min = CityLayout.ShortMin + 15f, max = CityLayout.ShortMax - 15f;
        for (int i = 0; i < n; i++)
        {
            var s = c[i];
            float road = graph.Distance(startPos, startSeg.id, s.position, s.streetId);
            if (road >= CityLayout.StartReachMin && road <= CityLayout.StartReachMax && !OnStartLine(segments[s.streetId], startSeg)) picks.Add(i);
        }
        List<int> DropsOf(int i)
        {
            if (dropsOf[i] is { } known) return known;
            ChainRow(chain, i);
            var list = dropsOf[i] = new List<int>();
            var s = c[i];
            for (int j = 0; j < n; j++)
            {
                if (j == i || FlatDistance(s.position, c[j].position) < sep) continue;
                float d = graph.Distance(s.position, s.streetId, c[j].position, c[j].streetId);
                if (d >= min && d <= max && chain.turn[i * n + j] == NoTurn && (!chain.wrongSide[i * n + j] || segments[c[j].streetId].lanesPerDirection == 1))
                    list.Add(j);
            }
            return list;
        }

        // Whether spot s keeps its distance from every point but those of pair 'skip', and whether its street
        // stretch has no other customer (the ones ahead share the start street).
        bool Clear(int s, int skip)
        {
            for (int i = 0; i < k; i++)
            {
                if (i == skip) continue;
                if (FlatDistance(c[s].position, c[pick[i]].position) < sep || FlatDistance(c[s].position, c[drop[i]].position) < sep) return false;
            }
            return true;
        }
        bool StreetFree(int s, int skip)
        {
            for (int i = 0; i < k; i++)
                if (i != skip && !fixedPick[i] && c[pick[i]].streetId == c[s].streetId) return false;
            return true;
        }
        // The groups draw their spots after these pairs: a placing that leaves a group short is no placing.
        var taken = new List<Vector3>(2 + 2 * k + 64);
        bool GroupsFit()
        {
            taken.Clear();
            taken.Add(startPos);
            taken.Add(bonus);
            for (int i = 0; i < k; i++) { taken.Add(c[pick[i]].position); taken.Add(c[drop[i]].position); }
            return FillGroups(_groupOrder, taken, sep, null) < 0;
        }

        startPairsFromTable = useChainTable && FromTable();
        if (!startPairsFromTable) Search();
        var result = new List<PickDropPair>(k);
        for (int i = 0; i < k; i++)
        {
            KerbSpot p = c[pick[i]], q = c[drop[i]];
            result.Add(new PickDropPair { pick = p, drop = q, roadDistance = graph.Distance(p.position, p.streetId, q.position, q.streetId) });
        }
        return result;

        // The table's places, if every one is a spot here and together they keep the rules.
        bool FromTable()
        {
            if (ChainedPairs.Length != 4 * k) return false;
            var tp = new int[k];
            var td = new int[k];
            for (int i = 0; i < k; i++)
            {
                tp[i] = SpotAt(ChainedPairs[4 * i], ChainedPairs[4 * i + 1]);
                td[i] = SpotAt(ChainedPairs[4 * i + 2], ChainedPairs[4 * i + 3]);
                if (tp[i] < 0 || td[i] < 0 || (fixedPick[i] && tp[i] != pick[i])) return false;
            }
            var keepP = (int[])pick.Clone();
            var keepD = (int[])drop.Clone();
            Array.Copy(tp, pick, k);
            Array.Copy(td, drop, k);
            bool ok = true;
            for (int i = 0; i < k && ok; i++)
                ok = (fixedPick[i] || (picks.Contains(pick[i]) && StreetFree(pick[i], i) && Clear(pick[i], i)))
                     && DropsOf(pick[i]).Contains(drop[i]) && Clear(drop[i], i);
            ok = ok && GroupsFit();
            if (!ok) { Array.Copy(keepP, pick, k); Array.Copy(keepD, drop, k); }
            return ok;
        }

        int SpotAt(float x, float z)
        {
            for (int i = 0; i < n; i++)
                if (MathF.Abs(c[i].position.X - x) < 0.3f && MathF.Abs(c[i].position.Z - z) < 0.3f) return i;
            return -1;
        }

        void Search()
        {
            for (int a = 0; a <= n; a++) ChainRow(chain, a);
            var bestPick = (int[])pick.Clone();
            var bestDrop = (int[])drop.Clone();
            float best = chain.Score(pick, drop), now = best;
            var rng = new System.Random(CityLayout.Seed + 1);
            for (int step = 0; step < ChainSteps; step++)
            {
                float heat = ChainHot * MathF.Pow(ChainCold / ChainHot, (float)step / ChainSteps);
                int slot = rng.Next(k);
                int keepPick = pick[slot], keepDrop = drop[slot];
                int p = fixedPick[slot] || rng.Next(3) == 0 ? keepPick : picks[rng.Next(picks.Count)];
                if (p != keepPick && (!StreetFree(p, slot) || !Clear(p, slot))) continue;
                var drops = DropsOf(p);
                if (drops.Count == 0) continue;
                int q = drops[rng.Next(drops.Count)];
                if (!Clear(q, slot) || (p == keepPick && q == keepDrop)) continue;
                pick[slot] = p;
                drop[slot] = q;
                float score = chain.Score(pick, drop);
                if (score <= now || rng.NextDouble() < Math.Exp((now - score) / heat))
                {
                    now = score;
                    if (score < best - 0.01f && GroupsFit())
                    {
                        best = score;
                        Array.Copy(pick, bestPick, k);
                        Array.Copy(drop, bestDrop, k);
                    }
                }
                else
                {
                    pick[slot] = keepPick;
                    drop[slot] = keepDrop;
                }
            }
            Array.Copy(bestPick, pick, k);
            Array.Copy(bestDrop, drop, k);

            // The last pass: one pair at a time to its best place that still fits, while that helps.
            var better = new List<(float score, int p, int q)>();
            for (bool moved = true; moved;)
            {
                moved = false;
                for (int slot = 0; slot < k; slot++)
                {
                    int keepPick = pick[slot], keepDrop = drop[slot];
                    better.Clear();
                    foreach (int p in fixedPick[slot] ? new List<int> { keepPick } : picks)
                    {
                        if (p != keepPick && (!StreetFree(p, slot) || !Clear(p, slot))) continue;
                        pick[slot] = p;
                        foreach (int q in DropsOf(p))
                        {
                            if (!Clear(q, slot)) continue;
                            drop[slot] = q;
                            float score = chain.Score(pick, drop);
                            if (score < best - 0.01f) better.Add((score, p, q));
                        }
                    }
                    pick[slot] = keepPick;
                    drop[slot] = keepDrop;
                    better.Sort((x, y) => x.score != y.score ? x.score.CompareTo(y.score) : x.p != y.p ? x.p.CompareTo(y.p) : x.q.CompareTo(y.q));
                    foreach (var (score, p, q) in better)
                    {
                        pick[slot] = p;
                        drop[slot] = q;
                        if (GroupsFit()) { best = score; moved = true; break; }
                        pick[slot] = keepPick;
                        drop[slot] = keepDrop;
                    }
                }
            }
        }
    }
}
