/*
 * Quick checks of two foundations: the order of component life steps when a scene loads, and the
 * conversion between Euler angles in degrees and quaternions.
 */
using System.Numerics;
using Zorvak.Host;

namespace Zorvak.Tests.Core;

public class SmokeTests
{
    /// <summary>
    /// Log and Id must be set in the AddComponent callback, which runs before OnCreated; otherwise
    /// the first entry would hit a null list.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Log = null!;
        public string Id = "";
        protected internal override void OnCreated() => Log.Add("created " + Id);
        protected internal override void OnStarted() => Log.Add("started " + Id);
        protected internal override void OnFrame() => Log.Add("frame " + Id);
    }

    [Fact]
    public void Scene_load_runs_every_creation_before_any_start()
    {
        var log = new List<string>();
        using var host = new GameHost();
        host.RegisterScene(0, "t", s =>
        {
            s.CreateObject("a").AddComponent<Recorder>(r => { r.Log = log; r.Id = "a"; });
            s.CreateObject("b").AddComponent<Recorder>(r => { r.Log = log; r.Id = "b"; });
        });
        host.LoadSceneNow(0);
        host.Frames(1);
        Assert.Equal(new[] { "created a", "created b", "started a", "started b", "frame a", "frame b" }, log);
    }

    /// <summary>
    /// Turns the +Z axis and checks where it points: 90 degrees about y gives +X, and 90 about x
    /// gives -Y, straight down.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    public void Euler_turns_follow_the_world_convention(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(x, y, z));
        Assert.Equal(fx, f.X, 4); Assert.Equal(fy, f.Y, 4); Assert.Equal(fz, f.Z, 4);
    }

    [Theory]
    [InlineData(0, 175, 270)]
    [InlineData(335, 0, 0)]
    [InlineData(270, 290, 0)]
    [InlineData(10, 20, 30)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(x, y, z));
        // Compares the rotations, not the angles, since different triples can describe one turn.
        // At x = 270 the y and z turns share an axis, so the angles that come back may differ from
        // those given.
        var q1 = Euler.ToQuaternion(x, y, z); var q2 = Euler.ToQuaternion(back);
        Assert.True(Euler.Angle(q1, q2) < 0.01f, $"{back}");
    }
}
