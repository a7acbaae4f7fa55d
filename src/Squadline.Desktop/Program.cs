using Squadline.Desktop.Host;

return GameHost.Run(args, Console.Out, Console.Error);
