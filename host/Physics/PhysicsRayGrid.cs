using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorvak.Host;

/// <summary>
/// Where a ray looks: the shapes in two coarse grids over the ground plan, one of the city's
/// static colliders (rebuilt only when a static collider comes, goes or starts to move) and one
/// of everything that can move (rebuilt when a body comes or goes; after a step, or a move by
/// hand, a shape that left its cells is put in its new ones). A short ray (a walker's ground probe, a car's look ahead) only meets the few shapes of
/// the cells it crosses, where the world's tree would be walked from its root through every box
/// of the city. Zones are not in the grids: a ray that looks for zones asks the world itself.
/// </summary>
public sealed partial class PhysicsSystem
{
    private const float RayCell = 8f;
    /// <summary>A shape over more cells than this (the ground under the whole city) is kept in a plain list instead.</summary>
    private const int LargeShapeCells = 4096;
    /// <summary>At most this many cells are kept in a grid's array; a larger spread of static shapes keeps them all in its table.</summary>
    private const int MaxDenseCells = 1 << 20;

    internal sealed class GridItem
    {
        public RigidBodyShape Shape = null!;
        /// <summary>The collider the shape belongs to (what a ray's filter asks about).</summary>
        public ColliderEntry Entry = null!;
        public int Stamp;
        /// <summary>The cells it was put in (inclusive), or a large item's whole-list place when X0 > X1.</summary>
        public int X0, X1, Z0, Z1;
        /// <summary>The ground those cells cover, in metres: its shape may move within it and stay in them.</summary>
        public float MinX, MaxX, MinZ, MaxZ;
        /// <summary>
        /// A static shape's bounds, held here: they stay as they are until the static grid is built
        /// again, and a ray or a zone asks them of every shape in its cells before anything else.
        /// </summary>
        public JBoundingBox FixedBox;
        public bool Fixed;
        /// <summary>A moving shape's bounds when the grid last looked at it.</summary>
        public JBoundingBox SeenBox;
        /// <summary>Its body's pose as of its last move, once the grid has read it (<see cref="PoseSeen"/>).</summary>
        public JVector SeenPosition;
        public JQuaternion SeenOrientation;
        public bool PoseSeen;
        /// <summary>Its grid's <see cref="ShapeGrid.Clock"/> when the shape last moved or turned.</summary>
        public long Moved;

        public JBoundingBox Box => Fixed ? FixedBox : Shape.WorldBoundingBox;
    }

    /// <summary>
    /// One shape in one cell, with what a ray asks of it first held side by side with the other
    /// shapes of the cell: a static shape's bounds (they stay as they are until the static grid is
    /// built again), the shape and the body it belongs to. A ray reads a cell as one run of these
    /// and looks at the item itself only for a shape whose bounds it meets. (A moving shape's
    /// bounds are read from the shape: kept here, or only a stamp of their change, they cost every
    /// moving shape a visit to each of its cells after every step, more than the rays save.)
    /// </summary>
    internal struct CellEntry
    {
        public JBoundingBox Box;
        public GridItem Item;
        public RigidBodyShape Shape;
        public BodyEntry Body;
    }

    /// <summary>The shapes of one cell, in the order they were put there.</summary>
    internal struct Cell
    {
        public CellEntry[]? Entries;
        /// <summary>Its grid's <see cref="ShapeGrid.Clock"/> when a shape last came into the cell or left it.</summary>
        public long Changed;
        public int Count;
        /// <summary>The cell is on its grid's list of cells to empty when the grid is cleared.</summary>
        public bool Listed;

        public void Add(GridItem item)
        {
            if (Entries is null) Entries = new CellEntry[4];
            else if (Count == Entries.Length) Array.Resize(ref Entries, Count * 2);
            ref var e = ref Entries[Count++];
            e.Item = item;
            e.Shape = item.Shape;
            e.Body = item.Entry.Body;
            e.Box = item.Fixed ? item.FixedBox : default;
        }

        /// <summary>Takes the item out, keeping the others in their order.</summary>
        public void Remove(GridItem item)
        {
            var entries = Entries;
            for (int i = 0; i < Count; i++)
            {
                if (entries![i].Item != item) continue;
                Count--;
                if (i < Count) Array.Copy(entries, i + 1, entries, i, Count - i);
                entries[Count] = default;
                return;
            }
        }

        public void Empty()
        {
            if (Entries is not null) Array.Clear(Entries, 0, Count);
            Count = 0;
            Listed = false;
        }
    }

