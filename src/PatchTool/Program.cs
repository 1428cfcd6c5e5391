return PatchTool.Cli.Create().Parse(args).Invoke();
