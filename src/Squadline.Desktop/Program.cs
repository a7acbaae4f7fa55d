/*
 * Records the "main" mark before the host runs; its result becomes the exit code.
 */
using Squadline.Desktop.Host;

StartupMarks.Mark("main");
return GameHost.Run(args, Console.Out, Console.Error);
