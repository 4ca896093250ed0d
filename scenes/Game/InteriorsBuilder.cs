using System.Numerics;
using Zorvak.Game.Props;
using Zorvak.Host;
using Zorvak.Scenes.City;

namespace Zorvak.Scenes.Game;

/// <summary>
/// The rooms behind the city's doors: their furniture, their lamps, and the two doors of each
/// (one in the street, one inside) that take the walking player in and out.
/// </summary>
public static class InteriorsBuilder
{
    /// <summary>Where the player comes out in front of a street door, in the door's own frame.</summary>
    public static readonly Vector3 StreetArrival = new(0, 0.3f, 2.6f);

    private static readonly Color LampColor = new(1f, 0.88f, 0.7f);
    private static readonly Material Furniture = new("interior_furniture", Color.White) { Smoothness = 0.3f };
    private static readonly Material Glow = new("interior_lamp", Color.White) { Emission = new Color(0.95f, 0.85f, 0.6f) };

    /// <summary>Furnishes every room with a street door, lights it, and wires both of its doors.</summary>
    public static void Build(Scene scene, CityLayout city, SceneObject gameController, SceneObject garageController, SceneObject sun)
    {
        var root = scene.CreateObject("Interior_rooms");
        foreach (var (name, room) in CityGenerator.Interiors)
        {
            var streetDoor = Zone(scene, name + "_door");
            var exitDoor = Zone(scene, name + "_exit_door");
            var spawn = scene.Find(name + "_spawn");
            if (streetDoor is null || exitDoor is null || spawn is null) continue; // the garage has its own way in

            var (pieces, lamps) = InteriorFurniture.For(name, room, CityGenerator.InteriorY);
            var furnished = root.CreateChild(name + "_furniture");
            furnished.AddComponent<MeshRenderer>(r => { r.Mesh = MeshOf(name + "_furniture", pieces.Where(p => !p.Glows)); r.Material = Furniture; r.IsStatic = true; });

            // The room's lamps: the lights themselves and the shades that glow with them.
            var lights = root.CreateChild(name + "_lights", new Vector3(room.Center.X, CityGenerator.InteriorY + 3f, room.Center.Y));
            lights.CreateChild("lamp_shades").AddComponent<MeshRenderer>(r => { r.Mesh = MeshOf(name + "_shades", pieces.Where(p => p.Glows), relativeTo: lights.Transform.Position); r.Material = Glow; r.CastShadows = false; });
            for (int k = 0; k < lamps.Count; k++)
            {
                var lamp = lights.CreateChild($"lamp_{k + 1}");
                lamp.Transform.Position = lamps[k];
                lamp.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = LampColor; l.Intensity = 1.3f; l.Range = 12f; });
            }

            var streetArrival = streetDoor.Object.Parent!.CreateChild("arrival", StreetArrival);
            Door(streetDoor, toInterior: true, spawn.Transform, lights, gameController, garageController, sun);
            Door(exitDoor, toInterior: false, streetArrival.Transform, lights, gameController, garageController, sun);
        }
    }

    private static Transform? Zone(Scene scene, string door) => scene.Find(door)?.FindChild(door + "_zone")?.Transform;

    private static void Door(Transform zone, bool toInterior, Transform arrival, SceneObject lights, SceneObject game, SceneObject garage, SceneObject sun) =>
        zone.Object.AddComponent<Int_teleport_point>(t =>
        {
            t.teleport_to_int = toInterior;
            t.teleport_to_city = !toInterior;
            t.teleport_point = arrival;
            t.int_lights = lights;
            t.city_lights = sun;
            t.game_controller_object = game;
            t.garage_controller_object = garage;
        });

    private static Mesh MeshOf(string name, IEnumerable<FurniturePiece> pieces, Vector3 relativeTo = default)
    {
        var mb = new MeshBuilder();
        foreach (var p in pieces) mb.AddBox(p.Center - relativeTo, p.Size, p.Color);
        return mb.ToMesh(name);
    }
}
