// the run's clock, not the thread-pool timer the implicit usings bring in; an alias brings in no namespace
global using Timer = Dravok.Game.Battlefield.Timer;
