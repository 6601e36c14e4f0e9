namespace Quorvi.Desktop;

public static class DesktopProgram
{
    public const int EXIT_OK = 0;
    public const int EXIT_FAILURE = 1;
    public const int EXIT_USAGE = 2;

    public static int Run(string[] args)
    {
        var parsed = DesktopOptions.Parse(args, AppContext.BaseDirectory);
        if (parsed.HelpRequested)
        {
            Console.Out.Write(DesktopOptions.HelpText());
            return EXIT_OK;
        }
        if (parsed.Error != null)
        {
            Console.Error.WriteLine($"quorvi: {parsed.Error}");
            Console.Error.WriteLine("Try 'quorvi --help' for the list of options.");
            return EXIT_USAGE;
        }
        return EXIT_OK;
    }
}
