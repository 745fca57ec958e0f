using Thornwake.Commands;

namespace Thornwake;

/// <summary>
/// The one executable. With no command it runs the desktop client; commands:
/// <c>serve</c> (the hosted services), <c>bench</c> (measurements), and the client's own
/// options (<c>--headless --frames N</c> and others, see <c>--help</c>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            if (args.Length > 0 && CommandRegistry.TryGet(args[0], out var command))
                return command.Run(args[1..]);
            return ClientCommand.Run(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"thornwake: {e.Message}");
            Console.Error.WriteLine("Try 'thornwake --help'.");
            return 2;
        }
    }
}
