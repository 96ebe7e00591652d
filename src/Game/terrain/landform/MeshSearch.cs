using System.Numerics;
using System.Runtime.InteropServices;

namespace Landform;

/// <summary>
/// The shortest walk across a navigation mesh's polygons, found over straight lines rather than from node to
/// node: each search state is a stretch of a polygon edge that one point (the start, or a corner of the mesh's
/// boundary the walk turned round) sees in a straight line, with the walk's length to that point. A state goes on
/// through the polygon beyond the stretch in the same straight lines, and turns round a boundary corner at the
/// stretch's end into what the line no longer reaches, or along a wall that starts there. Its estimate is the
/// straight way from the point over the stretch to the goal, never more than the walk, so the first walk to reach
/// the goal is the shortest; the polygons it crosses are the node path. Main thread only; its working sets are reused between searches.
/// </summary>
internal sealed class MeshSearch
{
    private const float Flat = 1e-6f;
    private const float Shortest = 1e-4f;
    private const float Touching = 1e-3f;

    private struct State
    {
        public Vector2 Left, Right, Root;
        public bool LeftIsCorner, RightIsCorner, Done;
        public float Walked, Priority;
        public int Polygon, Edge, Parent, RootId;
        /// <summary>The next state of the same root entering the same polygon through the same edge.</summary>
        public int SameEntry;
        /// <summary>The first of the pieces this stretch was joined from (see <see cref="Piece"/>), or -1.</summary>
        public int Pieces;
        /// <summary>A walk along a wall from the root to <see cref="Left"/>, taken when it comes out of the queue.</summary>
        public bool AlongWall, Forward, TurnsRight;
    }

    /// <summary>A stretch joined into a longer one, with the state it came from: the way back goes through the piece the walk crosses.</summary>
    private struct Piece
    {
        public Vector2 Left, Right;
        public int Parent, Next;
    }

    private readonly List<State> _states = [];
    private readonly List<Piece> _pieces = [];
    private readonly PriorityQueue<int, float> _open = new();
    /// <summary>The shortest walk known to each corner.</summary>
    private readonly Dictionary<(long, long), float> _rootWalked = [];
    /// <summary>The walk with which the search turned round a corner into a polygon (-1: along the wall from there).</summary>
    private readonly Dictionary<(long, long, int), float> _turned = [];
    private readonly Dictionary<long, int> _entries = [];
    private int _roots;
    private NavmeshRings? _rings;
    private Vector2 _goal;
    private int _goalPolygon;

    /// <summary>The state that reached the goal; -1 while none has.</summary>
    public int Reached { get; private set; } = -1;

    public bool IsEmpty => _open.Count == 0;

    public void Begin(NavmeshRings rings, Vector3 source, int sourcePolygon, Vector3 target, int targetPolygon)
    {
        _states.Clear();
        _pieces.Clear();
        _open.Clear();
        _rootWalked.Clear();
        _turned.Clear();
        _entries.Clear();
        _roots = 1;
        (_rings, Reached) = (rings, -1);
        _goal = new Vector2(target.X, target.Z);
        _goalPolygon = rings.DenseOf(targetPolygon);
        int from = rings.DenseOf(sourcePolygon);
        if (from < 0 || _goalPolygon < 0 || from == _goalPolygon) return;
        var root = new Vector2(source.X, source.Z);
        var ring = rings.Corners[from];
        for (int e = 0; e < ring.Length; e++)
        {
            int into = rings.Across[from][e];
            if (into < 0) continue;
            // Seen from inside, the edge's end comes on the left, its start on the right.
            Push(new State
            {
                Left = ring[(e + 1) % ring.Length], Right = ring[e], Root = root, Walked = 0f,
                LeftIsCorner = rings.OnBoundary[from][(e + 1) % ring.Length], RightIsCorner = rings.OnBoundary[from][e],
                Polygon = into, Edge = rings.AcrossEdge[from][e], Parent = -1,
            });
        }
    }

