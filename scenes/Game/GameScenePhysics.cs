using Zorvak.Host;
using Zorvak.Scenes.City;

namespace Zorvak.Scenes.Game;

/// <summary>
/// The one place where the game scene hands its objects to the physics and the vehicle kit.
/// The scene builder calls each of these exactly once per thing; the bodies are filled in when
/// the physics and the traffic join the build.
/// </summary>
public static class GameScenePhysics
{
    /// <summary>Static colliders for every box of the layout (ground, sidewalks, buildings, walls, interiors, trees).</summary>
    public static void AddStaticCollision(Scene scene, CityLayout city)
    {
        // Filled in with the physics: one static box collider per city.Collision entry.
    }

    /// <summary>Rigid body, body collider, the four wheel colliders and the car controller of the player's car.</summary>
    public static void MakeCarPhysical(SceneObject car)
    {
        // Filled in with the vehicle kit: rigid body, CarController and its wheel colliders.
    }

    /// <summary>A trigger collider of <paramref name="size"/> centred on the zone object.</summary>
    public static void AddTriggerZone(SceneObject zone, System.Numerics.Vector3 size)
    {
        // Filled in with the physics: a box trigger that moves with its object.
    }

    /// <summary>A collider and a kinematic body on a breakable prop, freed when something hits it.</summary>
    public static void MakePropPhysical(SceneObject prop, System.Numerics.Vector3 size)
    {
        // Filled in with the physics.
    }

    /// <summary>The traffic manager: about <paramref name="count"/> cars from <paramref name="template"/> on the lane network.</summary>
    public static void AddTraffic(Scene scene, CityLayout city, Template template, int count, SceneObject playerCar, SceneObject mainCamera)
    {
        // Filled in with the vehicle kit: a TrafficManager over city.Lanes and city.Junctions.
    }

    /// <summary>The walking character's controller on the chosen model.</summary>
    public static void MakeCharacterPhysical(SceneObject character)
    {
        // Filled in with the character controller.
    }
}
