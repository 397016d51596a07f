namespace Amarivo;

public static class Program
{
    public static int Main(string[] args)
    {
        Vexa.Diagnostics.StartupTimeline.Mark("runtime");
        ShellRunner.MainContent = _ => new Shell.MainShellContent();
        int code = ShellCommand.Run(args);
        Vexa.Diagnostics.StartupTimeline.Mark("shut down");
        return code;
    }
}
