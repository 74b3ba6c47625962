namespace Spectrascan;

/// <summary>The sex of a ghost, set on its template when the templates are built (see <see cref="GhostTemplates"/>).</summary>
public enum GhostSex { Female, Male }
