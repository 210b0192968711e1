using Tinkerphone.Engine;
using Tinkerphone.Game;

// The desktop front end arrives with its own work; until then this runs the game headless.
var host = GameBoot.CreateHost(strict: false);
Console.WriteLine($"assets at {host.Runtime.Options.AssetsRoot}");
return 0;
