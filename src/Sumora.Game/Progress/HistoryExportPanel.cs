using Microsoft.Extensions.Logging;
using Sumora.Platform;
using Sumora.Platform.Ui;
using Sumora.Game.Scenes;

namespace Sumora.Game.Progress;

/// <summary>
/// The export of the history on the statistics screen: a folder field, filled in with the player's
/// documents folder, and a control that writes the CSV file there. The history is read and the file
/// written on the history's worker; the result is said under the field.
/// </summary>
public sealed class HistoryExportPanel : Component
{
    public TextField? folder;
    public Button? exportButton;
    public Label? status;

    public bool Busy { get; private set; }
    /// <summary>The file the last export wrote; null before one did.</summary>
    public string? Written { get; private set; }

    /// <summary>The documents folder of the desktop (XDG_DOCUMENTS_DIR on Linux), or the home folder when there is none.</summary>
    public static string DefaultFolder()
    {
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments, Environment.SpecialFolderOption.DoNotVerify);
        return !string.IsNullOrEmpty(documents) && Directory.Exists(documents)
            ? documents
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
    }

    public void Export()
    {
        if (Busy || RunHistory.Of(Engine) is not { } history) return;
        var target = (folder?.Text ?? "").Trim();
        if (CsvExport.FolderProblem(target) is { } problem)
        {
            Say(problem, error: true);
            return;
        }
        Busy = true;
        if (exportButton != null) exportButton.Interactable = false;
        Say("Saving\u2026", error: false);
        var engine = Engine;
        var inMemory = history.Summary?.Runs.ToList() ?? [];
        var localNow = history.Clock.GetLocalNow().DateTime;
        history.ReadOnWorker(store => store?.ReadRuns() ?? inMemory,
            runs =>
            {
                var outcome = CsvExport.Write(target, CsvExport.Text(runs), localNow);
                engine.Post(() => Done(outcome));
            });
    }

    private void Done(CsvExport.Outcome outcome)
    {
        if (IsDestroyed) return;
        Busy = false;
        if (exportButton != null) exportButton.Interactable = true;
        Written = outcome.Path ?? Written;
        if (outcome.Path != null) Say("Saved as " + outcome.Path, error: false);
        else Say(outcome.Problem ?? "The file could not be written.", error: true);
        if (outcome.Path == null) Log.LogWarning("The history could not be exported: {Problem}", outcome.Problem);
    }

    private void Say(string text, bool error)
    {
        if (status != null)
        {
            status.Text = text;
            status.Color = error ? Look.DangerInk : Look.InkSecondary;
        }
        if (folder != null) folder.HasError = error;
    }
}
