// the game's folders are its namespaces; every file here may use all of them
global using Dravok.Game.Battlefield;
global using Dravok.Game.Combat;
global using Dravok.Game.Content;
global using Dravok.Game.Framework;
global using Dravok.Game.Items;
global using Dravok.Game.Services;
global using Dravok.Game.State;
global using Dravok.Game.UI;
// the run's clock, not the thread-pool timer the implicit usings bring in
global using Timer = Dravok.Game.Battlefield.Timer;
