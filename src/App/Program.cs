return GameApp.AppCommandLine.Run(args);
