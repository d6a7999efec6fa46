using System.Linq.Expressions;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Zerin.Platform.Physics;

/// <summary>
/// Sizes Jitter's own collections up front. Jitter2 (pinned at 2.13.0) grows its contact sets, connection lists,
/// arbiter dictionary and pools, island pool and per-step lists lazily, the first time a new high is reached, and
/// has no capacity setting; in a match that high comes mid-fight (a crate's first touch, two tanks' first clash), as
/// a few hundred bytes at a time. The members are private, so they are reached by reflection once per process
/// (compiled getters), and only capacity is touched: <c>EnsureCapacity</c>, or pools filled with fresh objects of
/// the pool's own type, which are what a recycled one is reset to. Capacity does not change the order in which a
/// List, Stack, Queue, HashSet or Dictionary hands out its items (a set keeps each entry at the index it was added
/// at, also through a resize), so the simulation is the same to the bit. A member that a later Jitter lacks is
/// skipped (<see cref="MissingMembers"/>, checked by a test); Jitter's pair set is left alone on purpose, as its
/// order does depend on its size.
/// </summary>
internal sealed class JitterCapacity
{
    // Allowance of static shapes one moving shape touches at once (the ground, walls and props at a corner):
    // Jitter keeps one contact per shape pair. Past it Jitter grows its collections as before.
    internal const int StaticTouches = 8;

    // Moving shapes one moving shape touches at once, for the world's totals only: as many as equal spheres can
    // touch one (12). It binds only in worlds of more than 13 moving shapes, where every pair at once would cost
    // memory for nothing.
    internal const int MovingTouches = 12;

    private readonly World _jw;
    private int _rigidBodies, _colliders, _movingShapes, _ccdShapes, _constraints;
    private bool _stale = true;

    public JitterCapacity(World jw) => _jw = jw;

    /// <summary>
    /// Shape pairs that can touch at once, one arbiter each: every solid shape of a rigid body against every other
    /// (up to <see cref="MovingTouches"/>) and against its allowance of static ones; trigger shapes never get one
    /// (the contact filter drops their pairs).
    /// </summary>
    internal int Pairs
    {
        get
        {
            long m = _movingShapes;
            return (int)Math.Min(int.MaxValue / 4, m * Math.Min(m - 1, MovingTouches) / 2 + m * StaticTouches);
        }
    }

    /// <summary>Jitter bodies the world can hold: one per rigid body and one per collider of its own.</summary>
    private int Bodies => _rigidBodies + _colliders + 1;

    /// <summary>Counts of rigid bodies and colliders in the world, enabled or not; a growth is applied at the next <see cref="Fit"/>.</summary>
    public void Counts(int rigidBodies, int colliders)
    {
        if (rigidBodies > _rigidBodies || colliders > _colliders) _stale = true;
        _rigidBodies = Math.Max(_rigidBodies, rigidBodies);
        _colliders = Math.Max(_colliders, colliders);
    }

    /// <summary>
    /// Sizes one body's contact set and connection list once its shapes are in (made or re-enabled). A rigid body's
    /// most solid shapes so far count for every other body (a pooled one keeps its count while it is away).
    /// </summary>
    public void FitBody(PhysicsBody b)
    {
        int solid = SolidShapes(b);
        if (b.Owner != null && solid > b.SizedSolidShapes)
        {
            _movingShapes += solid - b.SizedSolidShapes;
            b.SizedSolidShapes = solid;
            _stale = true;
        }
        // A solid rigid body may get continuous detection, which sweeps each of its shapes, trigger ones too.
        int shapes = b.Colliders.Count;
        if (b.Owner != null && solid > 0 && shapes > b.SizedShapes)
        {
            _ccdShapes += shapes - b.SizedShapes;
            b.SizedShapes = shapes;
            _stale = true;
        }
        int constraints = _jw.RawData.Constraints.Length + _jw.RawData.SmallConstraints.Length;
        if (constraints > _constraints) { _constraints = constraints; _stale = true; }
        SizeBody(b.Jb, solid, rigid: b.Owner != null);
    }

    private void SizeBody(JRigidBody jb, int solidShapes, bool rigid)
    {
        if (solidShapes == 0) return;
        int moving = _movingShapes;
        // Every moving shape can touch a collider of its own; a rigid body (parked static or not) also touches its
        // allowance of those.
        int contacts = solidShapes * (rigid ? moving + StaticTouches : moving);
        Members.Instance.BodyContacts?.Invoke(jb).EnsureCapacity(contacts);
        // One connection per contact or constraint with another moving body.
        int connections = solidShapes * moving + _constraints;
        if (Members.Instance.BodyConnections?.Invoke(jb) is { } list && list.Capacity < connections) list.Capacity = connections;
    }

