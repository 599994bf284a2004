using System.Runtime.InteropServices;

namespace Zumvo.Server;

/// <summary>
/// The standalone server: dotnet Zumvo.Server.dll --urls URL --data-dir DIR [--Zumvo:Setting value …]; runs until
/// interrupted or terminated. Without Zumvo:Salt it uses the salt file in the data folder, made on first start.
/// </summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        ServerOptions options;
        try
        {
            options = ServerConfiguration.ToOptions(ServerConfiguration.Load(args));
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync("zumvo-server: " + e.Message);
            return 2;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });

        ServerHost host;
        try
        {
            host = await ServerHost.StartAsync(options, stop.Token);
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException)
        {
            await Console.Error.WriteLineAsync("zumvo-server: cannot start: " + Reason(e));
            return 1;
        }
        await using (host)
        {
            Console.WriteLine($"zumvo-server: listening on {host.BaseUrl}; data in {options.DataDir}");
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            Console.WriteLine("zumvo-server: stopping");
        }
        return 0;
    }

    /// <summary>The exception's message without the parameter name an argument exception appends.</summary>
    private static string Reason(Exception e) =>
        e is ArgumentException { ParamName: { } name } && e.Message.EndsWith($" (Parameter '{name}')", StringComparison.Ordinal)
            ? e.Message[..^$" (Parameter '{name}')".Length] : e.Message;
}
