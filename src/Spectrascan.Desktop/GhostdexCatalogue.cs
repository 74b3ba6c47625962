namespace Spectrascan.Desktop;

/// <summary>`spectrascan ghostdex ...`: the catalogue for players and for backups.</summary>
internal static class GhostdexCatalogue
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => GhostdexCommand.Run(args, stdout, stderr);
}
