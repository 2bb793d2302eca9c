// The table build step uses the game's table engine.
global using TugBeat.Config;
