using System.Runtime.CompilerServices;

// The Ghostdex's own tests and fuzz harness reach the record streams and the store's folder logic directly.
[assembly: InternalsVisibleTo("Spectrascan.Ghostdex.Tests")]
[assembly: InternalsVisibleTo("Spectrascan.Ghostdex.Fuzz")]
// So does the program's "ghostdex" command (list, show, delete, export, import).
[assembly: InternalsVisibleTo("spectrascan")]
