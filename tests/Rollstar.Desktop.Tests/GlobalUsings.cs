// The exit codes the tests expect are the game's one table of them.
global using ExitCodes = Rollstar.Game.Platform.ExitCodes;
