/*
 * Turns the command line into soak runs and an exit code. Main hands the console writers to
 * Invoke, which builds the options, the root action and the "probe" subcommand, then lets
 * ToolOptions.Run parse the arguments and start the chosen action. The root action makes one
 * SoakOptions from the parsed values and starts a SoakRun per loss share, printing its lines and
 * verdict; the probe action calls ReliableProbe twice. Both actions return 0 for success and 1 for
 * a failure.
 */
using System.CommandLine;
using FishTable.Tools;

namespace FishTable.Soak;

/// <summary>
/// The table server's soak: dotnet run --project tools/Soak -- --clients 200 --tables 50 --minutes 3 --loss 0,5,10,20
/// Each loss share (in percent) gets a run of its own; the exit code is 0 only when every run passed.
/// "probe" runs the reliable-UDP library alone under loss. --help lists the options.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Invoke(args, Console.Out, Console.Error);

    public static int Invoke(string[] args, TextWriter output, TextWriter error)
    {
        // Supplies the defaults for most options, so changing a field initializer in SoakOptions
        // changes the command line too. Loss, drop place and progress interval have their defaults
        // here.
        var defaults = new SoakOptions();
        Option<int> clients = ToolOptions.Whole("--clients", "Bots, each over its own reliable-UDP connection.", defaults.Clients, 1, 5_000, "200");
        Option<int> tables = ToolOptions.Whole("--tables", "Tables the bots are meant to fill (stakes are spread over them).", defaults.Tables, 1, 5_000, "50");
        Option<double> minutes = ToolOptions.Number("--minutes", "Minutes of play per loss share, before the bots wind down.", defaults.Minutes, 0.05, 24 * 60, "3");
        Option<double[]> loss = ToolOptions.Numbers("--loss", "Packet loss in percent; one run for each.", [0], 0, 90, "0,5,10,20");
        Option<int> seed = ToolOptions.Whole("--seed", "Seed of the bots and the packet drops.", defaults.Seed, int.MinValue, int.MaxValue, "12345");
        Option<int> threads = ToolOptions.Whole("--threads", "Threads driving the bots.", defaults.DriverThreads, 1, 256, "8");
        var dropAt = new Option<string>("--drop-at")
        {
            Description = "Where packets are dropped.",
            DefaultValueFactory = _ => "both",
        };
        // Any other word is a parse error, so the action below has to handle just these three.
        dropAt.AcceptOnlyFromAmong("clients", "server", "both");
        Option<double> progressSeconds = ToolOptions.Number("--progress", "Seconds between progress lines.", 5, 0.5, 3600, "5");

        var root = new RootCommand("Bots over reliable UDP with packet loss against the table server and the account store: "
            + "checks every reliable push, and the money from what the bots were told against the saved balances.")
        {
            clients,
            tables,
            minutes,
            loss,
            seed,
            threads,
            dropAt,
            progressSeconds,
        };
        root.SetAction(parsed =>
        {
            // Shared by all runs of this call; WithLoss copies it for each share, so one run's
            // loss does not leak into the next.
            var options = new SoakOptions
            {
                Clients = parsed.GetValue(clients),
                Tables = parsed.GetValue(tables),
                Minutes = parsed.GetValue(minutes),
                Seed = parsed.GetValue(seed),
                DriverThreads = parsed.GetValue(threads),
                ProgressMs = (long)(parsed.GetValue(progressSeconds) * 1000),
                Progress = output,
            };
            string where = parsed.GetValue(dropAt) ?? "both";
            options.DropAtClients = where is "clients" or "both";
            options.DropAtServer = where is "server" or "both";
            bool allPassed = true;
            // The runs must follow one another: SoakRun.Run resets the static Config and sets the
            // static RulesLog.Sink, which two runs at once would share.
            foreach (double percent in parsed.GetValue(loss) ?? [0])
            {
                // Percent becomes a share here: 5 turns into 0.05, the form SoakOptions.Loss and
                // the packet layer work with.
                SoakResult result = new SoakRun(options.WithLoss(percent / 100.0)).Run();
                foreach (string line in result.Lines)
                {
                    output.WriteLine(line);
                }

                output.WriteLine(result.Passed ? "  PASSED" : "  FAILED: " + string.Join("; ", result.Failures));
                // A failed share does not end the loop, so the later shares still run and print;
                // the failure is remembered for the exit code.
                allPassed &= result.Passed;
            }

            return allPassed ? 0 : 1;
        });

        Option<double> probeLoss = ToolOptions.Number("--loss", "Packet loss in percent.", 20, 0, 90, "20");
        Option<int> bigEvery = ToolOptions.Whole("--big-every", "Every n-th message is a large one (0: none).", 0, 0, 1_000_000, "10");
        var probe = new Command("probe", "The reliable-UDP library alone under loss: every reliable message arrives once.")
        {
            probeLoss,
            bigEvery,
        };
        probe.SetAction(parsed =>
        {
            double share = parsed.GetValue(probeLoss) / 100.0;
            int every = parsed.GetValue(bigEvery);
            // Both delivery methods are tested one after the other, with 50 clients and 90 seconds
            // of sending each. Connecting and draining come on top of that.
            int a = ReliableProbe.Run(share, 50, 90, LiteNetLib.DeliveryMethod.ReliableUnordered, every, mixed: true);
            int b = ReliableProbe.Run(share, 50, 90, LiteNetLib.DeliveryMethod.ReliableOrdered, every, mixed: true);
            // Each result is 0 or 1, so the exit code is 1 when either method lost or doubled a
            // message.
            return a | b;
        });
        root.Add(probe);

        return ToolOptions.Run(root, args, output, error);
    }
}