    /// <summary>Takes the most promising state and goes on from it; true when it was the goal.</summary>
    public bool ExpandNext()
    {
        int at;
        // A stretch queued again after it grew by a join is expanded once, at its lowest priority.
        do
        {
            if (_open.Count == 0) return false;
            at = _open.Dequeue();
        } while (_states[at].Done);
        var state = _states[at];
        CollectionsMarshal.AsSpan(_states)[at].Done = true;
        if (state.AlongWall)
        {
            FollowWall(state.Parent, state.Polygon, state.Root, state.Left, state.Walked, state.Forward, state.TurnsRight);
            return false;
        }
        if (state.Edge < 0)
        {
            Reached = at;
            return true;
        }
        if (state.Polygon == _goalPolygon)
        {
            // Inside the goal's convex polygon the walk goes straight on from where it crosses the stretch.
            Push(state with { Edge = -1, Parent = at, Walked = state.Walked + Estimate(state, _goal), Pieces = -1 }, 0f);
            return false;
        }
        var rings = _rings!;
        var ring = rings.Corners[state.Polygon];
        int n = ring.Length, edge = state.Edge;
        Vector2 r = state.Root;
        bool turnRight = state.RightIsCorner && Claims(state, state.Right), turnLeft = state.LeftIsCorner && Claims(state, state.Left);
        int rightRoot = turnRight ? _roots++ : -1, leftRoot = turnLeft ? _roots++ : -1;
        // The far side from the stretch's right end round to its left end, edge by edge.
        for (int k = 1; k < n; k++)
        {
            int e = (edge + k) % n;
            Vector2 a = ring[e], b = ring[(e + 1) % n];
            // Round the convex polygon the rest lies left of the left ray: only a turn there still reaches it.
            if (!turnLeft && Cross(state.Left - r, a - r) > 0f) break;
            int into = rings.Across[state.Polygon][e];
            if (into < 0) continue;
            int intoEdge = rings.AcrossEdge[state.Polygon][e];
            // Straight on: the part of the edge between the rays from the root through the stretch's ends.
            // An edge on a line through the root is seen edge-on: a line from the root along it crosses into nothing.
            if (!SeenEdgeOn(a, b, r) && Clip(r, state.Right, state.Left, a, b, out float u0, out float u1, out bool cutRight, out bool cutLeft))
            {
                Push(new State
                {
                    Left = Vector2.Lerp(a, b, u1), Right = Vector2.Lerp(a, b, u0), Root = r, Walked = state.Walked,
                    LeftIsCorner = !cutLeft && rings.OnBoundary[state.Polygon][(e + 1) % n],
                    RightIsCorner = !cutRight && rings.OnBoundary[state.Polygon][e],
                    Polygon = into, Edge = intoEdge, Parent = at, RootId = state.RootId,
                });
            }
            // Round a corner: what lies right of the right ray is seen from the right end, left of the left ray from the left end.
            if (turnRight) Turn(at, state, state.Right, rightRoot, a, b, rightOfRay: true, into, intoEdge, e, n);
            if (turnLeft) Turn(at, state, state.Left, leftRoot, a, b, rightOfRay: false, into, intoEdge, e, n);
        }
        if (turnRight) WalkAlongWalls(at, state, state.Right, rightRoot, rightOfRay: true);
        if (turnLeft) WalkAlongWalls(at, state, state.Left, leftRoot, rightOfRay: false);
        return false;
    }