    /// <summary>Sizes the world's collections for the counts seen so far; does nothing when none grew. Engine thread.</summary>
    public void Fit()
    {
        if (!_stale || _jw.IsDisposed) return;
        _stale = false;
        int pairs = Pairs, bodies = Bodies, moving = _rigidBodies;
        var m = Members.Instance;

        // Any shard may get every pair: which one a key lands in depends on its hash.
        var shards = m.Arbiters?.Invoke(_jw);
        if (shards != null)
            foreach (var shard in shards) shard.EnsureCapacity(pairs);
        if (m.ArbiterPool?.Invoke(_jw) is { } arbiterPool)
        {
            int live = 0;
            if (shards != null) foreach (var shard in shards) live += shard.Count;
            arbiterPool.EnsureCapacity(pairs);
            for (int i = arbiterPool.Count + live; i < pairs; i++) arbiterPool.Push(new Arbiter());
        }

        // An island holds moving bodies (a static one only itself); there is at most one island per body.
        if (m.IslandPool?.Invoke(_jw) is { } islandPool)
        {
            islandPool.EnsureCapacity(bodies);
            foreach (var island in islandPool) m.IslandBodies?.Invoke(island).EnsureCapacity(moving + 1);
            int count = islandPool.Count;
            foreach (var island in _jw.Islands)
            {
                m.IslandBodies?.Invoke(island).EnsureCapacity(moving + 1);
                count++;
            }
            for (; count < bodies; count++)
            {
                var island = new Island();
                m.IslandBodies?.Invoke(island).EnsureCapacity(moving + 1);
                islandPool.Push(island);
            }
        }
        m.InactiveIslands?.Invoke(_jw).EnsureCapacity(bodies);
        m.HandleToIsland?.Invoke(_jw).EnsureCapacity(bodies);
        m.IslandRanges?.Invoke(_jw, bodies);

        // Per-step lists of contacts and constraints.
        m.SortedContacts?.Invoke(_jw, pairs);
        m.SortedConstraints?.Invoke(_jw, _constraints);
        m.SortedSmallConstraints?.Invoke(_jw, _constraints);
        EnsureList(m.DispatchArbiters?.Invoke(_jw), pairs);
        EnsureList(m.RetiredArbiters?.Invoke(_jw), pairs);
        if (m.DeferredArbiters?.Invoke(_jw) is { } deferred) m.EnsureDeferredArbiters!(deferred, pairs);
        if (m.BrokenArbiters?.Invoke(_jw) is { } broken) m.EnsureBrokenArbiters!(broken, pairs);

        // Continuous detection: the fast bodies, their shapes, one query per shape with its hits (what a shape can
        // touch), and the contacts it makes.
        EnsureList(m.CcdBodies?.Invoke(_jw), moving);
        m.CcdBodySet?.Invoke(_jw).EnsureCapacity(moving);
        EnsureList(m.CcdShapes?.Invoke(_jw), _ccdShapes);
        EnsureList(m.CcdContacts?.Invoke(_jw), pairs);
        m.CcdPairs?.Invoke(_jw).EnsureCapacity(pairs);
        if (m.CcdQueries?.Invoke(_jw) is { } queries && m.NewCcdQuery != null && m.CcdHits != null)
        {
            while (queries.Count < _ccdShapes) queries.Add(m.NewCcdQuery(_jw));
            foreach (var query in queries) m.CcdHits(query!, _movingShapes + StaticTouches);
        }

        // The tree's free node stack can hold every node the tree has room for; one proxy per collider moves at most.
        if (m.FreeNodes?.Invoke(_jw.DynamicTree) is { } freeNodes && m.TreeNodes?.Invoke(_jw.DynamicTree) is { } nodes)
            freeNodes.EnsureCapacity(nodes.Length);
        if (m.MovedProxies?.Invoke(_jw.DynamicTree) is { } moved) m.EnsureMovedProxies!(moved, _colliders);

        // The island split search's scratch lives per thread: this is the thread that steps.
        if (m.SplitQueues != null) foreach (var q in m.SplitQueues) q().EnsureCapacity(moving + 1);
        if (m.SplitVisited != null) foreach (var l in m.SplitVisited) EnsureList(l(), moving + 1);

        foreach (var jb in _jw.RigidBodies)
            if (jb.Tag is PhysicsBody b) SizeBody(jb, b.Owner != null ? b.SizedSolidShapes : SolidShapes(b), b.Owner != null);
    }

