/*
 * Attaches validators to the game's options, which run during parsing and add an error to the
 * option's result when a value is unusable. Each takes its value from Token and does nothing when
 * that gives null, so an option left out passes. The checks look at the scene list and the file
 * system as they are at that moment; they create and change nothing.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Zerin.Content;

namespace Zerin;

/// <summary>
/// Checks of the command line's values, so a bad one ends the start with a message and exit code 1 before any
/// window or engine exists. They read the raw tokens: a value that does not convert already has its own message.
/// </summary>
internal static class CommandLineChecks
{
    /// <summary>
    /// Must run before the command line is parsed. Five parameters share the type
    /// Option&lt;string?&gt;, so the compiler does not notice swapped arguments.
    /// </summary>
    public static void Add(Option<string?> scene, Option<int> frames, Option<string?> screenshot, Option<string?> settings, Option<string?> userName, Option<int?> scoreLimit, Option<string?> report)
    {
        scene.Validators.Add(r =>
        {
            if (Token(r) is not { } name) return;
            var buildList = GameScenes.Create();
            if (buildList.IndexOf(name) < 0)
                r.AddError($"--scene: '{name}' is not in the build list; scenes: {string.Join(", ", buildList.Scenes.Select(s => s.Name))}.");
        });
        frames.Validators.Add(r =>
        {
            // A number outside the int range fails TryParse and adds no message here; -1 is
            // refused and 0 passes.
            if (Token(r) is { } t && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n < 0)
                r.AddError("--frames must be 0 or more.");
        });
        screenshot.Validators.Add(r =>
        {
            if (Token(r) is not { } path) return;
            // The blank test comes before GetFullPath, which throws on an empty string.
            if (path.Trim().Length == 0) { r.AddError("--screenshot needs a file name."); return; }
            if (Directory.Exists(path)) { r.AddError($"--screenshot: '{path}' is a folder, not a file."); return; }
            // GetFullPath gives a bare name such as "shot.png" the current directory as its
            // folder, so it passes if that exists.
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null && !Directory.Exists(folder)) r.AddError($"--screenshot: the folder '{folder}' does not exist.");
        });
        report.Validators.Add(r =>
        {
            if (Token(r) is not { } path) return;
            if (path.Trim().Length == 0) { r.AddError("--report needs a file name."); return; }
            if (Directory.Exists(path)) { r.AddError($"--report: '{path}' is a folder, not a file."); return; }
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null && !Directory.Exists(folder)) r.AddError($"--report: the folder '{folder}' does not exist.");
        });
        settings.Validators.Add(r =>
        {
            if (Token(r) is not { } path) return;
            // Neither the file nor its folder has to exist to pass, unlike the folder for
            // --screenshot and --report.
            if (path.Trim().Length == 0) r.AddError("--settings needs a file name.");
            else if (Directory.Exists(path)) r.AddError($"--settings: '{path}' is a folder, not a file.");
        });
        userName.Validators.Add(r =>
        {
            if (Token(r) is { } name && !SoloName.IsAccepted(name))
                r.AddError("--user-name must be at least 3 characters and not three blanks, as on the start screen.");
        });
        scoreLimit.Validators.Add(r =>
        {
            // Zero is refused here, while --frames accepts it.
            if (Token(r) is { } t && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n < 1)
                r.AddError("--score-limit must be 1 or more.");
        });
    }

    /// <summary>
    /// The last token wins if there are several; a result without tokens, as for a default value,
    /// gives null.
    /// </summary>
    private static string? Token(OptionResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : null;
}
