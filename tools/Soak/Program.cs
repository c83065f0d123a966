using System.Globalization;

namespace FishTable.Soak;

/// <summary>
/// The table server's soak: dotnet run --project tools/Soak -- --clients 200 --tables 50 --minutes 3 --loss 0,5,10,20
/// Each loss share (in percent) gets a run of its own; the exit code is 0 only when every run passed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--probe")
        {
            double probeLoss = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) / 100.0 : 0.2;
            int bigEvery = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
            int a = ReliableProbe.Run(probeLoss, 50, 90, LiteNetLib.DeliveryMethod.ReliableUnordered, bigEvery, mixed: true);
            int b = ReliableProbe.Run(probeLoss, 50, 90, LiteNetLib.DeliveryMethod.ReliableOrdered, bigEvery, mixed: true);
            return a | b;
        }

        var options = new SoakOptions();
        var losses = new List<double> { 0 };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--clients" when v != null:
                    options.Clients = int.Parse(v, CultureInfo.InvariantCulture);
                    i++;
                    break;
                case "--tables" when v != null:
                    options.Tables = int.Parse(v, CultureInfo.InvariantCulture);
                    i++;
                    break;
                case "--minutes" when v != null:
                    options.Minutes = double.Parse(v, CultureInfo.InvariantCulture);
                    i++;
                    break;
                case "--seed" when v != null:
                    options.Seed = int.Parse(v, CultureInfo.InvariantCulture);
                    i++;
                    break;
                case "--threads" when v != null:
                    options.DriverThreads = Math.Max(1, int.Parse(v, CultureInfo.InvariantCulture));
                    i++;
                    break;
                case "--drop-at" when v != null:
                    options.DropAtClients = v is "clients" or "both";
                    options.DropAtServer = v is "server" or "both";
                    i++;
                    break;
                case "--loss" when v != null:
                    losses = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                        .Select(s => double.Parse(s, CultureInfo.InvariantCulture) / 100.0).ToList();
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("usage: --clients N --tables T --minutes M --loss 0,5,10,20 [--seed S] [--threads K] [--drop-at clients|server|both]");
                    return 2;
            }
        }

        bool allPassed = true;
        foreach (double loss in losses)
        {
            var run = new SoakRun(options.WithLoss(loss));
            SoakResult result = run.Run();
            foreach (string line in result.Lines)
            {
                Console.WriteLine(line);
            }

            Console.WriteLine(result.Passed ? "  PASSED" : "  FAILED: " + string.Join("; ", result.Failures));
            allPassed &= result.Passed;
        }

        return allPassed ? 0 : 1;
    }
}
