// The first web request's code gets ready on a pool thread while the command line is read and the scene built.
Engine.WebRequest.WarmUp();
return GameApp.AppCommandLine.Run(args);
