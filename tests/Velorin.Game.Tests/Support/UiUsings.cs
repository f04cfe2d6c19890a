global using Velorin.Game.Ui;
