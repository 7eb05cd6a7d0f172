using CreaseRush.Desktop.Platform;
using CreaseRush.Engine;
using CreaseRush.Engine.Storage;

namespace CreaseRush.Desktop;

/// <summary>
/// The one notice about the saved game a session shows, near the top of the screen: that progress is not being
/// saved (taken down once the disk takes the changes again), or that a damaged saved game was kept aside.
/// </summary>
internal sealed class SaveNotice(Toast toast, Log log)
{
    // A notice stays long enough to be read.
    private const float NoticeSeconds = 7f;

    private bool shown;
    private bool hideWhenSaved;
    private int version = -1;

    /// <summary>Once per frame, from the first scene on: retries the disk when due, and shows or takes down the notice.</summary>
    public void Update(SqlitePreferenceStore store)
    {
        store.RetryWhenDue();
        if (!shown && (store.SaveProblem ?? store.SetAsideNotice) is { } notice)
        {
            shown = true;
            hideWhenSaved = store.SaveProblem is not null;
            log.Write("Notice shown: " + notice);
            toast.Show(notice, NoticeSeconds, atTop: true);
            version = toast.Version;
        }
        else if (hideWhenSaved && store.SaveProblem is null)
        {
            hideWhenSaved = false;
            toast.Hide(version);
        }
    }
}
