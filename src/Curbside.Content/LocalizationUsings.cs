// Screens all over the game read their texts through the localization service.
global using Curbside.Game.Localization;
