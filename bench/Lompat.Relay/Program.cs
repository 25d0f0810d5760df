using System.Globalization;
using Lompat.Relay;

// A lossy link between two game processes on loopback; see LossyRelay.
// usage: Lompat.Relay HOST_PORT LISTEN_PORT DELAY_MS JITTER_MS LOSS_PERCENT [DUPLICATE_PERCENT] [SEED]
if (args.Length < 5)
{
    Console.Error.WriteLine("usage: Lompat.Relay HOST_PORT LISTEN_PORT DELAY_MS JITTER_MS LOSS_PERCENT [DUPLICATE_PERCENT] [SEED]");
    return 2;
}

double D(int i, double fallback) => args.Length > i ? double.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
var profile = new LinkProfile(D(2, 0), D(3, 0), D(4, 0), D(5, 1));
using var relay = new LossyRelay(int.Parse(args[0], CultureInfo.InvariantCulture), profile, (int)D(6, 1), int.Parse(args[1], CultureInfo.InvariantCulture));
Console.WriteLine($"relay 127.0.0.1:{relay.ListenPort} -> 127.0.0.1:{args[0]} {profile}");
Console.Out.Flush();
using var quit = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => quit.Set();
// Ends when its standard input closes, so a parent that dies takes it along.
_ = Task.Run(() => { Console.In.ReadToEnd(); quit.Set(); });
quit.Wait();
Console.WriteLine($"relay received={relay.Received} dropped={relay.Dropped} sent={relay.Sent}");
return 0;
