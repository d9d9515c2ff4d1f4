using System.Runtime.InteropServices;
using Sulvaret.Server;

if (args.Any(a => a is "--help" or "-h"))
{
    Console.WriteLine(ServerOptions.Usage);
    return 0;
}

ServerOptions options;
try
{
    options = ServerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}

ServerHost host;
try
{
    host = await ServerHost.StartAsync(options);
}
catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException or StackExchange.Redis.RedisException)
{
    Console.Error.WriteLine("the server could not start: " + e.Message);
    return 1;
}

Console.WriteLine("Sulvaret server on " + host.Url + " (store " + host.Store.Endpoint + ")");
using var quit = new CancellationTokenSource();
void Quit(PosixSignalContext ctx) { ctx.Cancel = true; quit.Cancel(); }
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
try { await Task.Delay(Timeout.Infinite, quit.Token); }
catch (OperationCanceledException) { }
// Every step of the stop is bounded; a store left behind may hold threads that would keep the
// process alive, so the process ends here instead of waiting for them.
// A last guard over the whole stop, should a step other than the store's ever hang too.
var stop = host.StopAsync();
var bound = options.ShutdownGrace * 2 + options.StoreStopLimit * 3 + TimeSpan.FromSeconds(20);
if (await Task.WhenAny(stop, Task.Delay(bound)) != stop)
{
    Console.Error.WriteLine("the server did not stop within " + (int)bound.TotalSeconds + " s; the process ends without it");
    Console.Out.Flush();
    Environment.Exit(1);
}
if (host.StoreAbandoned)
{
    Console.Out.Flush();
    Environment.Exit(0);
}
return 0;