    /// <summary>
    /// The walk round a corner straight along a wall that starts there on the side it turns to: seen end-on from
    /// the corner, the wall hides nothing, yet no straight line from the corner crosses a polygon towards its far
    /// end. The walk goes round the corner's polygons to the wall and on along it.
    /// </summary>
    private void WalkAlongWalls(int at, in State state, Vector2 corner, int rootId, bool rightOfRay)
    {
        var rings = _rings!;
        float walked = state.Walked + Vector2.Distance(state.Root, corner);
        // Round the corner on along each ring the wall met lies right of the walk, back along them left of it:
        // the walk hugs only a wall on the side it turns to.
        bool forward = rightOfRay;
        int parent = at, polygon = state.Polygon;
        for (int step = 0; step < MaxFan; step++)
        {
            var ring = rings.Corners[polygon];
            int i = IndexOf(ring, corner);
            if (i < 0) return;
            int n = ring.Length, e = forward ? i : (i - 1 + n) % n;
            int next = rings.Across[polygon][e];
            if (next < 0)
            {
                Vector2 far = forward ? ring[(i + 1) % n] : ring[(i - 1 + n) % n];
                if (OnTurnSide(corner - state.Root, far - corner, rightOfRay)) WallWalk(parent, polygon, corner, far, walked, forward, rightOfRay);
                return;
            }
            parent = AddPassed(next, corner, walked, parent, rootId);
            polygon = next;
        }
    }

    /// <summary>
    /// Queues the walk along a wall to its far corner, to be taken when it comes out of the queue: most such walks
    /// lead nowhere near the goal, and what the far corner sees is only looked at when it may be on the way.
    /// </summary>
    private void WallWalk(int parent, int polygon, Vector2 corner, Vector2 far, float walked, bool forward, bool rightOfRay)
    {
        float there = walked + Vector2.Distance(corner, far);
        if (_rootWalked.TryGetValue(NavmeshRings.Key(far), out float known) && known < there - Shortest) return;
        int index = _states.Count;
        _states.Add(new State
        {
            Left = far, Right = far, Root = corner, Walked = walked, Priority = there + Vector2.Distance(far, _goal),
            Polygon = polygon, Edge = -1, Parent = parent, SameEntry = -1, Pieces = -1,
            AlongWall = true, Forward = forward, TurnsRight = rightOfRay,
        });
        _open.Enqueue(index, _states[index].Priority);
    }

    /// <summary>The part of the edge a → b beyond the ray from a point through the corner, on the side the walk turns to.</summary>
    private static bool Beyond(Vector2 from, Vector2 corner, Vector2 a, Vector2 b, bool rightOfRay, out float u0, out float u1)
    {
        float ca = Cross(corner - from, a - from), cb = Cross(corner - from, b - from);
        if (!rightOfRay) (ca, cb) = (-ca, -cb);
        u0 = 0f;
        u1 = 1f;
        if (ca >= 0f && cb >= 0f) return false;
        if (ca >= 0f) u0 = ca / (ca - cb);
        else if (cb >= 0f) u1 = ca / (ca - cb);
        return (u1 - u0) * Vector2.Distance(a, b) >= Shortest;
    }

    /// <summary>Round corners a fan of polygons is never this long; the bound only guards a broken outline.</summary>
    private const int MaxFan = 64;

    private static bool OnTurnSide(Vector2 ray, Vector2 towards, bool rightOfRay)
    {
        float side = Cross(ray, towards);
        float flat = Flat * MathF.Max(1f, ray.Length() * towards.Length());
        return rightOfRay ? side < -flat : side > flat;
    }

