namespace Amarivo;

public static class Program
{
    public static int Main(string[] args)
    {
        ShellRunner.MainContent = _ => new Shell.MainShellContent();
        return ShellCommand.Run(args);
    }
}
