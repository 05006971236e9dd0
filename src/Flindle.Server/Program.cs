/*
 * Runs the server as a console process: it parses the command line, starts the server, then waits
 * on a TaskCompletionSource that SIGINT or SIGTERM completes. Exit code 0 follows help or a normal
 * stop, 1 a failed start.
 */
using System.Runtime.InteropServices;
using Flindle;
using Flindle.Server;

var parsed = CommandLine.Parse(args, Environment.GetEnvironmentVariable);
if (parsed.Help != null)
{
    Console.Write(parsed.Help);
    return 0;
}
if (parsed.Errors.Count > 0) return CommandLineStyle.Fail(CommandLine.Name, parsed.Errors);

var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

RunningServer server;
try
{
    server = await FlindleServer.StartAsync(parsed.Options!);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException
    or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
{
    Console.Error.WriteLine($"Flindle.Server: cannot start: {e.Message}");
    return 1;
}

await using (server)
{
    await stop.Task;
    Console.WriteLine("Flindle server stopping.");
}
return 0;

void Stop(PosixSignalContext context)
{
    // Cancel suppresses the signal's default handling, which would end the process before the
    // server is disposed.
    context.Cancel = true;
    stop.TrySetResult();
}