    private static int SolidShapes(PhysicsBody b)
    {
        int solid = 0;
        for (int i = 0; i < b.Colliders.Count; i++) if (!b.Colliders[i].IsTrigger) solid++;
        return solid;
    }

    private static void EnsureList<T>(List<T>? list, int capacity)
    {
        if (list != null && list.Capacity < capacity) list.Capacity = capacity;
    }

    /// <summary>The private Jitter members this class sizes that the loaded Jitter lacks (empty for 2.13.0).</summary>
    internal static IReadOnlyList<string> MissingMembers => Members.Instance.Missing;

    /// <summary>Compiled getters of Jitter's private members, made once per process.</summary>
    private sealed class Members
    {
        public static readonly Members Instance = new();

        public readonly List<string> Missing = new();
        public readonly Func<JRigidBody, HashSet<Arbiter>>? BodyContacts;
        public readonly Func<JRigidBody, List<JRigidBody>>? BodyConnections;
        public readonly Func<Island, HashSet<JRigidBody>>? IslandBodies;
        public readonly Func<World, Dictionary<ArbiterKey, Arbiter>[]>? Arbiters;
        public readonly Func<World, Stack<Arbiter>>? ArbiterPool;
        public readonly Func<World, Stack<Island>>? IslandPool;
        public readonly Func<World, Stack<(Island, bool)>>? InactiveIslands;
        public readonly Func<World, Dictionary<int, int>>? HandleToIsland;
        public readonly Action<object, int>? IslandRanges, SortedContacts, SortedConstraints, SortedSmallConstraints;
        public readonly Func<World, List<Arbiter>>? DispatchArbiters, RetiredArbiters;
        public readonly Func<World, object>? DeferredArbiters, BrokenArbiters;
        public readonly Action<object, int>? EnsureDeferredArbiters, EnsureBrokenArbiters;
        public readonly Func<World, List<JRigidBody>>? CcdBodies;
        public readonly Func<World, HashSet<JRigidBody>>? CcdBodySet;
        public readonly Func<World, List<RigidBodyShape>>? CcdShapes;
        public readonly Func<World, List<Arbiter>>? CcdContacts;
        public readonly Func<World, Dictionary<ArbiterKey, Arbiter>>? CcdPairs;
        public readonly Func<World, System.Collections.IList>? CcdQueries;
        public readonly Func<World, object>? NewCcdQuery;
        public readonly Action<object, int>? CcdHits;
        public readonly Func<DynamicTree, Stack<int>>? FreeNodes;
        public readonly Func<DynamicTree, object>? MovedProxies;
        public readonly Action<object, int>? EnsureMovedProxies;
        public readonly Func<DynamicTree, Array>? TreeNodes;
        public readonly Func<Queue<JRigidBody>>[]? SplitQueues;
        public readonly Func<List<JRigidBody>>[]? SplitVisited;

        private Members()
        {
            BodyContacts = Field<JRigidBody, HashSet<Arbiter>>("InternalContacts");
            BodyConnections = Field<JRigidBody, List<JRigidBody>>("InternalConnections");
            IslandBodies = Field<Island, HashSet<JRigidBody>>("InternalBodies");
            ArbiterPool = Field<World, Stack<Arbiter>>("arbiterPool");
            IslandPool = Field<World, Stack<Island>>("islandPool");
            InactiveIslands = Field<World, Stack<(Island, bool)>>("inactivateIslands");
            HandleToIsland = Field<World, Dictionary<int, int>>("handleToIsland");
            IslandRanges = ListCapacity(typeof(World), "islandRanges");
            SortedContacts = ListCapacity(typeof(World), "sortedContacts");
            SortedConstraints = ListCapacity(typeof(World), "sortedConstraints");
            SortedSmallConstraints = ListCapacity(typeof(World), "sortedSmallConstraints");
            DispatchArbiters = Field<World, List<Arbiter>>("dispatchArbiters");
            RetiredArbiters = Field<World, List<Arbiter>>("retiredArbiters");
            FreeNodes = Field<DynamicTree, Stack<int>>("freeNodes");
            CcdBodies = Field<World, List<JRigidBody>>("ccdBodies");
            CcdBodySet = Field<World, HashSet<JRigidBody>>("ccdBodySet");
            CcdShapes = Field<World, List<RigidBodyShape>>("ccdShapes");
            CcdContacts = Field<World, List<Arbiter>>("ccdContacts");
            CcdPairs = Field<World, Dictionary<ArbiterKey, Arbiter>>("ccdPairs");
            CcdQueries = Field<World, System.Collections.IList>("ccdQueries");
            // A query is Jitter's own private class, made with the world it reports to.
            var queryType = typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic);
            var queryMade = queryType?.GetConstructor(Instance_, [typeof(World)]);
            if (queryType == null || queryMade == null) Missing.Add("World.CcdQuery(World)");
            else
            {
                var w = Expression.Parameter(typeof(World));
                NewCcdQuery = Expression.Lambda<Func<World, object>>(Expression.New(queryMade, w), w).Compile();
                CcdHits = ListCapacity(queryType, "Hits");
            }
            TreeNodes = Field<DynamicTree, Array>("nodes");

