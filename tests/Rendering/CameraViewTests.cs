using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Rendering;

/// <summary>
/// A camera keeps what its visibility test works out from itself alone between one box and the
/// next: whatever moves or changes it, it must answer as a camera made afresh in its place would.
/// </summary>
public class CameraViewTests
{
    [Fact]
    public void A_camera_sees_what_a_fresh_one_in_its_place_sees_as_it_moves_turns_and_changes()
    {
        var host = new GameHost();
        SceneObject rig = null!;
        Camera cam = null!;
        host.RegisterScene(0, "view", s =>
        {
            rig = s.CreateObject("rig", new Vector3(0, 2, 0), Vector3.Zero);
            var eye = s.CreateObject("eye", Vector3.Zero, Vector3.Zero);
            eye.Transform.SetParent(rig.Transform, keepWorld: false);
            cam = eye.AddComponent<Camera>(c => c.Far = 1000f);
        });
        host.LoadSceneNow(0);
        host.Frames(1);
        var changes = new (string what, Action change)[]
        {
            ("as built", () => { }),
            ("the rig moved", () => rig.Transform.Position = new Vector3(40, 2, -30)),
            ("the rig turned", () => rig.Transform.Rotation = Euler.ToQuaternion(0, 70, 0)),
            ("the camera turned on the rig", () => cam.Transform.LocalRotation = Euler.ToQuaternion(10, -35, 0)),
            ("the camera hung straight under the scene", () => cam.Transform.SetParent(null, keepWorld: false)),
            ("a narrower view", () => cam.FieldOfView = 25f),
            ("a wider screen", () => host.Platform.ScreenWidth = 3440),
            ("a nearer far plane", () => cam.Far = 320f),
            ("a culling distance for the layer", () => cam.LayerCullDistances[3] = 260f),
        };
        var half = new Vector3(2.5f, 2f, 2.5f);
        foreach (var (what, change) in changes)
        {
            // Asked before the change too, so the camera holds the frustum the change must undo.
            cam.CanSee(-half, half, 3);
            change();
            var fresh = host.Scene.CreateObject("fresh", cam.Transform.Position, Vector3.Zero).AddComponent<Camera>(c =>
            {
                c.FieldOfView = cam.FieldOfView; c.Near = cam.Near; c.Far = cam.Far; c.IsMain = false;
            });
            fresh.Transform.Rotation = cam.Transform.Rotation;
            Array.Copy(cam.LayerCullDistances, fresh.LayerCullDistances, 32);
            int seen = 0, unseen = 0;
            for (float x = -600; x <= 600; x += 37f)
                for (float z = -600; z <= 600; z += 41f)
                {
                    var p = new Vector3(x, 0.5f, z);
                    bool want = fresh.CanSee(p - half, p + half, 3);
                    Assert.True(want == cam.CanSee(p - half, p + half, 3), $"{what}: at {p} a fresh camera says {want}");
                    if (want) seen++; else unseen++;
                }
            Assert.True(seen > 0 && unseen > 0, $"{what}: {seen} points in view, {unseen} out of it");
            fresh.Object.Destroy();
        }
    }
}
