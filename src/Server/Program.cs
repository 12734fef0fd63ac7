// Runs the standalone service; the process lives until the awaited task ends.
await Duovel.Server.DuovelServer.RunAsync(args);
