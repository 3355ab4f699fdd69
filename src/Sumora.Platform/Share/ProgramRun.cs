using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Sumora.Platform.Share;

/// <summary>
/// Runs one desktop helper to its end: the program by its full path with an argument list (never a
/// shell, so nothing in an argument is read as a command), optionally bytes on its standard input,
/// extra environment variables, and a time limit. Clipboard helpers hand their content to a copy of
/// themselves that stays in the background and keeps the error stream open, so the run ends when the
/// started process ends, not when its error stream does. Blocks: call it off the main thread.
/// </summary>
public static class ProgramRun
{
    public const int MaxErrorChars = 600;

    /// <summary>How a run ended: its exit code, or null when it did not start or did not end in time; <see cref="Problem"/> says why in words.</summary>
    public sealed record Outcome(int? ExitCode, string Problem)
    {
        public bool Succeeded => ExitCode == 0;
    }

    public static Outcome Run(string program, IReadOnlyList<string> arguments, TimeSpan timeLimit,
        byte[]? input = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            // Always a pipe of its own, closed after the input: a helper never reads the game's own.
            RedirectStandardInput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;

        var errors = new StringBuilder();
        // Not disposed: a helper left in the background may end its error stream long after this run.
        var errorsEnded = new ManualResetEventSlim();
        Process? process;
        try { process = Process.Start(psi); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            return new Outcome(null, $"{Path.GetFileName(program)} could not be started: {e.Message}");
        }
        if (process == null) return new Outcome(null, $"{Path.GetFileName(program)} did not start.");
        using (process)
        {
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) { errorsEnded.Set(); return; }
                lock (errors) if (errors.Length < MaxErrorChars) errors.Append(errors.Length > 0 ? " " : "").Append(e.Data.Trim());
            };
            process.BeginErrorReadLine();
            // Fed beside the wait, so a helper that never reads cannot hold the run past its time limit.
            // One that ends without reading it all closes the pipe; its exit code tells what happened.
            var stdin = process.StandardInput;
            _ = Task.Run(() =>
            {
                try
                {
                    if (input != null) stdin.BaseStream.Write(input);
                    stdin.Close();
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            });
            if (!process.WaitForExit(timeLimit))
            {
                try { process.Kill(); } catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
                return new Outcome(null, $"{Path.GetFileName(program)} did not finish within {timeLimit.TotalSeconds:0} s.");
            }
            var code = process.ExitCode;
            if (code == 0) return new Outcome(0, "");
            // A helper that failed has no copy in the background, so its error stream ends soon after it;
            // on a busy machine its last line can still take a while to arrive, and its words are what
            // the player is shown. The bound only matters for a helper whose child kept the stream open.
            errorsEnded.Wait(TimeSpan.FromSeconds(3));
            string said;
            lock (errors) said = errors.Length > MaxErrorChars ? errors.ToString(0, MaxErrorChars) : errors.ToString();
            return new Outcome(code, $"{Path.GetFileName(program)} ended with code {code}" + (said.Length > 0 ? ": " + said : "."));
        }
    }
}
