namespace Rollstar.Game.Editor;

/// <summary>Where the editor stands: a level of the file and a piece of it (counted from 0).</summary>
public readonly record struct EditorPlace(int Level, int Piece);

/// <summary>Lines <see cref="Start"/> to <see cref="Start"/> + <see cref="Removed"/>.Length of the file replaced by
/// <see cref="Added"/>: one change of the lines, which <see cref="Inverse"/> takes back.</summary>
public sealed record LineSplice(int Start, string[] Removed, string[] Added)
{
    /// <summary>The splice that takes this one back: at the same line, <see cref="Added"/> replaced by <see
    /// cref="Removed"/>.</summary>
    public LineSplice Inverse => new(Start, Added, Removed);

    /// <summary>Makes the change on <paramref name="lines"/>, which must hold <see cref="Removed"/> at <see
    /// cref="Start"/>.</summary>
    public void ApplyTo(LevelLines lines) => lines.Splice(Start, Removed.Length, Added);
}

/// <summary>One edit as the history keeps it: the changes of the lines in the order they were made, what it was
/// ("Place Lamps"), and where the editor stood before and after it.</summary>
public sealed record EditStep(string What, IReadOnlyList<LineSplice> Splices, EditorPlace Before, EditorPlace After)
{
    /// <summary>Told apart from every other step of its history (given when it is recorded).</summary>
    public long Id { get; internal set; }
}

/// <summary>
/// Every edit of a document since it was opened, to take back and make again without limit. An edit keeps only
/// the lines it changed, before and after, so a long history of a large file costs what the edits touched. A new
/// edit after some were taken back drops those from the redo side.
/// </summary>
public sealed class EditHistory
{
    readonly List<EditStep> _done = new();
    readonly List<EditStep> _undone = new();
    long _lastId;

    /// <summary>Which text the history stands at: the id of the last edit made (0 before any), the same whenever the
    /// lines are the same by way of undo and redo, so the file can tell it is back where it was saved.</summary>
    public long State => _done.Count > 0 ? _done[^1].Id : 0;

    /// <summary>Whether there is an edit to take back.</summary>
    public bool CanUndo => _done.Count > 0;
    /// <summary>Whether there is an edit taken back to make again.</summary>
    public bool CanRedo => _undone.Count > 0;

    /// <summary>Edits that can be taken back, and made again.</summary>
    public int UndoCount => _done.Count;
    /// <inheritdoc cref="UndoCount"/>
    public int RedoCount => _undone.Count;

    /// <summary>The edit the next undo takes back, or null.</summary>
    public EditStep? NextUndo => _done.Count > 0 ? _done[^1] : null;

    /// <summary>The edit the next redo makes again, or null.</summary>
    public EditStep? NextRedo => _undone.Count > 0 ? _undone[^1] : null;

    /// <summary>Keeps an edit just made (its lines already changed), giving it its <see cref="EditStep.Id"/>; the edits
    /// taken back before it can no longer be made again.</summary>
    public void Record(EditStep step)
    {
        step.Id = ++_lastId;
        _done.Add(step);
        _undone.Clear();
    }

    /// <summary>Takes the last edit back from <paramref name="lines"/>; the edit, or null when there is none.</summary>
    public EditStep? Undo(LevelLines lines)
    {
        if (_done.Count == 0) return null;
        var step = _done[^1];
        _done.RemoveAt(_done.Count - 1);
        for (int i = step.Splices.Count - 1; i >= 0; i--) step.Splices[i].Inverse.ApplyTo(lines);
        _undone.Add(step);
        return step;
    }

    /// <summary>Makes the last edit taken back again; the edit, or null when there is none.</summary>
    public EditStep? Redo(LevelLines lines)
    {
        if (_undone.Count == 0) return null;
        var step = _undone[^1];
        _undone.RemoveAt(_undone.Count - 1);
        foreach (var splice in step.Splices) splice.ApplyTo(lines);
        _done.Add(step);
        return step;
    }
}