    /// <summary>
    /// Walks the wall from the corner to its far end and looks on from there over the polygons round it, only
    /// beyond the wall's line on the side the walk turns to: what lies on the other side a shorter walk reaches
    /// without touching the far corner. A wall that goes on from the far end straight or turning the same way is
    /// walked too, as it is seen end-on from there.
    /// </summary>
    private void FollowWall(int parent, int polygon, Vector2 corner, Vector2 far, float walked, bool forward, bool rightOfRay)
    {
        var rings = _rings!;
        walked += Vector2.Distance(corner, far);
        if (!Claim(far, walked, -1)) return;
        int rootId = _roots++;
        for (int step = 0; step < MaxFan; step++)
        {
            var ring = rings.Corners[polygon];
            int j = IndexOf(ring, far);
            if (j < 0) return;
            int n = ring.Length;
            if (polygon == _goalPolygon && !OnTurnSide(far - corner, _goal - far, !rightOfRay))
            {
                Push(new State
                {
                    Left = far, Right = far, Root = far, Walked = walked + Vector2.Distance(far, _goal),
                    Polygon = polygon, Edge = -1, Parent = parent, RootId = rootId,
                }, 0f);
            }
            for (int e = 0; e < n; e++)
            {
                int into = rings.Across[polygon][e];
                if (into < 0 || e == j || e == (j - 1 + n) % n) continue;
                Vector2 a = ring[e], b = ring[(e + 1) % n];
                if (SeenEdgeOn(a, b, far)) continue;
                if (!Beyond(corner, far, a, b, rightOfRay, out float u0, out float u1)) continue;
                Push(new State
                {
                    Left = Vector2.Lerp(a, b, u1), Right = Vector2.Lerp(a, b, u0), Root = far, Walked = walked,
                    LeftIsCorner = u1 >= 1f && rings.OnBoundary[polygon][(e + 1) % n], RightIsCorner = u0 <= 0f && rings.OnBoundary[polygon][e],
                    Polygon = into, Edge = rings.AcrossEdge[polygon][e], Parent = parent, RootId = rootId,
                });
            }
            int away = forward ? j : (j - 1 + n) % n;
            int next = rings.Across[polygon][away];
            if (next < 0)
            {
                Vector2 beyond = forward ? ring[(j + 1) % n] : ring[(j - 1 + n) % n];
                Vector2 along = far - corner, on = beyond - far;
                bool straight = MathF.Abs(Cross(along, on)) <= Flat * MathF.Max(1f, along.Length() * on.Length()) && Vector2.Dot(along, on) > 0f;
                if (straight || OnTurnSide(along, on, rightOfRay)) WallWalk(parent, polygon, far, beyond, walked, forward, rightOfRay);
                return;
            }
            parent = AddPassed(next, far, walked, parent, rootId);
            polygon = next;
        }
    }

    /// <summary>A polygon the walk passes round a corner in: never searched from, only kept for the way back.</summary>
    private int AddPassed(int polygon, Vector2 root, float walked, int parent, int rootId)
    {
        _states.Add(new State
        {
            Left = root, Right = root, Root = root, Walked = walked, Done = true,
            Polygon = polygon, Edge = -1, Parent = parent, RootId = rootId, SameEntry = -1, Pieces = -1,
        });
        return _states.Count - 1;
    }

    private static int IndexOf(Vector2[] ring, Vector2 corner)
    {
        for (int i = 0; i < ring.Length; i++)
        {
            if (Vector2.DistanceSquared(ring[i], corner) < Touching * Touching) return i;
        }
        return -1;
    }

    private bool Claims(in State state, Vector2 corner) =>
        Vector2.DistanceSquared(corner, state.Root) >= Shortest * Shortest &&
        Claim(corner, state.Walked + Vector2.Distance(state.Root, corner), state.Polygon);

    /// <summary>
    /// Whether the walk may turn round the corner into the polygon: none shorter reached the corner, and none as
    /// short turned into the same polygon there. One reached by a shorter walk sees all that this one would, from
    /// nearer; walks as short (pieces of one view meeting at the corner) each turn into their own polygon, as each
    /// sees only its own polygon's side of the corner.
    /// </summary>
    private bool Claim(Vector2 corner, float walked, int polygon)
    {
        var key = NavmeshRings.Key(corner);
        ref float best = ref CollectionsMarshal.GetValueRefOrAddDefault(_rootWalked, key, out bool reached);
        if (reached && best < walked - Shortest) return false;
        if (!reached || walked < best) best = walked;
        ref float turned = ref CollectionsMarshal.GetValueRefOrAddDefault(_turned, (key.Item1, key.Item2, polygon), out bool known);
        if (known && turned <= walked + Shortest) return false;
        turned = walked;
        return true;
    }

