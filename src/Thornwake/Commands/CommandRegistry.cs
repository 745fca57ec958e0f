namespace Thornwake.Commands;

/// <summary>A sub-command of the executable (the first argument names it).</summary>
public interface ICommand
{
    string Name { get; }
    string Summary { get; }
    int Run(string[] args);
}

/// <summary>Bad command-line use: printed with a hint, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandRegistry
{
    // Each command lives in its own file and is listed here once.
    static readonly ICommand[] s_commands = [new ServeCommand(), new BenchCommand(), new BotCommand(), new SoakCommand(), new ToolCommand()];

    public static IReadOnlyList<ICommand> All => s_commands;

    public static bool TryGet(string name, out ICommand command)
    {
        command = s_commands.FirstOrDefault(c => c.Name == name)!;
        return command is not null;
    }
}
