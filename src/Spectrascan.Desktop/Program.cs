/*
 * Passes the arguments and console streams on; the result becomes the exit code.
 */
using Spectrascan.Desktop;

return CommandLine.Run(args, Console.Out, Console.Error);