    private void Turn(int at, in State state, Vector2 corner, int rootId, Vector2 a, Vector2 b, bool rightOfRay, int into, int intoEdge, int e, int n)
    {
        if (!Beyond(state.Root, corner, a, b, rightOfRay, out float u0, out float u1) || SeenEdgeOn(a, b, corner)) return;
        float walked = state.Walked + Vector2.Distance(state.Root, corner);
        var rings = _rings!;
        Push(new State
        {
            Left = Vector2.Lerp(a, b, u1), Right = Vector2.Lerp(a, b, u0), Root = corner, Walked = walked,
            LeftIsCorner = u1 >= 1f && rings.OnBoundary[state.Polygon][(e + 1) % n],
            RightIsCorner = u0 <= 0f && rings.OnBoundary[state.Polygon][e],
            Polygon = into, Edge = intoEdge, Parent = at, RootId = rootId,
        });
    }

    /// <summary>
    /// The part of the edge a → b (running right to left as the root sees it) between the ray from the root through
    /// <paramref name="right"/> and the ray through <paramref name="left"/>; whether either end was cut short.
    /// </summary>
    private static bool Clip(Vector2 root, Vector2 right, Vector2 left, Vector2 a, Vector2 b, out float u0, out float u1, out bool cutRight, out bool cutLeft)
    {
        u0 = 0f;
        u1 = 1f;
        cutRight = cutLeft = false;
        // Left of (or on) the right ray ...
        float ra = Cross(right - root, a - root), rb = Cross(right - root, b - root);
        if (ra < 0f && rb < 0f) return false;
        if (ra < 0f)
        {
            u0 = ra / (ra - rb);
            cutRight = true;
        }
        else if (rb < 0f)
        {
            u1 = ra / (ra - rb);
            cutLeft = true;
        }
        // ... and right of (or on) the left ray.
        float la = Cross(left - root, a - root), lb = Cross(left - root, b - root);
        if (la > 0f && lb > 0f) return false;
        if (la > 0f)
        {
            float u = la / (la - lb);
            if (u > u0) (u0, cutRight) = (u, true);
        }
        else if (lb > 0f)
        {
            float u = la / (la - lb);
            if (u < u1) (u1, cutLeft) = (u, true);
        }
        return (u1 - u0) * Vector2.Distance(a, b) >= Shortest;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Whether the point lies on the edge's line, from where the edge has no width.</summary>
    private static bool SeenEdgeOn(Vector2 a, Vector2 b, Vector2 point) =>
        MathF.Abs(Cross(b - a, point - a)) < Flat * MathF.Max(1f, Vector2.DistanceSquared(a, b));

    private void Push(State state, float? estimate = null)
    {
        state.Pieces = -1;
        state.SameEntry = -1;
        // A polygon with no other way out leads nowhere but to a goal inside it.
        if (state.Edge >= 0 && state.Polygon != _goalPolygon && _rings!.DeadEnd[state.Polygon]) return;
        if (state.Edge >= 0 && Join(ref state)) return;
        int index = _states.Count;
        state.Priority = state.Walked + (estimate ?? Estimate(state, _goal));
        _states.Add(state);
        _open.Enqueue(index, state.Priority);
    }

    /// <summary>
    /// Joins the stretch to a queued one of the same root through the same edge that it continues: what one point
    /// sees is split at every polygon corner on the way, and the pieces that come together on an edge would
    /// otherwise be searched apart, each splitting again. False when there is none; the stretch is then chained
    /// to its entry's for later pieces to find.
    /// </summary>
    private bool Join(ref State piece)
    {
        long key = ((long)piece.RootId << 32) | ((long)piece.Polygon << 12) | (uint)piece.Edge;
        var states = CollectionsMarshal.AsSpan(_states);
        ref int head = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out bool known);
        if (known)
        {
            for (int i = head; i >= 0; i = states[i].SameEntry)
            {
                ref var queued = ref states[i];
                if (queued.Done) continue;
                bool before = Vector2.DistanceSquared(queued.Right, piece.Left) < Touching * Touching;
                if (!before && Vector2.DistanceSquared(queued.Left, piece.Right) >= Touching * Touching) continue;
                if (queued.Pieces < 0) queued.Pieces = AddPiece(queued.Left, queued.Right, queued.Parent, -1);
                queued.Pieces = AddPiece(piece.Left, piece.Right, piece.Parent, queued.Pieces);
                if (before) (queued.Right, queued.RightIsCorner) = (piece.Right, piece.RightIsCorner);
                else (queued.Left, queued.LeftIsCorner) = (piece.Left, piece.LeftIsCorner);
                float priority = queued.Walked + Estimate(queued, _goal);
                if (priority < queued.Priority)
                {
                    queued.Priority = priority;
                    _open.Enqueue(i, priority);
                }
                return true;
            }
            piece.SameEntry = head;
        }
        head = _states.Count;
        return false;
    }