    private sealed class ShapeGrid
    {
        // Cells over the city's own ground are kept in a plain array (a ray asks for a few of them
        // every time); cells beyond it, where little ever goes, in a table. The cells keep their
        // arrays when the grid is cleared, and only the ones that held something are emptied.
        private Cell[] _dense = Array.Empty<Cell>();
        private int _denseX, _denseZ, _denseW, _denseH;
        private readonly List<int> _listed = new();
        private readonly Dictionary<long, Cell> _cells = new(CellKeys.Instance);
        public readonly List<GridItem> Items = new();
        public readonly List<GridItem> Large = new();
        private Cell _none;
        /// <summary>Counts the grid's changes: a cell a shape came into or left, and a shape that moved, are stamped with a new value.</summary>
        public long Clock;
        /// <summary>The clock when the grid was last emptied, and when a shape last came into, left or moved in the plain list.</summary>
        public long Emptied, LargeChanged;

        public static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
        public static int Cell(float v) => (int)MathF.Floor(v / RayCell);

        /// <summary>Empties the grid; from now on the cells from (x0, z0) to (x1, z1) live in the array.</summary>
        public void Clear(Stack<GridItem> spareItems, int x0 = 0, int z0 = 0, int x1 = -1, int z1 = -1)
        {
            _cells.Clear();
            foreach (int i in _listed) _dense[i].Empty();
            _listed.Clear();
            long w = Math.Max(0L, (long)x1 - x0 + 1), h = Math.Max(0L, (long)z1 - z0 + 1);
            if (w * h > MaxDenseCells) w = h = 0;
            _denseX = x0; _denseZ = z0; _denseW = (int)w; _denseH = (int)h;
            if (_dense.Length != w * h) _dense = new Cell[w * h];
            Emptied = ++Clock;
            // Spare items let go of their shapes, so a world left behind is not kept alive by them.
            foreach (var item in Items) { item.Shape = null!; item.Entry = null!; spareItems.Push(item); }
            Items.Clear();
            Large.Clear();
        }

        public void Add(GridItem item, in JBoundingBox box, float margin)
        {
            Items.Add(item);
            Place(item, box, margin);
        }

        /// <summary>The cells (inclusive) a box with the margin about it covers; false when that is too many for a shape to go in them.</summary>
        public static bool CellsOf(in JBoundingBox box, float margin, out int x0, out int x1, out int z0, out int z1)
        {
            x0 = Cell(box.Min.X - margin); x1 = Cell(box.Max.X + margin);
            z0 = Cell(box.Min.Z - margin); z1 = Cell(box.Max.Z + margin);
            return (long)(x1 - x0 + 1) * (z1 - z0 + 1) <= LargeShapeCells;
        }

        private void Place(GridItem item, in JBoundingBox box, float margin)
        {
            long now = ++Clock;
            if (!CellsOf(box, margin, out int x0, out int x1, out int z0, out int z1))
            {
                Large.Add(item);
                LargeChanged = now;
                item.X0 = 1; item.X1 = 0;
                return;
            }
            item.X0 = x0; item.X1 = x1; item.Z0 = z0; item.Z1 = z1;
            // Cell(v) >= x0 exactly when v >= x0 * RayCell (a cell's size divides without rounding).
            item.MinX = x0 * RayCell; item.MaxX = (x1 + 1) * RayCell;
            item.MinZ = z0 * RayCell; item.MaxZ = (z1 + 1) * RayCell;
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    uint dx = (uint)(x - _denseX), dz = (uint)(z - _denseZ);
                    if (dx < (uint)_denseW && dz < (uint)_denseH)
                    {
                        int i = (int)(dz * (uint)_denseW + dx);
                        ref var cell = ref _dense[i];
                        if (!cell.Listed) { cell.Listed = true; _listed.Add(i); }
                        if (cell.Entries is null && _spareArrays.Count > 0) cell.Entries = _spareArrays.Pop();
                        cell.Add(item);
                        cell.Changed = now;
                    }
                    else
                    {
                        ref var cell = ref CollectionsMarshal.GetValueRefOrAddDefault(_cells, Key(x, z), out _);
                        if (cell.Entries is null && _spareArrays.Count > 0) cell.Entries = _spareArrays.Pop();
                        cell.Add(item);
                        cell.Changed = now;
                    }
                }
        }

        // The arrays of cells that things moved out of, for the cells they move into: a car
        // driving across the city would otherwise leave an array behind in every cell it crossed.
        private readonly Stack<CellEntry[]> _spareArrays = new();

        private void TakeOut(ref Cell cell, GridItem item, long now)
        {
            cell.Remove(item);
            cell.Changed = now;
            if (cell.Count == 0 && cell.Entries is { } spare) { cell.Entries = null; _spareArrays.Push(spare); }
        }

