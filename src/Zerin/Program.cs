/*
 * Declares the game's command line, parses it and hands the values to GameLauncher.Run as one
 * GameOptions. The order matters: the options go into the root command, CommandLineChecks adds its
 * validators, the launch action and the short version action are set, and only then is the line
 * parsed and invoked. The number GameLauncher.Run returns becomes the process exit code.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using Zerin;

// Built on every start, even for --help, because the option's description needs the names before
// anything is parsed.
var sceneNames = string.Join(", ", Zerin.Content.GameScenes.Create().Scenes.Select(s => s.Name));
var scene = new Option<string?>("--scene") { Description = $"Start in this scene (name or path) instead of the first one. Scenes: {sceneNames}." };
var headless = new Option<bool>("--headless") { Description = "Run without a window or sound, in fixed 1/60 s frames." };
// The factory supplies 0 when the option is left out; a negative number is refused by
// CommandLineChecks.
var frames = new Option<int>("--frames") { Description = "Quit after this many frames (0: run until quit).", DefaultValueFactory = _ => 0 };
var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file (needs a window)." };
// Without --seed every run draws its own, so two first starts never share a name; the log says which, to repeat a run.
var seed = new Option<ulong>("--seed") { Description = "Seed of the game's random numbers (default: a new one each run, written to the log)." };
// Left out, this stays null and GameLauncher takes SettingsStore.DefaultPath(). The log file
// zerin.log goes into the same folder as the settings file.
var settings = new Option<string?>("--settings") { Description = "Settings file to use instead of ~/.config/zerin/settings.json." };
var autopilot = new Option<bool>("--autopilot") { Description = "Let the game drive the local tank (solo: through the on-screen controls; online and offline: the bot driver, and a headless run ends after its match). Demos, soak runs." };
var userName = new Option<string?>("--user-name") { Description = "Solo player name, for starting the arena directly with --scene Main." };
// The lobby's choices, stored as its widgets would store them; a network mode also presses Play.
var online = new Option<bool>("--online") { Description = "Open the lobby and play online (the service settings' server)." };
var lan = new Option<string?>("--lan") { Description = "Open the lobby and play on the LAN room server at HOST (port 5055).", HelpName = "HOST" };
var offline = new Option<bool>("--offline") { Description = "Open the lobby and play offline, on this machine only." };
// The value is not checked while parsing; it goes to LobbyLaunch.FromOptions with the other lobby
// choices, and an error from there ends the run with exit code 1.
var gameMode = new Option<string?>("--game-mode") { Description = "Store the online game mode: TDM or CTF.", HelpName = "TDM|CTF" };
var playerName = new Option<string?>("--player-name") { Description = "Store the online player name (3 to 16 characters).", HelpName = "NAME" };
var scoreLimit = new Option<int?>("--score-limit") { Description = "Developer: end online matches at this team score instead of the arena's (trial matches).", HelpName = "N" };
var report = new Option<string?>("--report") { Description = "Write a JSON summary of the run (arena, room, scores, winner, kills, deaths, frames, errors) to FILE at exit.", HelpName = "FILE" };
// Nullable, so that leaving it out differs from choosing tank 0.
var tank = new Option<int?>("--tank") { Description = "Store the online tank choice, 0 to 2.", HelpName = "N" };

var root = new RootCommand("Zerin: a 3-D tank battle game.")
{
    scene, headless, frames, screenshot, seed, settings, autopilot, userName, online, lan, offline, gameMode, playerName, tank, scoreLimit, report,
};
CommandLineChecks.Add(scene, frames, screenshot, settings, userName, scoreLimit, report);
// GetResult is null only when --seed was not given, so an explicit 0 is kept. A drawn seed lies
// between 1 and long.MaxValue - 1, since NextInt64 excludes its upper bound, and so fits the cast
// to ulong.
root.SetAction(parse => GameLauncher.Run(new GameOptions
{
    Scene = parse.GetValue(scene),
    Headless = parse.GetValue(headless),
    Frames = parse.GetValue(frames),
    Screenshot = parse.GetValue(screenshot),
    Seed = parse.GetResult(seed) == null ? (ulong)Random.Shared.NextInt64(1, long.MaxValue) : parse.GetValue(seed),
    Settings = parse.GetValue(settings),
    Autopilot = parse.GetValue(autopilot),
    UserName = parse.GetValue(userName),
    Online = parse.GetValue(online),
    Lan = parse.GetValue(lan),
    Offline = parse.GetValue(offline),
    GameMode = parse.GetValue(gameMode),
    PlayerName = parse.GetValue(playerName),
    Tank = parse.GetValue(tank),
    ScoreLimit = parse.GetValue(scoreLimit),
    Report = parse.GetValue(report),
}));
// The built-in --version prints the full build metadata; players and bug reports want the short form.
foreach (var o in root.Options)
    if (o is VersionOption v) v.Action = new PrintLine($"Zerin {GameVersion.Text}");
// Invoke runs a single action: the launch, help, the version line, or the report of parse errors,
// in which case no game starts.
return root.Parse(args).Invoke();

/// <summary>
/// Replaces the version option's own action; the text is fixed at construction, before parsing.
/// </summary>
internal sealed class PrintLine(string line) : SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        parseResult.InvocationConfiguration.Output.WriteLine(line);
        return 0;
    }
}