    private int AddPiece(Vector2 left, Vector2 right, int parent, int next)
    {
        _pieces.Add(new Piece { Left = left, Right = right, Parent = parent, Next = next });
        return _pieces.Count - 1;
    }

    /// <summary>The shortest way from the state's root over its stretch to the point: the straight line, or round an end of the stretch.</summary>
    private static float Estimate(in State state, Vector2 goal)
    {
        Vector2 r = state.Root, l = state.Left, rt = state.Right, d = l - rt;
        // The goal mirrored over the stretch's line when it lies on the root's side.
        float sideOfRoot = Cross(d, r - rt), sideOfGoal = Cross(d, goal - rt);
        if (sideOfRoot * sideOfGoal > 0f && d.LengthSquared() > 0f)
        {
            var normal = new Vector2(-d.Y, d.X) / d.Length();
            goal -= 2f * Vector2.Dot(goal - rt, normal) * normal;
            sideOfGoal = -sideOfGoal;
        }
        float across = sideOfRoot - sideOfGoal;
        if (MathF.Abs(across) > Flat)
        {
            float t = sideOfRoot / across;
            var crossing = r + (goal - r) * t;
            float along = d.LengthSquared() > 0f ? Vector2.Dot(crossing - rt, d) / d.LengthSquared() : 0f;
            if (along >= 0f && along <= 1f) return Vector2.Distance(r, goal);
        }
        return MathF.Min(Vector2.Distance(r, l) + Vector2.Distance(l, goal), Vector2.Distance(r, rt) + Vector2.Distance(rt, goal));
    }


    /// <summary>The polygons the walk that reached the goal crosses, start first, as global ids.</summary>
    public void WritePolygons(List<GraphNode> nodes, int sourcePolygon)
    {
        nodes.Clear();
        var rings = _rings!;
        // The walk leaves each root straight towards the next corner it turns round, or the goal.
        Vector2 towards = _goal;
        for (int at = _states[Reached].Parent; at >= 0;)
        {
            var state = _states[at];
            nodes.Add(GraphNode.Create(rings.Ids[state.Polygon]));
            int parent = state.Pieces < 0 ? state.Parent : CrossedPiece(state, towards);
            if (parent >= 0 && _states[parent].RootId != state.RootId) towards = state.Root;
            at = parent;
        }
        nodes.Add(GraphNode.Create(sourcePolygon));
        nodes.Reverse();
    }

    /// <summary>The state that the piece of a joined stretch came from where the line from the root towards the point crosses it.</summary>
    private int CrossedPiece(in State state, Vector2 towards)
    {
        Vector2 d = towards - state.Root, span = state.Left - state.Right;
        float across = Cross(span, d);
        var crossing = MathF.Abs(across) > Flat ? state.Right + span * (Cross(d, state.Right - state.Root) / across) : towards;
        int parent = -1;
        float nearest = float.PositiveInfinity;
        for (int i = state.Pieces; i >= 0; i = _pieces[i].Next)
        {
            var piece = _pieces[i];
            float off = LandformMath.DistancePointToSeg(piece.Right, piece.Left, crossing, out _);
            if (off < nearest) (nearest, parent) = (off, piece.Parent);
        }
        return parent;
    }
}
