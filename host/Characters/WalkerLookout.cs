using System.Numerics;

namespace Zorvak.Host;

/// <summary>
/// Who could see or meet a walker this frame: the main camera and the player the traffic kit
/// follows. Looked up once a frame for all the walkers of a running game, which each ask it
/// whether they stand far from both and out of the camera's view.
/// </summary>
internal sealed class WalkerLookout
{
    private long _frame = -1;
    private Camera? _camera;
    private Vector3 _cameraPosition, _playerPosition;
    private bool _hasPlayer;

    private int _turns;

    /// <summary>The next of <paramref name="count"/> turns (1..count), dealt round in order.</summary>
    public int NextTurn(int count) => _turns++ % count + 1;

    /// <summary>The main camera as found this frame (null: none).</summary>
    public Camera? MainCamera(GameHost host)
    {
        Refresh(host);
        return _camera;
    }

    public static WalkerLookout Of(GameHost host) => host.Services.GetOrAdd(static () => new WalkerLookout());

    private void Refresh(GameHost host)
    {
        if (_frame == host.Time.Frame) return;
        _frame = host.Time.Frame;
        _camera = Camera.Main(host.Scene);
        if (_camera is not null) _cameraPosition = _camera.Transform.Position;
        _hasPlayer = false;
        foreach (var manager in host.Scene.FindComponents<TrafficManager>())
        {
            if (!manager.IsActiveAndEnabled || manager.PlayerTransform is not { } player) continue;
            _playerPosition = player.Position;
            _hasPlayer = true;
            break;
        }
    }

    /// <summary>
    /// Whether <paramref name="p"/> lies farther than <paramref name="distance"/> from the camera
    /// and the player, and (when <paramref name="unseen"/>) a person-sized box there, widened by
    /// <paramref name="margin"/>, is outside the camera's view. A scene without a camera has
    /// nobody to hide from: nothing is far.
    /// </summary>
    public bool FarFromEveryone(GameHost host, Vector3 p, float distance, bool unseen, float margin, int layer)
    {
        Refresh(host);
        if (_camera is not { } cam) return false;
        float d2 = distance * distance;
        float toCamera = Vector3.DistanceSquared(_cameraPosition, p);
        if (toCamera <= d2) return false;
        if (_hasPlayer && Vector3.DistanceSquared(_playerPosition, p) <= d2) return false;
        if (!unseen) return true;
        var half = new Vector3(0.5f + margin, 1f + margin, 0.5f + margin);
        var centre = p + Vector3.UnitY;
        return !cam.CanSee(centre - half, centre + half, layer);
    }
}
