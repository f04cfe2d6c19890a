// The game's folders, each its own namespace, seen by every file of the game and of the projects built on it.
global using Velorin.Game.App;
global using Velorin.Game.Cameras;
global using Velorin.Game.Components;
global using Velorin.Game.Missions;
global using Velorin.Game.Online;
global using Velorin.Game.Profile;
global using Velorin.Game.Settings;
global using Velorin.Game.Ui;
