// Every layer of the game is open to the test projects, which sit above them all (the headless tests link this file).
global using TugBeat.Ads;
global using TugBeat.Audio;
global using TugBeat.Autoplay;
global using TugBeat.Battle;
global using TugBeat.Common;
global using TugBeat.Config;
global using TugBeat.Core;
global using TugBeat.Data;
global using TugBeat.Library;
global using TugBeat.Menus;
global using TugBeat.Stage;
global using TugBeat.UI;