        /// <summary>Takes the item out of the grid for good; it goes back to the spares, letting go of its shape.</summary>
        public void Remove(GridItem item, Stack<GridItem> spareItems)
        {
            long now = ++Clock;
            if (item.X0 > item.X1) { Large.Remove(item); LargeChanged = now; }
            else
                for (int x = item.X0; x <= item.X1; x++)
                    for (int z = item.Z0; z <= item.Z1; z++)
                        TakeOut(ref At(x, z), item, now);
            Items.Remove(item);
            item.Shape = null!; item.Entry = null!;
            spareItems.Push(item);
        }

        /// <summary>Whether the item's shape still lies within the cells it was put in.</summary>
        public static bool StillCovers(GridItem item, in JBoundingBox box) =>
            item.X0 > item.X1
            || (box.Min.X >= item.MinX && box.Max.X < item.MaxX && box.Min.Z >= item.MinZ && box.Max.Z < item.MaxZ);

        /// <summary>Takes the item out of its cells and puts it in the ones its shape covers now.</summary>
        public void Move(GridItem item, in JBoundingBox box, float margin)
        {
            if (item.X0 > item.X1) { Touch(item); return; }
            long now = ++Clock;
            item.Moved = now;
            for (int x = item.X0; x <= item.X1; x++)
                for (int z = item.Z0; z <= item.Z1; z++)
                    TakeOut(ref At(x, z), item, now);
            Place(item, box, margin);
        }

        /// <summary>The item's shape moved or turned where it is: a ray about it may find other than before.</summary>
        public void Touch(GridItem item)
        {
            long now = ++Clock;
            item.Moved = now;
            if (item.X0 > item.X1) LargeChanged = now;
        }

