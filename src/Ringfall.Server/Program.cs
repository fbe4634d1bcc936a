using Ringfall.Server;
using Ringfall.Server.Operations;

CommandLine command;
try
{
    command = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    // One line per mistake, so an operator fixes them all at once.
    foreach (var line in e.Message.Split('\n'))
    {
        await Console.Error.WriteLineAsync($"Ringfall.Server: {line}");
    }
    await Console.Error.WriteLineAsync("Ringfall.Server: --help lists the options");
    return 2;
}
foreach (var warning in command.Warnings)
{
    await Console.Error.WriteLineAsync($"Ringfall.Server: {warning}");
}

switch (command.Command)
{
    case "help":
        Console.WriteLine(CommandLine.Usage);
        return 0;
    case "serve":
        break;
    default:
        return await AdminCommands.RunAsync(command, Console.Out, Console.Error);
}

ServerHost host;
try
{
    host = ServerHost.Create(command.Options);
}
catch (Ringfall.Server.Leaderboard.StoreSetupException e)
{
    // A mistake of set-up: starting again cannot help, so the exit code says so (the systemd unit does not restart on 2).
    await Console.Error.WriteLineAsync($"Ringfall.Server: {e.Message}");
    return 2;
}
catch (StartupException e)
{
    await Console.Error.WriteLineAsync($"Ringfall.Server: {e.Message}");
    return 1;
}
catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
{
    await Console.Error.WriteLineAsync($"Ringfall.Server: cannot open the leaderboard store: {e.Message}");
    return 1;
}
try
{
    await host.RunAsync();
}
catch (IOException e)
{
    // Kestrel reports a port in use this way.
    await Console.Error.WriteLineAsync($"Ringfall.Server: cannot listen on {command.Options.Urls}: {e.Message}");
    return 1;
}
finally
{
    await host.DisposeAsync();
}
return 0;
