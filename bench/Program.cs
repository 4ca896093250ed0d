using BenchmarkDotNet.Running;

namespace Zorvak.Bench;

/// <summary>
/// Every benchmark class in this assembly (bench/Core, and each area's own folder) is picked up:
/// <c>dotnet run -c Release --project bench -- --filter '*'</c>, or <c>--list flat</c> to see them.
/// <c>-- soak [minutes]</c> plays the city headless for that long instead and prints its figures;
/// <c>-- tick [traffic] [people] [seconds] [headless] [cold] [sections] [drive]</c> times the city's tick at that crowd;
/// <c>-- navcrowd [agents] [seconds]</c> prints hashes of a crowd's tracks on the city's mesh;
/// <c>-- traffictrace [cars] [people] [seconds]</c> prints hashes of the traffic's drive;
/// <c>-- physab [seconds] [cars] [people]</c> times the physics system's shortcuts against the step without each.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        // A long play run rather than a timed benchmark: see Props/CitySoak.
        if (args.Length > 0 && args[0] == "soak")
        {
            Props.CitySoak.Run(args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out double m) && m > 0 ? m : 60);
            return;
        }
        // The tick of a crowded city, timed tick by tick: see City/ScaleTickProbe.
        if (args.Length > 0 && args[0] == "tick")
        {
            int Arg(int i, int d) => args.Length > i && int.TryParse(args[i], out int v) ? v : d;
            var words = args.Skip(4).ToArray();
            City.ScaleTickProbe.Run(Arg(1, 240), Arg(2, 240), Arg(3, 30), words.Contains("headless"), words.Contains("cold"), words.Contains("sections"), words.Contains("drive"));
            return;
        }
        // Whether a crowd on the city's mesh steers as before: see Navigation/NavCrowdTrace.
        if (args.Length > 0 && args[0] == "navcrowd")
        {
            int Arg(int i, int d) => args.Length > i && int.TryParse(args[i], out int v) ? v : d;
            Navigation.NavCrowdTrace.Run(Arg(1, 300), Arg(2, 60));
            return;
        }
        // How the traffic flows, by how its cars are stepped: see Vehicles/TrafficFlowProbe.
        if (args.Length > 0 && args[0] == "flow")
        {
            int Arg(int i, int d) => args.Length > i && int.TryParse(args[i], out int v) ? v : d;
            Vehicles.TrafficFlowProbe.Run(Arg(1, 240), Arg(2, 90), Arg(3, 0));
            return;
        }
        // Whether the traffic drives as before, car for car: see Vehicles/TrafficTrace.
        if (args.Length > 0 && args[0] == "traffictrace")
        {
            int Arg(int i, int d) => args.Length > i && int.TryParse(args[i], out int v) ? v : d;
            Vehicles.TrafficTrace.Run(Arg(1, 240), Arg(2, 240), Arg(3, 60));
            return;
        }
        // Where the city's physics step goes: see Physics/CityPhysicsProbe.
        if (args.Length > 0 && args[0] == "physics")
        {
            Physics.CityPhysicsProbe.Run(args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 120);
            return;
        }
        // The physics system's shortcuts, each against the step without it: see Physics/PhysicsStepToggles.
        if (args.Length > 0 && args[0] == "physab")
        {
            int Arg(int i, int d) => args.Length > i && int.TryParse(args[i], out int v) ? v : d;
            Physics.PhysicsStepToggles.Run(args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 60, Arg(2, 240), Arg(3, 240));
            return;
        }
        // How the city's people walk: see Physics/WalkerProbe.
        if (args.Length > 0 && args[0] == "walkers")
        {
            Physics.WalkerProbe.Run(args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out double m) && m > 0 ? m : 20,
                args.Length > 2 && int.TryParse(args[2], out int seed) ? seed : 7, !(args.Length > 3 && args[3] == "world"));
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
