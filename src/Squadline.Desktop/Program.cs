/*
 * Marks startup before any host work, then returns the host's result as exit code.
 */
using Squadline.Desktop.Host;
using Squadline.Desktop.Diagnostics;

StartupMarks.Mark("main");
return GameHost.Run(args, Console.Out, Console.Error);
