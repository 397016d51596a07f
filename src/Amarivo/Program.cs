/*
 * Runs the main shell through ShellCommand and returns its code as the exit code, marking the
 * timeline before and after.
 */
namespace Amarivo;

public static class Program
{
    public static int Main(string[] args)
    {
        Vexa.Diagnostics.StartupTimeline.Mark("runtime");
        Vexa.Desktop.OS.NativeHeap.Tune();
        int code = ShellCommand.Run(args, run: options => ShellRunner.Run(options, Console.Error, _ => new Shell.MainShellContent()));
        Vexa.Diagnostics.StartupTimeline.Mark("shut down");
        return code;
    }
}
