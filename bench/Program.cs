using BenchmarkDotNet.Running;

namespace Zorvak.Bench;

/// <summary>
/// Every benchmark class in this assembly (bench/Core, and each area's own folder) is picked up:
/// <c>dotnet run -c Release --project bench -- --filter '*'</c>, or <c>--list flat</c> to see them.
/// <c>-- soak [minutes]</c> plays the city headless for that long instead and prints its figures.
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
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
