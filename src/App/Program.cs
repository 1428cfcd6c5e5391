// Work that the first web request and the game module's first typed JSON read would otherwise wait for is done on
// pool threads while the command line is read, the scene built and the configuration fetched.
_ = Engine.WebRequest.WarmUp();
_ = Engine.JsonMapper.WarmUp();
return App.AppCommandLine.Run(args);
