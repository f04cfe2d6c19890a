// The screen-building kit is used by every screen of the game.
global using Velorin.Game.Ui;
