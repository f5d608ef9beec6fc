// The standalone game server; `--help` lists the options.
return await Starsling.Server.Hosting.ServerCommand.RunAsync(args, Console.Out, Console.Error);
