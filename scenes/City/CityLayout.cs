using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Scenes.City;

/// <summary>An axis-aligned rectangle on the ground plane (X and Z).</summary>
public readonly record struct Rect2(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public Vector2 Center => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);
    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
    public Rect2 Inset(float d) => new(MinX + d, MinZ + d, MaxX - d, MaxZ - d);
}

/// <summary>
/// A box that never moves: buildings, walls, the ground, curbs, ramps. Heading turns it about Y;
/// Pitch (degrees, after the heading) tilts it about its own X axis, so a ramp climbs towards its -Z end.
/// </summary>
public sealed record CollisionBox(string Kind, Vector3 Center, Vector3 Size, float Heading = 0f, float Pitch = 0f);

public enum SurfaceKind { Road, Junction, Crossing, Sidewalk, Park, Square, Lot, Outskirts }

/// <summary>A flat piece of ground with its top height.</summary>
public sealed record Surface(SurfaceKind Kind, Rect2 Area, float TopY);

/// <summary>
/// One lane between two junctions: centre points in driving order (Y is the road surface),
/// the direction of travel, and the junctions it leaves and enters.
/// </summary>
public sealed record LanePath(int Id, Vector3[] Points, Vector3 Direction, int FromJunction, int ToJunction);

/// <summary>A crossing of two streets. Traffic leaves an incoming lane for any outgoing one but its own way back.</summary>
public sealed record Junction(int Id, Vector3 Center, float HalfSize, List<int> Incoming, List<int> Outgoing);

/// <summary>A walkable polygon for the navigation mesh, wound clockwise seen from above, with its area name.</summary>
public sealed record WalkablePolygon(string Area, Vector3[] Points);

/// <summary>A building of the blocks, as an axis-aligned box standing on the ground.</summary>
public sealed record Building(Rect2 Footprint, float BaseY, float Height, Color Color, int Seed);

public sealed record Tree(Vector3 Position, float Height, float Crown);

/// <summary>What a named spot of the city is for; the game scene builds each kind its own way.</summary>
public enum PlacementKind
{
    // Street furniture: loose props that break off when hit.
    Lamp, Bench, Bin, Hydrant,
    Fountain,
    // Buildings the game opens: the garage, the houses and the interiors behind their doors.
    Garage, GarageEntrance, GarageCar, GarageCamera,
    House, HouseSale, HouseSign,
    Interior, InteriorDoor, InteriorExit, InteriorSpawn,
    // Spots other systems fill with their own objects.
    CoinSpawn, SecretPack, Drop, Terminal, Realtor,
    // Where the bring-car button may put the car.
    Teleport,
}

/// <summary>A named spot the game scene turns into an object (spawn points, drops, doors, props).</summary>
public sealed record Placement(string Name, PlacementKind Kind, Vector3 Position, float Heading = 0f);

/// <summary>
/// Everything the city generator decides, as plain data: what to draw, what collides, where
/// traffic drives, where people walk, and where the game's objects stand.
/// </summary>
public sealed class CityLayout
{
    public required int Seed { get; init; }
    /// <summary>Everything the player can reach lies in here.</summary>
    public required Rect2 Bounds { get; init; }
    /// <summary>Inside the outer walls: the streets and blocks.</summary>
    public required Rect2 Inner { get; init; }
    public required float[] StreetsX { get; init; }
    public required float[] StreetsZ { get; init; }

    public List<Surface> Surfaces { get; } = new();
    public List<CollisionBox> Collision { get; } = new();
    public List<LanePath> Lanes { get; } = new();
    public List<Junction> Junctions { get; } = new();
    public List<WalkablePolygon> Walkable { get; } = new();
    public List<Building> Buildings { get; } = new();
    public List<Tree> Trees { get; } = new();
    public List<Placement> Placements { get; } = new();
    /// <summary>Where the bring-car button may put the car: every lane and the insides of parks and squares.</summary>
    public List<Placement> TeleportPoints { get; } = new();
    /// <summary>Blocks by kind, for the minimap and the furniture.</summary>
    public List<(Rect2 Area, SurfaceKind Kind)> Blocks { get; } = new();

    public IEnumerable<Placement> PlacementsOfKind(PlacementKind kind) => Placements.Where(p => p.Kind == kind);
    public Placement Placement(string name) => Placements.First(p => p.Name == name);
}
