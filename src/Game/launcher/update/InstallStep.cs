namespace GameModule.Update;

/// <summary>
/// The points at which a verified download becomes part of the install, in the order they happen. A run that ends
/// between two of them must leave an install that the next start reads as it is and mends.
/// </summary>
public enum InstallStep
{
    /// <summary>The file's table is about to be copied for this run's rows; the installed file is not replaced yet.</summary>
    TablePreparing,

    /// <summary>The file matched its row; its temporary copy is about to replace the installed one.</summary>
    Verified,

    /// <summary>The file is in place; its table row is about to be written.</summary>
    Moved,

    /// <summary>The file's row is in its table.</summary>
    RowWritten,

    /// <summary>Every file of the phase is in; its table is about to be rewritten whole.</summary>
    TableSaving,

    /// <summary>The update's table is rewritten; the version record is about to be saved.</summary>
    VersionSaving,
}
