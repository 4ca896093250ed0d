using System.Globalization;
using System.Numerics;
using Zorvak.Game.Pedestrians;
using Zorvak.Host;

namespace Zorvak.Desktop;

/// <summary>
/// How busy the streets really are during a measured run: once a second of game time it counts
/// the traffic cars and the people alive about the player and reads how many the traffic kit has
/// brought in and moved so far. Its summary gives the medians and the rates over the second half
/// of the run, when the streets have filled up and only the turnover is left. Counting allocates
/// nothing, so the run's allocation figures stay the game's own.
/// </summary>
internal sealed class TrafficCensus
{
    /// <summary>"About the player": within the distance past which the scene takes far traffic away.</summary>
    public const float Near = 150f;
    private const double Period = 1.0;

    private readonly struct Sample(double time, int cars, int people, int allCars, int allPeople, long carsIn, long moved, long peopleIn, long reused)
    {
        public readonly double Time = time;
        public readonly int Cars = cars, People = people, AllCars = allCars, AllPeople = allPeople;
        public readonly long CarsIn = carsIn, Moved = moved, PeopleIn = peopleIn, Reused = reused;
    }

    private readonly List<Sample> _samples = new(8192);
    private readonly List<double> _scratch = new(8192), _sorted = new(8192);
    private double _next = double.NegativeInfinity;
    private int _askedCars = -1, _askedPeople = -1;

    /// <summary>Call once a frame; samples when a second of game time has passed since the last.</summary>
    public void Frame(GameHost host)
    {
        double now = host.Time.Now;
        if (now < _next) return;
        _next = now + Period;
        var scene = host.Scene;
        var manager = scene.FindComponent<TrafficManager>();
        if (manager?.PlayerTransform is not { } player) return;
        var at = player.Position;
        _askedCars = manager.MaxTraffic;
        _askedPeople = manager.MaxPedestrians;
        int cars = 0, people = 0, allCars = 0, allPeople = 0;
        foreach (var car in scene.FindComponents<TrafficCar>())
        {
            allCars++;
            if (Vector3.Distance(car.Transform.Position, at) <= Near) cars++;
        }
        foreach (var person in scene.FindComponents<AICharacterControl>())
        {
            allPeople++;
            if (Vector3.Distance(person.Transform.Position, at) <= Near) people++;
        }
        // Made big enough for the timedemo and a two-hour headless run; a longer run lets it grow.
        _samples.Add(new Sample(now, cars, people, allCars, allPeople, manager.CarsBroughtIn, manager.Respawns, manager.PeopleBroughtIn, manager.CarsReused + manager.PeopleReused));
    }

    /// <summary>The figures over the second half of the samples, or null when the scene had no traffic.</summary>
    public string? Summary()
    {
        if (_samples.Count < 4) return null;
        var ci = CultureInfo.InvariantCulture;
        int from = _samples.Count / 2;
        var a = _samples[from];
        var b = _samples[^1];
        double seconds = b.Time - a.Time;
        if (seconds <= 0) return null;
        double cars = Median(from, static s => s.Cars), people = Median(from, static s => s.People);
        double allCars = Median(from, static s => s.AllCars), allPeople = Median(from, static s => s.AllPeople);
        return string.Create(ci,
            $"traffic over the last {seconds:F0} s of game time: {cars:F0} cars and {people:F0} people within {Near:F0} m of the player, of {allCars:F0} and {allPeople:F0} in the city (medians; {_askedCars} cars and {_askedPeople} more people asked of the traffic kit), " +
            $"{(b.CarsIn - a.CarsIn) / seconds:F2} cars and {(b.PeopleIn - a.PeopleIn) / seconds:F2} people brought in a second ({Share(b.Reused - a.Reused, b.CarsIn - a.CarsIn + b.PeopleIn - a.PeopleIn)} of them from the pool), {(b.Moved - a.Moved) / seconds:F2} cars moved elsewhere a second");
    }

    private static string Share(long part, long whole) =>
        whole == 0 ? "none" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * part / whole:F0} %");

    private double Median(int from, Func<Sample, int> value)
    {
        _scratch.Clear();
        for (int i = from; i < _samples.Count; i++) _scratch.Add(value(_samples[i]));
        return Timedemo.Percentile(_scratch, 0.5, _sorted);
    }
}
