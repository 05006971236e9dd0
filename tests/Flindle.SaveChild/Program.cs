using Flindle.Engine;
using Flindle.Game;

// Loads the save in the folder given and prints "loaded MONEY LEVEL", waits for a line on
// stdin ("stop" or the end of input ends it), then saves a rising money count (the level
// beside it, so a torn record shows) as fast as it can and prints "saved MONEY" once each
// save has returned, until it is killed. Log lines go to stdout too; they never start so.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Flindle.SaveChild DATA-DIR");
    return 2;
}
Platform.DataDirectory = args[0];
saveload.Load();
Console.Out.WriteLine($"loaded {saveload.money} {saveload.level}");
Console.Out.Flush();
if (Console.In.ReadLine() is null or "stop") return 0;
while (true)
{
    saveload.money++;
    saveload.level = saveload.money;
    saveload.Save();
    Console.Out.WriteLine($"saved {saveload.money}");
    Console.Out.Flush();
}
