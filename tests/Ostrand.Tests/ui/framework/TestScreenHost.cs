namespace Ostrand.Tests.ui.framework;

/// <summary>
/// A host for one view with no client behind it: a progress held in memory, a clock the test
/// moves, and records of every sound, notice, commit and view asked for. The save transaction
/// is the shell's (snapshot, change, restore on refusal or failure); <see cref="FailSaves"/> makes
/// each save fail after the change has run, as a full disk would.
/// </summary>
public partial class TestScreenHost : IOstrandScreenHost
{
    public OstrandState State { get; set; } = OstrandState.Garage;
    public GarageProgress? Progress { get; set; }
    public float Now { get; set; }
    public float UnitScale { get; set; } = 1f;

    /// <summary>When set, every save fails once the change has run.</summary>
    public bool FailSaves { get; set; }

    public readonly List<(OstrandSoundKind Kind, float Delay)> Sounds = new();
    public readonly List<string> Notices = new();
    public readonly List<ProgressCommit> Commits = new();
    public readonly List<string> Opened = new(), Closed = new();

    /// <summary>The views shown as open; <see cref="OpenView"/> adds to it unless the identifier is in <see cref="Unopenable"/>.</summary>
    public readonly HashSet<string> OpenViews = new(StringComparer.Ordinal), Unopenable = new(StringComparer.Ordinal);

    public int Saves { get; private set; }

    public ProgressCommit Commit(Func<bool> change)
    {
        var p = Progress;
        if (p == null) return Record(ProgressCommit.Refused);
        string snapshot = p.Snapshot();
        try
        {
            if (!change())
            {
                p.Restore(snapshot);
                return Record(ProgressCommit.Refused);
            }
            if (FailSaves) throw new IOException("disk full");
            Saves++;
            return Record(ProgressCommit.Saved);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            p.Restore(snapshot);
            return Record(ProgressCommit.Failed);
        }
    }

    ProgressCommit Record(ProgressCommit result)
    {
        Commits.Add(result);
        return result;
    }

    public void PlaySound(OstrandSoundKind kind, float delay) => Sounds.Add((kind, delay));

    public float Units(float size) => size * UnitScale;

    public void ShowNotice(string text) => Notices.Add(text);

    public bool OpenView(string id)
    {
        Opened.Add(id);
        if (Unopenable.Contains(id)) return false;
        OpenViews.Add(id);
        return true;
    }

    public bool CloseView(string id)
    {
        Closed.Add(id);
        return OpenViews.Remove(id);
    }

    public bool IsViewOpen(string id) => OpenViews.Contains(id);
}
