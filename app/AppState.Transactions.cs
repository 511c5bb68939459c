namespace DidovavoZE.App;

// The commit half of every player action: persist, and roll back to the captured record when the save fails.
public sealed partial class AppState
{
    /// <summary>Persists the action; when the save fails, restores <paramref name="before"/> and answers the
    /// save-failure sentence. Never shows a message itself.</summary>
    public bool TryCommitAction(ActionSnapshot before, out string failure)
    {
        ArgumentNullException.ThrowIfNull(before);
        failure = "";
        if (TryPersistAction())
        {
            return true;
        }

        before.Restore(this);
        failure = SaveFailedMessage;
        return false;
    }

    /// <summary>Runs the writer; a missing writer, a halted session or a writer that raises counts as a failed
    /// save.</summary>
    public bool TryPersistAction()
    {
        if (IsPersistenceHalted || PersistenceWriter is not { } writer)
        {
            return false;
        }

        try
        {
            return writer(this);
        }
        catch (Exception exception)
        {
            Warn("Saving an action failed: " + exception);
            return false;
        }
    }

    /// <summary>The local world's hook, run right after it reserved a search; false makes the world refuse.</summary>
    public bool PersistSearchReservation()
    {
        var ok = TryPersistAction();
        if (ok && captureIndoorReservation)
        {
            indoorReservation = new ActionSnapshot(this, includeWorld: true);
        }

        return ok;
    }

    private void Warn(string message)
    {
        try
        {
            WarningSink(message);
        }
        catch (Exception exception)
        {
            // A broken sink must not turn a handled failure into a crash; standard error still hears of it.
            WriteWarningToStandardError(message + " (warning sink failed: " + exception.Message + ")");
        }
    }

    private void HaltPersistence(string reason)
    {
        IsPersistenceHalted = true;
        Warn(reason + " Saving is stopped for this session so the half-restored state is never written.");
    }
}
