using System.Globalization;
using CreaseRush.Desktop;
using CreaseRush.Desktop.Text;
using CreaseRush.Engine;
using Raylib_cs;

namespace CreaseRush.Tour;

/// <summary>
/// Walks the game through every scene and every panel state, at a fixed step of game time per frame,
/// and writes one picture per stop into the folder, a contact sheet of them all, and the label lint's findings.
/// The game is the real one: its scenes, its controller and its adverts; the tour only presses what a player would.
/// </summary>
internal sealed class ScreenTour : IFrameScript
{
    /// <summary>Game time of one tour frame.</summary>
    public const float StepSeconds = 1f / 60f;

    /// <summary>The random seed of a tour started without --seed.</summary>
    public const int DefaultSeed = 5;

    /// <summary>The contact sheet's file name in the tour folder.</summary>
    public const string SheetName = "contact-sheet.png";

    /// <summary>The lint report's file name in the tour folder.</summary>
    public const string LintName = "label-lint.txt";

    private readonly World world;
    private readonly string folder;
    private readonly GameFont font;
    private readonly Log log;
    private readonly IEnumerator<TourStep> script;
    private readonly List<(string Name, string Path)> shots = [];
    private readonly List<string> findings = [];
    private float waitLeft;
    private Func<bool>? until;
    private string? shotDue;

    public ScreenTour(FrameScriptContext game, string folder)
    {
        world = game.World;
        this.folder = folder;
        font = game.Font;
        log = game.Log;
        Directory.CreateDirectory(folder);
        foreach (var old in Directory.EnumerateFiles(folder, "*.png"))
        {
            File.Delete(old);
        }

        script = new TourScript(world, game.Adverts).Stops().GetEnumerator();
    }

    /// <inheritdoc/>
    public float FrameSeconds => StepSeconds;

    /// <summary>True once every stop has been shot and the sheet written.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Runs the script up to its next wait; call before the world's frame.</summary>
    public void BeforeFrame()
    {
        if (IsDone || shotDue is not null)
        {
            return;
        }

        if (until is not null)
        {
            waitLeft -= StepSeconds;
            if (until() || waitLeft <= 0f)
            {
                if (!until())
                {
                    log.Write("Tour: a wait ran out before its condition held");
                }

                until = null;
                waitLeft = 0f;
            }
            else
            {
                return;
            }
        }

        if (waitLeft > 0f)
        {
            waitLeft -= StepSeconds;
            if (waitLeft > 0f)
            {
                return;
            }
        }

        while (script.MoveNext())
        {
            var step = script.Current;
            if (step.Shot is not null)
            {
                shotDue = step.Shot;
                return;
            }

            waitLeft = step.Seconds;
            until = step.Until;
            if (until is not null && until())
            {
                until = null;
                continue;
            }

            return;
        }

        Finish();
    }

    /// <summary>Writes the stop's picture once its frame has been drawn into <paramref name="screen"/>.</summary>
    public void AfterFrame(RenderTexture2D screen)
    {
        if (shotDue is null)
        {
            return;
        }

        var name = (shots.Count + 1).ToString("00", CultureInfo.InvariantCulture) + "_" + shotDue;
        var path = Path.Combine(folder, name + ".png");
        if (Screenshots.Write(screen, path, log))
        {
            shots.Add((name, path));
        }

        foreach (var finding in LabelLint.Check(world, font))
        {
            findings.Add(name + ": " + finding);
        }

        shotDue = null;
    }

    private void Finish()
    {
        IsDone = true;
        ContactSheet.Write(shots, Path.Combine(folder, SheetName), font, log);
        File.WriteAllLines(Path.Combine(folder, LintName), findings);
        foreach (var finding in findings)
        {
            log.Write("Label lint: " + finding);
        }

        log.Write($"Tour: {shots.Count} pictures, {findings.Count} label lint findings, in {folder}");
    }
}
