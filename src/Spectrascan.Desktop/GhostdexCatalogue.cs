namespace Spectrascan.Desktop;

internal static class GhostdexCatalogue
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("spectrascan: the ghostdex command is not available in this build");
        return 2;
    }
}