        /// <summary>
        /// Whether no shape came into or left the cells from (x0, z0) to (x1, z1) or the plain list,
        /// and none in them moved, since the clock read <paramref name="since"/>; the shapes of
        /// <paramref name="ignore"/> (a body the rays look past) may have, and so may those clear of
        /// the memo's rays (see <see cref="RayMemo.Region"/>) both when they were cast and now.
        /// </summary>
        public bool UnchangedSince(long since, int x0, int x1, int z0, int z1, BodyEntry? ignore, RayMemo? memo = null)
        {
            if (Emptied > since || LargeChanged > since) return false;
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    ref var cell = ref At(x, z);
                    if (cell.Changed > since) return false;
                    var entries = cell.Entries;
                    for (int i = 0; i < cell.Count; i++)
                    {
                        ref var e = ref entries![i];
                        if (e.Body == ignore || e.Item.Moved <= since) continue;
                        if (memo is not { NearCount: >= 0 } || Meets(e.Shape.WorldBoundingBox, memo.Region) || memo.IsNear(e.Item)) return false;
                    }
                }
            return true;
        }

        /// <summary>The cell's shapes (an empty cell where nothing was ever put).</summary>
        public ref Cell At(int x, int z)
        {
            uint dx = (uint)(x - _denseX), dz = (uint)(z - _denseZ);
            if (dx < (uint)_denseW && dz < (uint)_denseH) return ref _dense[dz * (uint)_denseW + dx];
            if (_cells.Count > 0)
            {
                ref var cell = ref CollectionsMarshal.GetValueRefOrNullRef(_cells, Key(x, z));
                if (!Unsafe.IsNullRef(ref cell)) return ref cell;
            }
            return ref _none;
        }
    }

    /// <summary>Cell keys spread over the hash table (a plain long's hash folds x onto z and crowds the diagonals).</summary>
    private sealed class CellKeys : IEqualityComparer<long>
    {
        public static readonly CellKeys Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 32);
    }

    private readonly ShapeGrid _staticGrid = new(), _movingGrid = new();
    private readonly Stack<GridItem> _spareItems = new();
    private bool _staticGridStale = true, _movingGridStale = true, _movingPosesChanged;
    private int _rayStamp;
    /// <summary>Lone colliders moved by code (kinematic now): they move with their objects, so they are not static any more.</summary>
    private readonly List<BodyEntry> _kinematicLone = new();

    /// <summary>Something static came, went or began to move.</summary>
    private void StaticShapesChanged() { _staticGridStale = true; _movingGridStale = true; }

    /// <summary>Something that moves came or went.</summary>
    internal void MovingShapesChanged() => _movingGridStale = true;

    /// <summary>
    /// A rigid body came or went, or one of its colliders did: before the next ray only its own
    /// shapes are taken out of the grid of what moves and its shapes now put in (a far walker
    /// leaves the physics world and comes back many times a minute in a crowded city).
    /// </summary>
    internal void MovingShapesChanged(BodyEntry e)
    {
        if (_movingGridStale || _shapesChanged.Contains(e)) return;
        _shapesChanged.Add(e);
    }

    /// <summary>Rigid bodies whose shapes came or went since the grid of what moves was last brought up to date.</summary>
    private readonly List<BodyEntry> _shapesChanged = new();

    /// <summary>Each body in <see cref="_shapesChanged"/> out of the grid of what moves, and back in with the shapes it has now if it is still there.</summary>
    private void RefitChangedBodies()
    {
        var grid = _movingGrid;
        foreach (var e in _shapesChanged)
        {
            foreach (var item in e.RayItems) grid.Remove(item, _spareItems);
            e.RayItems.Clear();
            if (e.Body.IsValid && e.InRigidList) AddMoving(e);
        }
        _shapesChanged.Clear();
    }

    /// <summary>Things that move have moved (the world's step): the next ray checks all their cells.</summary>
    internal void MovingPosesChanged() => _movingPosesChanged = true;

    /// <summary>Bodies moved by hand (a teleport, a turn) since the last look.</summary>
    private readonly List<BodyEntry> _movedByHand = new();

    /// <summary>One body was moved by hand (a teleport, a turn): the next ray checks its cells.</summary>
    internal void MovingPoseChanged(BodyEntry e)
    {
        if (e.RayCellsStale) return;
        e.RayCellsStale = true;
        _movedByHand.Add(e);
    }

    private const float MovingMargin = 1f;

    /// <summary>Every moving shape that has left the cells it was put in goes to the ones it covers now.</summary>
    private void RefreshMovingCells()
    {
        if (_movingPosesChanged)
        {
            _movingPosesChanged = false;
            // The world moves only the bodies it has awake: it puts a body to sleep before it moves
            // the others, so one asleep after the step (or stood down, or static) stayed where it was.
            var awake = _world.RigidBodies.Active;
            for (int i = 0; i < awake.Length; i++)
                if (awake[i].Tag is BodyEntry e && !e.RayCellsStale)
                    foreach (var item in e.RayItems) Refresh(item);
        }
        // And what was moved by hand since the last look (a walker turning does it every step).
        foreach (var e in _movedByHand)
            foreach (var item in e.RayItems) Refresh(item);
        ForgetMovedByHand();
    }

    private void Refresh(GridItem item)
    {
        var box = item.Shape.WorldBoundingBox;
        if (!SameBits(box, item.SeenBox))
        {
            item.SeenBox = box;
            item.PoseSeen = false;
            if (!ShapeGrid.StillCovers(item, box)) _movingGrid.Move(item, box, MovingMargin);
            else _movingGrid.Touch(item);
            return;
        }
        // Its bounds as they were (so still in its cells): its body may still have moved a hair
        // or turned, which a ray against it can tell.
        if (!PoseAsSeen(item)) _movingGrid.Touch(item);
    }

    /// <summary>Whether the item's body stands as it did when last read; if not, how it stands now is kept.</summary>
    private static bool PoseAsSeen(GridItem item)
    {
        var body = item.Shape.RigidBody;
        if (body is null || !body.IsValid) { item.PoseSeen = false; return false; }
        ref var data = ref body.Data;
        if (item.PoseSeen && SameBits(data.Position, item.SeenPosition) && SameBits(data.Orientation, item.SeenOrientation)) return true;
        item.SeenPosition = data.Position;
        item.SeenOrientation = data.Orientation;
        item.PoseSeen = true;
        return false;
    }

    private static bool SameBits(in JVector a, in JVector b) => Bitwise.Same(a.X, b.X) && Bitwise.Same(a.Y, b.Y) && Bitwise.Same(a.Z, b.Z);
    private static bool SameBits(in JQuaternion a, in JQuaternion b) => Bitwise.Same(a.X, b.X) && Bitwise.Same(a.Y, b.Y) && Bitwise.Same(a.Z, b.Z) && Bitwise.Same(a.W, b.W);
    private static bool SameBits(in JBoundingBox a, in JBoundingBox b) => SameBits(a.Min, b.Min) && SameBits(a.Max, b.Max);

    /// <summary>
    /// A body turned about its own upright axis without the world being told (a walker turning on
    /// the spot): its bounds stay as they are, but a ray against it may come out a hair different.
    /// </summary>
    internal void TurnedInPlace(BodyEntry e)
    {
        if (_movingGridStale) return;
        foreach (var item in e.RayItems) { item.PoseSeen = false; _movingGrid.Touch(item); }
    }

    private void ForgetMovedByHand()
    {
        foreach (var e in _movedByHand) e.RayCellsStale = false;
        _movedByHand.Clear();
    }

    private GridItem Item(RigidBodyShape shape, ColliderEntry entry)
    {
        var item = _spareItems.Count > 0 ? _spareItems.Pop() : new GridItem();
        item.Shape = shape;
        item.Entry = entry;
        item.Stamp = 0;
        item.Fixed = false;
        return item;
    }

    /// <summary>The cells the static shapes stand over (the city's ground, bar what covers all of it): both grids keep those in their arrays.</summary>
    private int _denseX0, _denseZ0, _denseX1 = -1, _denseZ1 = -1;

    private void RebuildStaticGrid()
    {
        _staticGridStale = false;
        _staticEpoch++;
        // First the ground the static shapes stand over, so that their cells go in the array.
        bool any = false;
        int x0 = 0, z0 = 0, x1 = -1, z1 = -1;
        foreach (var e in _bodyList)
        {
            if (!IsStaticForRays(e)) continue;
            foreach (var part in e.Parts)
            {
                if (part.Collider.IsTrigger) continue;
                foreach (var s in part.Shapes)
                {
                    if (!ShapeGrid.CellsOf(s.WorldBoundingBox, 0f, out int bx0, out int bx1, out int bz0, out int bz1)) continue;
                    if (!any) { x0 = bx0; x1 = bx1; z0 = bz0; z1 = bz1; any = true; continue; }
                    x0 = Math.Min(x0, bx0); x1 = Math.Max(x1, bx1); z0 = Math.Min(z0, bz0); z1 = Math.Max(z1, bz1);
                }
            }
        }
        // A margin about it for what moves along its edge.
        if (any) { x0 -= 2; z0 -= 2; x1 += 2; z1 += 2; }
        (_denseX0, _denseZ0, _denseX1, _denseZ1) = (x0, z0, x1, z1);
        _staticGrid.Clear(_spareItems, x0, z0, x1, z1);
        foreach (var e in _bodyList)
        {
            if (!IsStaticForRays(e)) continue;
            foreach (var part in e.Parts)
            {
                if (part.Collider.IsTrigger) continue;
                foreach (var s in part.Shapes)
                {
                    var item = Item(s, part);
                    item.FixedBox = s.WorldBoundingBox;
                    item.Fixed = true;
                    _staticGrid.Add(item, item.FixedBox, 0f);
                }
            }
        }
    }

    private static bool IsStaticForRays(BodyEntry e) =>
        e.Rb is null && !e.PosePending && e.Body.IsValid && e.Body.MotionType == MotionType.Static;

    private void RebuildMovingGrid()
    {
        _movingGridStale = false;
        _movingPosesChanged = false;
        _shapesChanged.Clear();
        ForgetMovedByHand();
        foreach (var e in _rigidList) e.RayItems.Clear();
        foreach (var e in _kinematicLone) e.RayItems.Clear();
        _movingGrid.Clear(_spareItems, _denseX0, _denseZ0, _denseX1, _denseZ1);
        AddMoving(_rigidList);
        AddMoving(_kinematicLone);
    }

    private void AddMoving(List<BodyEntry> bodies)
    {
        foreach (var e in bodies)
            if (e.Body.IsValid) AddMoving(e);
    }

    private void AddMoving(BodyEntry e)
    {
        foreach (var part in e.Parts)
        {
            if (part.Collider.IsTrigger) continue;
            // A little room: a box refitted by the world within the step stays in its cells.
            foreach (var s in part.Shapes)
            {
                var item = Item(s, part);
                e.RayItems.Add(item);
                item.SeenBox = s.WorldBoundingBox;
                item.PoseSeen = false;
                _movingGrid.Add(item, item.SeenBox, MovingMargin);
            }
        }
    }

    /// <summary>The nearest shape along the segment that <see cref="RayPre"/> lets through, as the world's own ray cast finds it.</summary>
    private bool GridRayCast(in JVector origin, in JVector direction, float maxDistance, out RigidBodyShape? hitShape, out JVector hitNormal, out float hitLambda)
    {
        EnsureGrids();
        if (++_rayStamp == int.MaxValue) { ResetStamps(); _rayStamp = 1; }
        hitShape = null; hitNormal = default; hitLambda = maxDistance;

        var end = origin + direction * maxDistance;
        var inv = Inverse(direction);
        int x0 = ShapeGrid.Cell(MathF.Min(origin.X, end.X)), x1 = ShapeGrid.Cell(MathF.Max(origin.X, end.X));
        int z0 = ShapeGrid.Cell(MathF.Min(origin.Z, end.Z)), z1 = ShapeGrid.Cell(MathF.Max(origin.Z, end.Z));
        Test(_staticGrid.Large, origin, direction, inv, ref hitShape, ref hitNormal, ref hitLambda);
        Test(_movingGrid.Large, origin, direction, inv, ref hitShape, ref hitNormal, ref hitLambda);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                Test(ref _staticGrid.At(x, z), true, origin, direction, inv, ref hitShape, ref hitNormal, ref hitLambda);
                Test(ref _movingGrid.At(x, z), false, origin, direction, inv, ref hitShape, ref hitNormal, ref hitLambda);
            }
        return hitShape is not null;
    }

    /// <summary>
    /// <see cref="GridRayCast"/> for rays of one direction and length from several origins: the
    /// cells under all of them are walked once, and each shape met is tried against every ray.
    /// </summary>
    private void GridRaysCast(ReadOnlySpan<JVector> origins, in JVector direction, float maxDistance, RigidBodyShape?[] hitShapes, Span<JVector> hitNormals, Span<float> hitLambdas,
        out int x0, out int x1, out int z0, out int z1)
    {
        EnsureGrids();
        if (++_rayStamp == int.MaxValue) { ResetStamps(); _rayStamp = 1; }
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minZ = float.PositiveInfinity, maxZ = float.NegativeInfinity;
        var reach = direction * maxDistance;
        for (int i = 0; i < origins.Length; i++)
        {
            hitShapes[i] = null; hitNormals[i] = default; hitLambdas[i] = maxDistance;
            var a = origins[i];
            var b = a + reach;
            minX = MathF.Min(minX, MathF.Min(a.X, b.X)); maxX = MathF.Max(maxX, MathF.Max(a.X, b.X));
            minZ = MathF.Min(minZ, MathF.Min(a.Z, b.Z)); maxZ = MathF.Max(maxZ, MathF.Max(a.Z, b.Z));
        }
        var inv = Inverse(direction);
        x0 = ShapeGrid.Cell(minX); x1 = ShapeGrid.Cell(maxX); z0 = ShapeGrid.Cell(minZ); z1 = ShapeGrid.Cell(maxZ);
        TestAll(_staticGrid.Large, origins, direction, inv, hitShapes, hitNormals, hitLambdas);
        TestAll(_movingGrid.Large, origins, direction, inv, hitShapes, hitNormals, hitLambdas);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                TestAll(ref _staticGrid.At(x, z), true, origins, direction, inv, hitShapes, hitNormals, hitLambdas);
                TestAll(ref _movingGrid.At(x, z), false, origins, direction, inv, hitShapes, hitNormals, hitLambdas);
            }
    }

    private void TestAll(List<GridItem> items, ReadOnlySpan<JVector> origins, in JVector direction, in JVector inv, RigidBodyShape?[] hitShapes, Span<JVector> hitNormals, Span<float> hitLambdas)
    {
        int stamp = _rayStamp;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Stamp == stamp) continue;
            item.Stamp = stamp;
            var box = item.Box;
            // Whether the ray filter lets the shape through: asked once, of the first ray whose segment meets its bounds.
            int passes = -1;
            for (int r = 0; r < origins.Length; r++)
            {
                if (!SegmentMeetsBox(box, origins[r], direction, inv, hitLambdas[r])) continue;
                if (passes < 0) passes = RayPasses(item.Entry) ? 1 : 0;
                if (passes == 0) break;
                if (item.Shape.RayCast(origins[r], direction, out var normal, out var lambda) && lambda < hitLambdas[r])
                {
                    hitShapes[r] = item.Shape; hitNormals[r] = normal; hitLambdas[r] = lambda;
                }
            }
        }
    }

    /// <summary>
    /// <see cref="TestAll(List{GridItem}, ReadOnlySpan{JVector}, in JVector, in JVector, RigidBodyShape?[], Span{JVector}, Span{float})"/>
    /// for one cell, its entries read in a run. A shape is looked at (and marked as seen by this cast)
    /// only once a ray meets its bounds: one met by none in an earlier cell meets none here either,
    /// as the rays have only grown shorter since.
    /// </summary>
    private void TestAll(ref Cell cell, bool fixedBoxes, ReadOnlySpan<JVector> origins, in JVector direction, in JVector inv, RigidBodyShape?[] hitShapes, Span<JVector> hitNormals, Span<float> hitLambdas)
    {
        int stamp = _rayStamp;
        var ignore = _rayIgnore;
        var entries = cell.Entries;
        for (int i = 0; i < cell.Count; i++)
        {
            ref var e = ref entries![i];
            // The body a ray looks past: the filter would let none of its shapes through.
            if (e.Body == ignore) continue;
            var box = fixedBoxes ? e.Box : e.Shape.WorldBoundingBox;
            int passes = -1;
            for (int r = 0; r < origins.Length; r++)
            {
                if (!SegmentMeetsBox(box, origins[r], direction, inv, hitLambdas[r])) continue;
                if (passes < 0)
                {
                    var item = e.Item;
                    if (item.Stamp == stamp) break;
                    item.Stamp = stamp;
                    passes = RayPasses(item.Entry) ? 1 : 0;
                }
                if (passes == 0) break;
                if (e.Shape.RayCast(origins[r], direction, out var normal, out var lambda) && lambda < hitLambdas[r])
                {
                    hitShapes[r] = e.Shape; hitNormals[r] = normal; hitLambdas[r] = lambda;
                }
            }
        }
    }

    /// <summary>
    /// What is amiss with the grid of what moves once the grids are brought up to date: a moving
    /// body's shape missing from it or one of a body gone still in it, or a shape that lies outside
    /// the cells it is kept in (a ray would pass it by there); null when nothing is.
    /// </summary>
    internal string? StrayMovingShape()
    {
        EnsureGrids();
        // Every shape of every moving body in the grid, and nothing else.
        int kept = 0;
        foreach (var list in new[] { _rigidList, _kinematicLone })
            foreach (var e in list)
            {
                if (!e.Body.IsValid) continue;
                int k = 0;
                foreach (var part in e.Parts)
                {
                    if (part.Collider.IsTrigger) continue;
                    foreach (var shape in part.Shapes)
                    {
                        if (k >= e.RayItems.Count || e.RayItems[k].Shape != shape || e.RayItems[k].Entry != part)
                            return $"{part.Collider.Object.Name}: a shape missing from the grid of what moves";
                        k++;
                    }
                }
                if (k != e.RayItems.Count) return $"{e.Owner.Name}: shapes in the grid it no longer has";
                kept += k;
            }
        if (kept != _movingGrid.Items.Count) return $"{_movingGrid.Items.Count - kept} shapes in the grid of what moves whose bodies are gone";
        foreach (var item in _movingGrid.Items)
        {
            var box = item.Shape.WorldBoundingBox;
            if (!ShapeGrid.StillCovers(item, box))
                return $"{item.Entry.Collider.Object.Name} at {ToV(box.Min)}..{ToV(box.Max)}, kept in cells {item.X0}..{item.X1} x {item.Z0}..{item.Z1}";
            // And it is in each of its cells once.
            for (int x = item.X0; x <= item.X1; x++)
                for (int z = item.Z0; z <= item.Z1; z++)
                {
                    ref var cell = ref _movingGrid.At(x, z);
                    int found = 0;
                    for (int i = 0; i < cell.Count; i++)
                    {
                        ref var e = ref cell.Entries![i];
                        if (e.Item == item) found++;
                    }
                    if (found != 1) return $"{item.Entry.Collider.Object.Name} {found} times in cell {x}, {z}";
                }
        }
        return null;
    }

    /// <summary>Brings both grids up to date with what came, went and moved.</summary>
    private void EnsureGrids()
    {
        if (_staticGridStale) RebuildStaticGrid();
        if (_movingGridStale) RebuildMovingGrid();
        else
        {
            if (_shapesChanged.Count > 0) RefitChangedBodies();
            if (_movingPosesChanged || _movedByHand.Count > 0) RefreshMovingCells();
        }
    }

    /// <summary>Counts the static grid's rebuilds: what was gathered from it stays good while this holds.</summary>
    private int _staticEpoch;

    /// <summary>
    /// Every shape in one of the grids whose bounds meet <paramref name="box"/> (zones are in
    /// neither), what the trigger pass tests its zones against. The grids must be up to date.
    /// </summary>
    private void GridQuery(bool moving, List<IDynamicTreeProxy> hits, in JBoundingBox box)
    {
        var grid = moving ? _movingGrid : _staticGrid;
        if (++_rayStamp == int.MaxValue) { ResetStamps(); _rayStamp = 1; }
        int stamp = _rayStamp;
        Collect(grid.Large, box, stamp, hits);
        int x0 = ShapeGrid.Cell(box.Min.X), x1 = ShapeGrid.Cell(box.Max.X);
        int z0 = ShapeGrid.Cell(box.Min.Z), z1 = ShapeGrid.Cell(box.Max.Z);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                Collect(ref grid.At(x, z), !moving, box, stamp, hits);
    }

    /// <summary>Whether any shape in the grid of what moves has a box that meets <paramref name="box"/>.</summary>
    private bool MovingShapeNear(in JBoundingBox box)
    {
        var grid = _movingGrid;
        var large = grid.Large;
        for (int i = 0; i < large.Count; i++)
            if (!JBoundingBox.Disjoint(large[i].Box, box)) return true;
        int x0 = ShapeGrid.Cell(box.Min.X), x1 = ShapeGrid.Cell(box.Max.X);
        int z0 = ShapeGrid.Cell(box.Min.Z), z1 = ShapeGrid.Cell(box.Max.Z);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                ref var cell = ref grid.At(x, z);
                for (int i = 0; i < cell.Count; i++)
                    if (!JBoundingBox.Disjoint(cell.Entries![i].Shape.WorldBoundingBox, box)) return true;
            }
        return false;
    }

    private static void Collect(List<GridItem> items, in JBoundingBox box, int stamp, List<IDynamicTreeProxy> hits)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Stamp == stamp) continue;
            item.Stamp = stamp;
            if (!JBoundingBox.Disjoint(item.Box, box)) hits.Add(item.Shape);
        }
    }

    /// <summary>As for a list; a shape whose bounds miss the box is passed over without a look at its item.</summary>
    private static void Collect(ref Cell cell, bool fixedBoxes, in JBoundingBox box, int stamp, List<IDynamicTreeProxy> hits)
    {
        var entries = cell.Entries;
        for (int i = 0; i < cell.Count; i++)
        {
            ref var e = ref entries![i];
            if (JBoundingBox.Disjoint(fixedBoxes ? e.Box : e.Shape.WorldBoundingBox, box)) continue;
            var item = e.Item;
            if (item.Stamp == stamp) continue;
            item.Stamp = stamp;
            hits.Add(e.Shape);
        }
    }

    private void Test(List<GridItem> items, in JVector origin, in JVector direction, in JVector inv, ref RigidBodyShape? hitShape, ref JVector hitNormal, ref float hitLambda)
    {
        int stamp = _rayStamp;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Stamp == stamp) continue;
            item.Stamp = stamp;
            // The bounds first: of a cell's shapes few lie on the ray, and those held here cost no look at the shape.
            if (!SegmentMeetsBox(item.Box, origin, direction, inv, hitLambda)) continue;
            var shape = item.Shape;
            if (!RayPasses(item.Entry)) continue;
            if (shape.RayCast(origin, direction, out var normal, out var lambda) && lambda < hitLambda)
            {
                hitShape = shape; hitNormal = normal; hitLambda = lambda;
            }
        }
    }

    /// <summary>One ray through one cell (see the cell's <see cref="TestAll(ref Cell, bool, ReadOnlySpan{JVector}, in JVector, in JVector, RigidBodyShape?[], Span{JVector}, Span{float})"/>).</summary>
    private void Test(ref Cell cell, bool fixedBoxes, in JVector origin, in JVector direction, in JVector inv, ref RigidBodyShape? hitShape, ref JVector hitNormal, ref float hitLambda)
    {
        int stamp = _rayStamp;
        var ignore = _rayIgnore;
        var entries = cell.Entries;
        for (int i = 0; i < cell.Count; i++)
        {
            ref var e = ref entries![i];
            if (e.Body == ignore) continue;
            if (!SegmentMeetsBox(fixedBoxes ? e.Box : e.Shape.WorldBoundingBox, origin, direction, inv, hitLambda)) continue;
            var item = e.Item;
            if (item.Stamp == stamp) continue;
            item.Stamp = stamp;
            if (!RayPasses(item.Entry)) continue;
            var shape = e.Shape;
            if (shape.RayCast(origin, direction, out var normal, out var lambda) && lambda < hitLambda)
            {
                hitShape = shape; hitNormal = normal; hitLambda = lambda;
            }
        }
    }

    private void ResetStamps()
    {
        foreach (var item in _staticGrid.Items) item.Stamp = 0;
        foreach (var item in _movingGrid.Items) item.Stamp = 0;
    }

    /// <summary>1 / d of each of the direction's parts, worked out once a cast (a part near zero is never divided by).</summary>
    private static JVector Inverse(in JVector d) => new(1f / d.X, 1f / d.Y, 1f / d.Z);

    /// <summary>Whether the segment from <paramref name="o"/> along <paramref name="d"/> (unit length, <paramref name="inv"/> its <see cref="Inverse"/>) for <paramref name="length"/> touches the box (edges count).</summary>
    private static bool SegmentMeetsBox(in JBoundingBox box, in JVector o, in JVector d, in JVector inv, float length)
    {
        float enter = 0f, exit = length;
        if (!Slab(o.X, d.X, inv.X, box.Min.X, box.Max.X, ref enter, ref exit)) return false;
        if (!Slab(o.Y, d.Y, inv.Y, box.Min.Y, box.Max.Y, ref enter, ref exit)) return false;
        return Slab(o.Z, d.Z, inv.Z, box.Min.Z, box.Max.Z, ref enter, ref exit);
    }

    private static bool Slab(float o, float d, float inv, float min, float max, ref float enter, ref float exit)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float t0 = (min - o) * inv, t1 = (max - o) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return enter <= exit;
    }
}