            var sharded = Field<World, object>("arbiters");
            var shardedType = typeof(World).GetField("arbiters", Instance_)?.FieldType;
            var shards = shardedType == null ? null : Field<object, Dictionary<ArbiterKey, Arbiter>[]>("dictionaries", shardedType);
            if (sharded != null && shards != null) Arbiters = w => shards(sharded(w));

            (DeferredArbiters, EnsureDeferredArbiters) = SlimBag<World>("deferredArbiters");
            (BrokenArbiters, EnsureBrokenArbiters) = SlimBag<World>("brokenArbiters");
            (MovedProxies, EnsureMovedProxies) = SlimBag<DynamicTree>("movedProxies");

            var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
            var queues = new[] { Static<Queue<JRigidBody>>(helper, "LeftSearchQueue"), Static<Queue<JRigidBody>>(helper, "RightSearchQueue") };
            var visited = new[] { Static<List<JRigidBody>>(helper, "VisitedBodiesLeft"), Static<List<JRigidBody>>(helper, "VisitedBodiesRight") };
            if (queues.All(q => q != null)) SplitQueues = queues!;
            if (visited.All(v => v != null)) SplitVisited = visited!;
        }

        private const BindingFlags Instance_ = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

        private Func<TOwner, TValue>? Field<TOwner, TValue>(string name, Type? owner = null) where TValue : class
        {
            owner ??= typeof(TOwner);
            var f = owner.GetField(name, Instance_);
            if (f == null || !typeof(TValue).IsAssignableFrom(f.FieldType))
            {
                Missing.Add($"{owner.Name}.{name}");
                return null;
            }
            var p = Expression.Parameter(typeof(TOwner));
            Expression target = typeof(TOwner) == owner ? p : Expression.Convert(p, owner);
            return Expression.Lambda<Func<TOwner, TValue>>(Expression.Convert(Expression.Field(target, f), typeof(TValue)), p).Compile();
        }

        private Func<TValue>? Static<TValue>(Type? owner, string name)
        {
            var prop = owner?.GetProperty(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public);
            if (prop == null || prop.PropertyType != typeof(TValue) || prop.GetMethod == null)
            {
                Missing.Add($"IslandHelper.{name}");
                return null;
            }
            return Expression.Lambda<Func<TValue>>(Expression.Property(null, prop)).Compile();
        }

        /// <summary>Raises the capacity of a List field whose element type is Jitter's own (never lowers it).</summary>
        private Action<object, int>? ListCapacity(Type owner, string name)
        {
            var f = owner.GetField(name, Instance_);
            var capacityProperty = f?.FieldType.GetProperty("Capacity");
            if (f == null || !f.FieldType.IsGenericType || f.FieldType.GetGenericTypeDefinition() != typeof(List<>) || capacityProperty == null)
            {
                Missing.Add($"{owner.Name}.{name}");
                return null;
            }
            var o = Expression.Parameter(typeof(object));
            var n = Expression.Parameter(typeof(int));
            var capacity = Expression.Property(Expression.Field(Expression.Convert(o, owner), f), capacityProperty);
            var body = Expression.IfThen(Expression.LessThan(capacity, n), Expression.Assign(capacity, n));
            return Expression.Lambda<Action<object, int>>(body, o, n).Compile();
        }

        /// <summary>A SlimBag field and its private EnsureCapacity(int).</summary>
        private (Func<TOwner, object>?, Action<object, int>?) SlimBag<TOwner>(string name)
        {
            var get = Field<TOwner, object>(name);
            var type = typeof(TOwner).GetField(name, Instance_)?.FieldType;
            var ensure = type?.GetMethod("EnsureCapacity", Instance_, [typeof(int)]);
            if (get == null || type == null || ensure == null)
            {
                if (get != null) Missing.Add($"{name}.EnsureCapacity");
                return (null, null);
            }
            var bag = Expression.Parameter(typeof(object));
            var capacity = Expression.Parameter(typeof(int));
            var call = Expression.Call(Expression.Convert(bag, type), ensure, capacity);
            return (get, Expression.Lambda<Action<object, int>>(call, bag, capacity).Compile());
        }
    }
}
